/*
 * Pins down when components and scene objects get their callbacks: creation, activation, enabling,
 * frames, destruction and quitting. Tests build an Engine before any object, even where they don't
 * use it again, since SceneObject and Scene calls take no engine argument. Probe components write
 * their callbacks to Probe.Journal, which the tests compare as an ordered list; Engine.Tick
 * advances one frame by the given seconds. Entries start with the probe's Label, so those written
 * before the label is set begin with a bare dot.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the shared journal
    /// before each one. Tests that clear it again do so to drop the entries made while setting up.
    /// </summary>
    public LifecycleTests() { Probe.Journal.Clear(); }

    [Fact]
    public void Creation_then_enable_inside_the_call_then_first_frame_before_frame_and_physics_callbacks()
    {
        var engine = new Engine();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        p.Label = "a";
        // Awake ran with the default label, before the field was set: it runs inside AddComponent.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        engine.Tick(0.02f);
        // Probe notes only its first FixedUpdate, Update and LateUpdate, so this list proves their
        // order, not how many physics steps ran.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Activating_a_parent_runs_enable_of_it_and_active_descendants_at_once_but_skips_inactive_ones()
    {
        var engine = new Engine();
        var tpl = SceneObject.CreateTemplate("root");
        var child = new SceneObject("child", null);
        child.Transform.SetParent(tpl.Transform);
        var hidden = new SceneObject("hidden", null);
        hidden.Transform.SetParent(tpl.Transform);
        hidden.SetActive(false);
        // Probes added under a template must write nothing, or the empty-journal check below would
        // fail. The labels are set here so that the clone's entries show which object they come
        // from.
        tpl.AddComponent<Probe>().Label = "root";
        child.AddComponent<Probe>().Label = "child";
        hidden.AddComponent<Probe>().Label = "hidden";
        // The template's own flag is switched off before cloning so that the clone starts inactive
        // and its creation callbacks wait for SetActive(true).
        tpl.SetActive(false);

        var clone = Scene.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(Probe.Journal); // inactive root: no creation yet
        clone.SetActive(true);
        // Each object gets both of its callbacks before its child gets the first. The hidden
        // object's own flag is off, so it isn't even awakened.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        clone.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable" }, Probe.Journal);
        Assert.False(clone.Transform.GetChild(0).SceneObject.ActiveInHierarchy);
        // Deactivating the root changes only the child's effective state. The child's own flag
        // stays on, which is what separates it from the hidden object when the root is activated
        // again.
        Assert.True(clone.Transform.GetChild(0).SceneObject.ActiveSelf);
        engine.Tick(0.02f);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_callbacks_and_starts_when_enabled()
    {
        var engine = new Engine();
        var p = new SceneObject("a").AddComponent<Probe>();
        p.Label = "a";
        // Awake and OnEnable have already run inside AddComponent, but Start waits for a frame in
        // which the component is enabled, so switching it off here holds Start back.
        p.Enabled = false;
        engine.Tick(0.02f);
        Assert.Equal(0, p.Updates);
        Assert.DoesNotContain("a.Start", Probe.Journal);
        p.Enabled = true;
        engine.Tick(0.02f);
        Assert.Contains("a.Start", Probe.Journal);
        // The count is 1 after two ticks, because the first one passed while the component was
        // disabled.
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void End_of_frame_destruction_keeps_the_object_alive_until_the_frame_ends()
    {
        var engine = new Engine();
        var o = new SceneObject("a");
        var child = new SceneObject("b");
        child.Transform.SetParent(o.Transform);
        var p = child.AddComponent<Probe>();
        // Without a delay, Destroy only schedules the removal: both checks before the tick still
        // see live objects, and the end of that tick takes the object, its child and the child's
        // component together.
        Scene.Destroy(o);
        Assert.True(o.IsAlive());
        Assert.True(p.IsAlive());
        engine.Tick(0.016f);
        Assert.False(o.IsAlive());
        Assert.False(p.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Empty(engine.Roots);
        Assert.Contains(".OnDestroy", Probe.Journal);
    }

    [Fact]
    public void Immediate_destruction_is_at_once_and_runs_disable_then_destroy_for_children()
    {
        var engine = new Engine();
        var o = new SceneObject("a");
        var child = new SceneObject("b");
        child.Transform.SetParent(o.Transform);
        o.AddComponent<Probe>().Label = "a";
        child.AddComponent<Probe>().Label = "b";
        Probe.Journal.Clear();
        Scene.DestroyImmediate(o);
        Assert.False(o.IsAlive());
        Assert.False(child.IsAlive());
        // The parent is disabled and destroyed completely before its child is touched; the order
        // is not all disables first and then all destroys.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy" }, Probe.Journal);
        Scene.DestroyImmediate(o); // twice is harmless
        engine.Tick(0.016f);
    }

    [Fact]
    public void Delayed_destruction_waits_game_seconds()
    {
        var engine = new Engine();
        var o = new SceneObject("a");
        Scene.Destroy(o, 0.5f);
        // 29 frames of 1/60 s make about 0.483 s, still short of 0.5. The 30th lands on 0.5 give
        // or take float rounding, so two more ticks are run before the object must be gone.
        for (int i = 0; i < 29; i++) engine.Tick(1f / 60f);
        Assert.True(o.IsAlive());
        engine.Tick(1f / 60f);
        engine.Tick(1f / 60f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var engine = new Engine();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        Scene.DestroyImmediate(p);
        Assert.True(o.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Null(o.GetComponent<Probe>());
        engine.Tick(0.016f);
    }

    [Fact]
    public void Liveness_counts_null_and_destroyed_as_nothing()
    {
        _ = new Engine();
        SceneObject? none = null;
        // The call on a null variable must answer false instead of throwing, so callers can test a
        // reference without a null check first.
        Assert.False(none.IsAlive());
        var o = new SceneObject("a");
        Assert.True(EngineObject.IsAlive(o));
        Scene.DestroyImmediate(o);
        Assert.False(EngineObject.IsAlive(o));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_stack_and_the_others_run()
    {
        var sink = new MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Log(sink) });
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.ThrowInUpdate = true;
        bad.Label = "bad";
        var good = new SceneObject("good").AddComponent<Probe>();
        good.Label = "good";
        engine.Tick(0.016f);
        engine.Tick(0.016f);
        Assert.Equal(2, good.Updates);
        // Probe counts an update before it throws, so 2 shows that the failing component is called
        // again in the next frame and not switched off after its first exception.
        Assert.Equal(2, bad.Updates);
        var lines = sink.Lines.Where(l => l.Message.Contains("boom from bad")).ToList();
        Assert.Equal(2, lines.Count); // once a frame, the frame goes on
        Assert.Equal(Platform.Services.LogLevel.Error, lines[0].Level);
        var line = lines[0].Message;
        // The log line must name the object and the component type, so the failure can be traced
        // to its place in the scene.
        Assert.Contains("bad:Probe", line);
        Assert.Contains("at Platform.Tests.Core.Probe.Update", line); // the stack trace
    }

    [Fact]
    public void Find_first_active_component_skips_inactive_objects_and_destroyed_components()
    {
        _ = new Engine();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Probe>();
        // The probe itself stays enabled; its inactive object alone is enough to hide it from the
        // search.
        hidden.SetActive(false);
        Assert.Null(Scene.FindFirstObjectByType<Probe>());
        var shown = new SceneObject("shown").AddComponent<Probe>();
        Assert.Same(shown, Scene.FindFirstObjectByType<Probe>());
        Scene.DestroyImmediate(shown);
        Assert.Null(Scene.FindFirstObjectByType<Probe>());
    }

    [Fact]
    public void Quit_calls_quit_handlers_once()
    {
        var engine = new Engine();
        var q = new SceneObject("q").AddComponent<QuitCounter>();
        engine.Quit();
        engine.Quit();
        Assert.Equal(1, q.Quits);
    }

    /// <summary>
    /// Counts in a field instead of the journal, so a second Quit that reached the handler would
    /// show as 2.
    /// </summary>
    sealed class QuitCounter : Component
    {
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }
}
