/*
 * Tests the trigger that starts barriers: what sets it off, and that it does so once. Each test
 * builds a BarrierRig, places an activator at the origin and counts or lists its onTriggered calls
 * while the engine ticks. Entry comes from physics, so a body has to travel into the box over
 * several frames before anything is heard.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Brindlecrest.BarrierTransitions;

namespace Game.Tests.Barriers;

public class BarrierActivatorTests
{
    public static TheoryData<string, string, bool, bool> Entrants => new()
    {
        // what enters, the tag of its body's object, whether its collider hangs on a body, fires
        { "the leader's body", GameTags.Player, true, true },
        { "an untagged body", GameTags.Untagged, true, false },
        { "a tagged collider without a body", GameTags.Player, false, false },
    };

    [Theory]
    [MemberData(nameof(Entrants))]
    public void Only_a_collider_on_a_body_tagged_Player_fires_it(string what, string tag, bool onBody, bool fires)
    {
        var rig = new BarrierRig();
        var activator = BarrierRig.Activator(Vector3.Zero);
        int fired = 0;
        activator.onTriggered += () => fired++;
        if (onBody) BarrierRig.Walker(tag, new Vector3(-3, 0, 0));
        else
        {
            // A static collider never meets a static trigger, so the activator gets a body of its own here.
            var body = activator.SceneObject.AddComponent<RigidBody>();
            // Kinematic, so gravity does not pull the activator away from the post, which stands
            // at the origin inside its box.
            body.IsKinematic = true;
            var o = new SceneObject("Post") { Tag = tag };
            o.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        // At 5 units a second the walker covers 5 units in 60 frames, from x -3 to 2. Its 0.3
        // radius touches the box edge at -1 after about 20 frames, leaving ample time to fire.
        rig.Tick(60);

        Assert.True(fires == (fired == 1), $"{what}: fired {fired} times");
        Assert.Equal(!fires, activator.IsActive);
        Assert.Equal("", rig.Problems);
    }

    [Fact]
    public void It_fires_once_for_all_its_barriers_in_the_same_frame_in_subscription_order_and_never_again()
    {
        var rig = new BarrierRig();
        var activator = BarrierRig.Activator(Vector3.Zero);
        var heard = new List<string>();
        activator.onTriggered += () => heard.Add("first");
        var spinners = new List<BarrierRotateTransition>();
        for (int i = 0; i < 2; i++)
        {
            var spinner = new SceneObject("Spinner " + i).AddComponent<BarrierRotateTransition>();
            BarrierRig.Set(spinner, "_speed", 2f);
            BarrierRig.Set(spinner, "_useActivator", true);
            BarrierRig.Set(spinner, "_activator", activator);
            spinners.Add(spinner);
        }
        rig.Tick(1); // the spinners subscribe on their first frame
        // Added after the spinners have subscribed, so the two listeners stand on either side of
        // them in the subscription order.
        activator.onTriggered += () => heard.Add("last");

        var walker = BarrierRig.Walker(GameTags.Player, new Vector3(-3, 0, 0));
        int frame = 0;
        // While the first spinner is still, the second must be too; once the first moves, both
        // must be at full speed with no further tick, which proves the same frame. The limit of
        // 120 frames keeps a trigger that does not fire from hanging the test.
        while (spinners[0].CurrentSpeed == 0f && frame++ < 120)
        {
            Assert.Equal(0f, spinners[1].CurrentSpeed);
            rig.Tick(1);
        }
        Assert.Equal(2f, spinners[0].CurrentSpeed);
        Assert.Equal(2f, spinners[1].CurrentSpeed);
        Assert.Equal(new[] { "first", "last" }, heard);

        // Out and back in again: spent.
        rig.Tick(60);
        // The walker is near x 3.7 by now, and 120 frames at -5 take it 10 units back, right
        // through the box.
        walker.Velocity = new Vector3(-5, 0, 0);
        rig.Tick(120);
        Assert.Equal(new[] { "first", "last" }, heard);
        Assert.False(activator.IsActive);
    }
}
