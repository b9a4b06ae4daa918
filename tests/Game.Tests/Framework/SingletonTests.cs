/*
 * Pins down how the Default of a singleton type finds an instance, keeps it and lets it go as
 * scene objects are created, deactivated and destroyed. Each test makes an Engine first, and scene
 * objects made afterwards on that thread belong to it without being handed it. Reading Default is
 * a step of the scenario as well as a check: a successful read settles which instance later reads
 * return, so moving or dropping one changes what a test proves.
 */
using Platform.Scenes;

namespace Game.Tests.Framework;

public sealed class SingletonTests
{
    sealed class Registry : Singleton<Registry> { }
    sealed class Manager : Singleton<Manager> { }

    static Registry AddRegistry(string name = "Registry") => new SceneObject(name).AddComponent<Registry>();

    [Fact]
    public void Read_before_any_instance_is_null_and_the_next_read_after_creation_finds_it()
    {
        _ = new Engine();
        Assert.Null(Registry.Default);
        var r = AddRegistry();
        Assert.Same(r, Registry.Default);
        // The first read had to search after an earlier null; this one covers an answer that is
        // already known.
        Assert.Same(r, Registry.Default);
    }

    [Fact]
    public void After_destruction_the_successor_is_found_or_nothing()
    {
        var engine = new Engine();
        var first = AddRegistry("Level 1");
        Assert.Same(first, Registry.Default);

        // Created while the first is the known answer, so the read after the destruction has to
        // search again.
        var second = AddRegistry("Level 2");
        Scene.DestroyImmediate(first.SceneObject);
        Assert.Same(second, Registry.Default);

        // Destroy is deferred, unlike DestroyImmediate: the object remains the answer until the
        // tick completes.
        Scene.Destroy(second.SceneObject); // end of frame
        Assert.Same(second, Registry.Default);
        engine.Tick(0.02f);
        Assert.Null(Registry.Default);
    }

    [Fact]
    public void Destroying_only_the_component_also_forgets_it()
    {
        _ = new Engine();
        var r = AddRegistry();
        Assert.Same(r, Registry.Default);
        // The scene object lives on here, so the answer must depend on the component's own life.
        Scene.DestroyImmediate(r);
        Assert.Null(Registry.Default);
    }

    [Fact]
    public void With_two_live_instances_the_same_one_is_returned_until_it_is_destroyed()
    {
        _ = new Engine();
        var a = AddRegistry("A");
        var b = AddRegistry("B");
        // Which of the two is found is left open, so the rest of the test is phrased relative to
        // the answer.
        var found = Registry.Default!;
        var other = found == a ? b : a;

        // Moving the other one first in the scene does not change a live cached answer.
        other.Transform.SetAsFirstSibling();
        Assert.Same(found, Registry.Default);

        Scene.DestroyImmediate(found.SceneObject);
        Assert.Same(other, Registry.Default);
    }

    [Fact]
    public void An_instance_on_an_inactive_object_is_not_found_until_the_object_is_active()
    {
        _ = new Engine();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Registry>();
        // Only the parent is switched off; the child is inactive through its hierarchy, which is
        // enough to hide it.
        parent.SetActive(false);

        Assert.Null(Registry.Default);
        parent.SetActive(true);
        Assert.Same(r, Registry.Default);
    }

    [Fact]
    public void A_found_instance_stays_the_default_while_its_object_is_inactive()
    {
        _ = new Engine();
        var r = AddRegistry();
        // Needed before the deactivation: an instance that was not yet found would give null while
        // inactive.
        Assert.Same(r, Registry.Default);
        r.SceneObject.SetActive(false);
        Assert.Same(r, Registry.Default);
    }

    [Fact]
    public void Each_closed_type_has_its_own_instance()
    {
        _ = new Engine();
        var r = AddRegistry();
        Assert.Null(Manager.Default);
        var m = new SceneObject("Manager").AddComponent<Manager>();
        Assert.Same(r, Registry.Default);
        Assert.Same(m, Manager.Default);
    }

    [Fact]
    public void A_later_engine_on_the_same_thread_does_not_see_an_earlier_engines_instance()
    {
        _ = new Engine();
        var old = AddRegistry();
        Assert.Same(old, Registry.Default);

        // The old registry is never destroyed, so being alive is not enough for a known instance
        // to stay the answer.
        _ = new Engine();
        Assert.Null(Registry.Default);
        var fresh = AddRegistry();
        Assert.Same(fresh, Registry.Default);
    }

    [Fact]
    public void Engines_on_different_threads_each_see_their_own_instance()
    {
        _ = new Engine();
        var mine = AddRegistry("Main");
        Assert.Same(mine, Registry.Default);

        // Results are carried out and asserted after Join, because a failed assertion inside the
        // thread would be an unhandled exception there instead of a test failure.
        Registry? seenBeforeCreation = null, created = null, seenAfter = null;
        var thread = new Thread(() =>
        {
            _ = new Engine();
            seenBeforeCreation = Registry.Default;
            created = AddRegistry("Other");
            seenAfter = Registry.Default;
        });
        thread.Start();
        thread.Join();

        Assert.Null(seenBeforeCreation);
        Assert.NotNull(created);
        Assert.Same(created, seenAfter);
        Assert.Same(mine, Registry.Default);
    }
}
