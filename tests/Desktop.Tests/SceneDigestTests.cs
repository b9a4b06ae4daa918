/*
 * Builds the same two-object scene again for each digest, optionally changes its child object, and
 * compares the results. A change to the child must alter the digest, while a tiny shift in
 * position must not.
 */
using System.Numerics;
using Platform.Scenes;

namespace Desktop.Tests;

public class SceneDigestTests
{
    static Engine Scene(Action<SceneObject>? change = null)
    {
        // The objects are not handed to the engine, so it has to exist before they are created.
        var e = new Engine();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Runs after the child has its parent and position, so a change overrides those values
        // instead of being overwritten.
        change?.Invoke(b);
        return e;
    }

    public static TheoryData<string, Action<SceneObject>> Changes() => new()
    {
        { "name", o => o.Name = "C" },
        { "active flag", o => o.SetActive(false) },
        { "position", o => o.Transform.LocalPosition = new Vector3(1, 2, 3.01f) },
        { "rotation", o => o.Transform.LocalEulerAngles = new Vector3(0, 1, 0) },
        { "scale", o => o.Transform.LocalScale = new Vector3(1, 2, 1) },
        { "layer", o => o.Layer = 4 },
        { "child", o => new SceneObject("D").Transform.SetParent(o.Transform, false) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_kind_of_change_shows_in_the_digest(string what, Action<SceneObject> change)
    {
        Assert.True(SceneDigest.Compute(Scene()) != SceneDigest.Compute(Scene(change)), $"a change of {what} does not show");
    }

    [Fact]
    public void Equal_scenes_give_equal_digests_and_rounding_hides_float_noise()
    {
        Assert.Equal(SceneDigest.Compute(Scene()), SceneDigest.Compute(Scene()));
        // A shift of 0.00001 must vanish in the rounding, whereas the 0.01 of the position case
        // above must show.
        var noisy = Scene(o => o.Transform.LocalPosition = new Vector3(1.00001f, 2, 3));
        Assert.Equal(SceneDigest.Compute(Scene()), SceneDigest.Compute(noisy));
        // Chaining the same digest a second time must give a new value, so the chain depends on
        // what came before.
        Assert.NotEqual(SceneDigest.Chain(0, 1), SceneDigest.Chain(SceneDigest.Chain(0, 1), 1));
    }
}
