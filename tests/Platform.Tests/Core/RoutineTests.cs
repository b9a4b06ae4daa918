/*
 * Tests routines, which are iterators that a component runs and that pause on the wait they yield:
 * when each kind of wait resumes, how routines nest, and what stops them. Most tests call Make for
 * an engine and a Runner, start Runner.Waits with some wait, tick the engine and read the Runner's
 * Log, whose entries carry the frame count. StepWaiter does the same for physics steps, started
 * from different callbacks. The last two tests cover the game clock that the waits depend on.
 */
using System.Collections;
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Physics;
using Platform.Time;

namespace Platform.Tests.Core;

public class RoutineTests
{
    sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Starting the routine runs this up to the yield, so the begin line is written inside
        /// StartRoutine. The end line comes from the tick that finds the wait over; a null wait
        /// lasts until the next frame.
        /// </summary>
        public IEnumerator Waits(YieldInstruction? wait, string tag)
        {
            Log.Add($"{tag}:begin@{Engine!.Time.FrameCount}");
            yield return wait;
            Log.Add($"{tag}:end@{Engine!.Time.FrameCount}");
        }
    }

    static (Engine, Runner) Make()
    {
        var e = new Engine();
        var r = new SceneObject("r").AddComponent<Runner>();
        return (e, r);
    }

    [Theory]
    [InlineData("seconds", 10)]   // 0.2 game s at 50 fps: resumes in the 10th frame (index 9)
    [InlineData("frames", 3)]
    [InlineData("null", 1)]
    public void Waits_resume_in_the_expected_frame(string kind, int framesToResume)
    {
        var (e, r) = Make();
        YieldInstruction? wait = kind switch
        {
            "seconds" => new WaitSeconds(0.2f),
            "frames" => new WaitFrames(3),
            _ => null
        };
        r.StartRoutine(r.Waits(wait, "w"));
        Assert.Equal(new[] { "w:begin@0" }, r.Log); // runs up to its first wait at once
        // Stops one tick short, where the end line must still be missing; the next tick must add
        // it. A wait that resumes a frame early or late therefore fails.
        for (int i = 0; i < framesToResume - 1; i++) e.Tick(0.02f);
        Assert.Single(r.Log);
        e.Tick(0.02f);
        Assert.Equal(2, r.Log.Count);
    }

    [Fact]
    public void A_timed_call_runs_once_when_a_wait_of_the_same_time_would_resume_and_stops_with_its_owner()
    {
        var (e, r) = Make();
        var other = new SceneObject("other").AddComponent<Runner>();
        int calls = 0, stopped = 0;
        r.StartRoutine(r.Waits(new WaitSeconds(0.2f), "w"));
        r.CallAfter(0.2f, () => r.Log.Add($"call@{e.Time.FrameCount}"));
        r.CallAfter(0.1f, () => calls++);
        other.CallAfter(0.1f, () => stopped++);
        // The other runner's call is due at 0.1 s, well within the 20 ticks (0.4 s), so it stays
        // at 0 only because StopAllRoutines cancels timed calls too.
        other.StopAllRoutines();
        for (int i = 0; i < 20; i++) e.Tick(0.02f);

        // The frame count is still 0 during the first tick, so the tenth one, where 0.2 s is
        // reached, logs 9. The wait was started before the timed call and comes first.
        Assert.Equal(new[] { "w:begin@0", "w:end@9", "call@9" }, r.Log);
        Assert.Equal((1, 0), (calls, stopped));
    }

    [Fact]
    public void A_routine_waiting_on_one_that_ended_goes_on_though_the_ended_ones_object_runs_another()
    {
        var (e, r) = Make();
        Routine? first = null;
        // Listed before the routine it waits on, so it looks only after that one has ended and its object is reused.
        r.StartRoutine(WaitFor(() => first!, r.Log));
        first = r.StartRoutine(r.Waits(new WaitFrames(2), "first"));
        e.Tick(0.02f);
        e.Tick(0.02f);
        var next = r.StartRoutine(r.Waits(new WaitSeconds(5f), "next"));
        e.Tick(0.02f);

        // The engine hands the ended Routine object out again, so the waiter now holds one that is
        // busy for another 5 s. It must still notice that the run it waited for is over.
        Assert.Same(first, next);
        Assert.Contains("waiter:done", r.Log);
    }

    static IEnumerator WaitFor(Func<Routine> other, List<string> log)
    {
        // The routine to wait for doesn't exist yet when this one starts. Pausing for a frame lets
        // the test assign it before other() reads it.
        yield return null;
        yield return other();
        log.Add("waiter:done");
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (e, r) = Make();
        // With scale 0 the game clock stands still, so the game wait can never end, while ten
        // ticks of 0.02 s give the real one 0.2 s, twice what it needs.
        e.Time.TimeScale = 0f;
        r.StartRoutine(r.Waits(new WaitSeconds(0.1f), "game"));
        r.StartRoutine(r.Waits(new WaitRealSeconds(0.1f), "real"));
        for (int i = 0; i < 10; i++) e.Tick(0.02f);
        Assert.Contains(r.Log, l => l.StartsWith("real:end"));
        Assert.DoesNotContain(r.Log, l => l.StartsWith("game:end"));
    }

    [Fact]
    public void Physics_step_waits_count_steps_not_frames()
    {
        var (e, r) = Make();
        r.StartRoutine(r.Waits(new WaitPhysicsSteps(3), "p"));
        e.Tick(0.04f); // two steps
        Assert.Single(r.Log);
        e.Tick(0.02f); // third step
        Assert.Equal(2, r.Log.Count);
    }

    /// <summary>Starts a physics-step wait from a frame callback, a physics-step callback or a contact,
    /// and notes the step ordinal (steps run, the one under way included) at the start and at the resume.</summary>
    sealed class StepWaiter : Component
    {
        public string From = "";
        public int Steps;
        /// <summary>
        /// -1 means not reached yet. Begin relies on it to start the wait only once, though its
        /// callbacks keep coming.
        /// </summary>
        public long Began = -1, Resumed = -1;

        /// <summary>
        /// PhysicsStepCount leaves out the step under way, so 1 is added inside one. With three
        /// steps finished, a callback in the fourth gets 4, and so does a frame callback after it,
        /// which makes the two ordinals comparable.
        /// </summary>
        long Ordinal => Engine!.Time.PhysicsStepCount + (Engine.InPhysicsStep ? 1 : 0);

        IEnumerator Wait()
        {
            Began = Ordinal;
            yield return new WaitPhysicsSteps(Steps);
            Resumed = Ordinal;
        }

        void Begin(string from) { if (From == from && Began < 0) StartRoutine(Wait()); }
        protected override void Update() => Begin("frame");
        protected override void FixedUpdate() => Begin("step");
        protected internal override void OnTriggerEnter(Collider other) => Begin("contact");
    }

    [Theory]
    [InlineData("frame", 1)]
    [InlineData("frame", 3)]
    [InlineData("step", 1)]
    [InlineData("step", 3)]
    [InlineData("contact", 1)]
    [InlineData("contact", 3)]
    public void A_physics_step_wait_resumes_on_the_nth_step_after_the_call_whoever_calls_it(string from, int steps)
    {
        var e = World.NewEngine();
        World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // The ball sits inside the trigger zone without gravity, so it gets its contact without
        // having to move.
        var waiter = World.Ball("Sitter", Vector3.Zero, radius: 0.25f, gravity: false).SceneObject.AddComponent<StepWaiter>();
        // From and Steps are set after AddComponent but before the first step, so no frame or step
        // callback sees them empty.
        waiter.From = from;
        waiter.Steps = steps;
        // Five spare steps let a late resume show up as a wrong difference; if it never came,
        // Resumed would still be -1.
        e.Steps(steps + 5);
        Assert.True(waiter.Began >= 0, "the wait never started");
        Assert.Equal(steps, waiter.Resumed - waiter.Began);
    }

    [Fact]
    public void Condition_and_nested_routines()
    {
        var (e, r) = Make();
        bool go = false;
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => go);
            // Yielding a bare iterator runs it as a nested routine. It begins in the tick that
            // ended the WaitUntil, logging frame 1, and the outer one goes on in the same tick in
            // which it ends.
            yield return r.Waits(new WaitFrames(1), "inner");
            r.Log.Add("outer:done");
        }
        r.StartRoutine(Outer());
        e.Tick(0.02f);
        Assert.Empty(r.Log);
        go = true;
        e.Tick(0.02f);
        Assert.Equal("inner:begin@1", r.Log[0]);
        e.Tick(0.02f);
        Assert.Equal(new[] { "inner:begin@1", "inner:end@2", "outer:done" }, r.Log);
    }

    [Fact]
    public void Routines_nested_two_deep_resume_each_caller_in_turn()
    {
        var (e, r) = Make();
        IEnumerator Middle()
        {
            r.Log.Add("middle:begin");
            yield return r.Waits(new WaitFrames(1), "inner");
            r.Log.Add("middle:end");
            yield return null;
            r.Log.Add("middle:after");
        }
        IEnumerator Outer()
        {
            yield return Middle();
            r.Log.Add("outer:done");
        }
        r.StartRoutine(Outer());
        // Inner begins before the first tick, as starting Outer runs Middle and Waits down to the
        // first real wait. The first tick, frame 0, ends inner and lets Middle go on; Outer must
        // wait until Middle has also passed its own pause.
        for (int i = 0; i < 4; i++) e.Tick(0.02f);
        Assert.Equal(new[] { "middle:begin", "inner:begin@0", "inner:end@0", "middle:end", "middle:after", "outer:done" }, r.Log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stopall")]
    public void Routines_stop_with_their_owner(string how)
    {
        var (e, r) = Make();
        var routine = r.StartRoutine(r.Waits(new WaitFrames(2), "w"));
        switch (how)
        {
            // Destroy takes effect only at the end of the first tick, which is still before the
            // two-frame wait would resume in the second.
            case "destroy": Scene.Destroy(r.SceneObject); break;
            case "deactivate": r.SceneObject.SetActive(false); break;
            default: r.StopAllRoutines(); break;
        }
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        Assert.Single(r.Log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_only_that_routine()
    {
        var sink = new Platform.Services.MemorySink();
        var e = new Engine(new EngineOptions { Log = new Platform.Services.Log(sink) });
        var r = new SceneObject("r").AddComponent<Runner>();
        IEnumerator Bad()
        {
            // The pause moves the exception into a tick; without it, it would be raised while
            // StartRoutine is still running the first part.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        r.StartRoutine(Bad());
        r.StartRoutine(r.Waits(new WaitFrames(2), "good"));
        for (int i = 0; i < 3; i++) e.Tick(0.02f);
        Assert.True(sink.Contains("routine failed"));
        Assert.Contains(r.Log, l => l.StartsWith("good:end"));
    }

    [Fact]
    public void Time_scale_scales_frame_time_and_a_long_stall_is_clamped()
    {
        var e = new Engine();
        e.Time.TimeScale = 0.5f;
        e.Tick(0.1f);
        Assert.Equal(0.05f, e.Time.DeltaTime, 5);
        Assert.Equal(0.1f, e.Time.UnscaledDeltaTime, 5);
        e.Time.TimeScale = 1f;
        // A five-second frame is cut to MaximumDeltaTime, so one long stall can't push the game
        // clock far ahead.
        e.Tick(5f);
        Assert.Equal(GameTime.MaximumDeltaTime, e.Time.UnscaledDeltaTime, 5);
        // A negative scale is refused, while zero is allowed and used elsewhere to stop game time.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.TimeScale = -1f);
    }

    [Fact]
    public void Fixed_step_count_follows_accumulated_game_time()
    {
        var e = new Engine();
        var c = new SceneObject("c").AddComponent<Probe>();
        for (int i = 0; i < 60; i++) e.Tick(1f / 60f); // one second
        // One second at 0.02 s a step makes 50 steps, but the sum of sixty rounded frames may fall
        // just short of the last one, so 49 also passes.
        Assert.InRange(c.FixedUpdates, 49, 50);
        e.Time.TimeScale = 0f;
        int before = c.FixedUpdates;
        e.Tick(0.1f);
        Assert.Equal(before, c.FixedUpdates);
    }
}
