/*
 * Checks the easing curves and runs tweens in simulated time. A test creates an Engine, starts
 * tweens on a transform, a swatch or a pair of accessors, and then calls Tick with fixed steps;
 * values are compared partway and after the end. Running tweens are counted by e.Tweens, which
 * must drop to zero once they end or lose their target. Ended tweens are handed out again as the
 * same object, so several tests check that nothing of the earlier use remains. Swatch supplies the
 * colour and alpha targets, with delegates made once so that allocation can be measured.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// The expected values follow from the formulas. OutQuad at 0.5 is 1 - 0.5² = 0.75, InOutQuad
    /// at 0.25 is 2 × 0.25² = 0.125, OutCubic at 0.5 is 1 - 0.5³ = 0.875, and OutSine at a third is
    /// the sine of 30 degrees, 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    public void Eases_have_their_published_shapes(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    public void Back_eases_overshoot_and_still_end_exactly(Ease ease)
    {
        // Samples the curve at 101 points. OutBack leaves the range above 1 near its end and
        // InBack below 0 near its start, so either side counts as overshoot.
        float min = 0, max = 0;
        for (int i = 0; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
        }
        Assert.True(max > 1f || min < 0f);
        // Compared without tolerance: an ease that ended merely near 1 would leave a tween short
        // of its target value.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
    }

    /// <summary>
    /// Case and hyphens do not matter, so "out-back" and "linear" name the same eases as the enum's
    /// own spelling.
    /// </summary>
    [Theory]
    [InlineData("OutBack", Ease.OutBack)]
    [InlineData("out-back", Ease.OutBack)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("InOutQuad", Ease.InOutQuad)]
    public void Eases_parse_by_name(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    [Fact]
    public void Unknown_ease_name_is_refused() => Assert.False(Easing.TryParse("wobbly", out _));

    [Fact]
    public void Single_tween_defaults_to_out_quad_runs_in_game_time_and_completes_once()
    {
        // The engine must exist before the object and its tween, which are never given it and yet
        // move when it ticks.
        var e = new Engine();
        var o = new SceneObject("o");
        int completions = 0;
        var tw = o.Transform.TweenMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completions++);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        // OutQuad at half time is 0.75, and 0.75 of the way to 10 is 7.5. A linear tween would be
        // at 5, so this also proves the default ease.
        for (int i = 0; i < 25; i++) e.Tick(0.02f); // half a second
        Assert.Equal(7.5f, o.Transform.Position.X, 3);
        // With the scale at zero, a tick as long as the remaining half second must move nothing.
        e.Time.TimeScale = 0f;
        e.Tick(0.5f);
        Assert.Equal(7.5f, o.Transform.Position.X, 3);
        e.Time.TimeScale = 1f;
        // 0.6 seconds for the 0.5 that remain: the surplus must neither carry the object past 10
        // nor complete the tween twice.
        for (int i = 0; i < 30; i++) e.Tick(0.02f);
        Assert.Equal(10f, o.Transform.Position.X, 5);
        Assert.Equal(1, completions);
        Assert.Equal(0, e.Tweens.Count);
    }

    [Fact]
    public void A_tween_whose_target_is_removed_stops_without_completion()
    {
        var e = new Engine();
        var o = new SceneObject("o");
        bool done = false;
        o.Transform.TweenLocalMoveY(3f, 0.5f).OnComplete(() => done = true);
        e.Tick(0.1f);
        // Removed after 0.1 of 0.5 seconds. The further second of ticks would be enough to finish
        // the tween, so the missing callback comes from the removal and not from lack of time.
        Scene.Destroy(o);
        for (int i = 0; i < 10; i++) e.Tick(0.1f);
        Assert.False(done);
        Assert.Equal(0, e.Tweens.Count);
    }

    sealed class Level : Component { public float Value; }

    [Fact]
    public void A_tween_through_target_accessors_reaches_its_end_and_stops_with_its_target()
    {
        var e = new Engine();
        var a = new SceneObject("a").AddComponent<Level>();
        var b = new SceneObject("b").AddComponent<Level>();
        bool doneA = false, doneB = false;
        // The accessors take the target as an argument, so the static lambdas capture nothing, and
        // the tween knows whose removal has to stop it.
        Tweening.To(a, static l => l.Value, static (l, v) => l.Value = v, 2f, 0.2f).SetEase(Ease.Linear).OnComplete(() => doneA = true);
        Tweening.To(b, static l => l.Value, static (l, v) => l.Value = v, 2f, 0.2f).OnComplete(() => doneB = true);
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        // 0.1 of 0.2 seconds at a linear ease, so halfway from 0 to 2.
        Assert.Equal(1f, a.Value, 3);
        // Removed at half time; the 0.2 seconds that follow finish only the tween of a.
        Scene.Destroy(b.SceneObject);
        for (int i = 0; i < 10; i++) e.Tick(0.02f);
        Assert.Equal((2f, true, false), (a.Value, doneA, doneB));
    }

    /// <summary>
    /// Counts the frames that get as far as LateUpdate. An exception that escaped from a tween
    /// would leave the count below the number of ticks.
    /// </summary>
    sealed class LateCounter : Component
    {
        public int Late;
        protected override void LateUpdate() => Late++;
    }

    [Theory]
    [InlineData("setter")]
    [InlineData("update")]
    [InlineData("complete")]
    [InlineData("kill")]
    [InlineData("sequence")]
    public void A_throwing_tween_callback_is_logged_with_its_stack_and_the_frame_goes_on(string where)
    {
        var sink = new Platform.Services.MemorySink();
        var e = new Engine(new EngineOptions { Log = new Platform.Services.Log(sink) });
        var late = new SceneObject("late").AddComponent<LateCounter>();
        // Declared inside the test so that the logged stack carries this method's name, which the
        // last assertion looks for.
        void Boom() => throw new InvalidOperationException("tween callback failed");

        float v = 0;
        int othersDone = 0;
        // Puts the exception into each place where a tween runs a caller's code. The setter stores
        // the value before throwing, and the sequence has another callback behind the failing one
        // that must still run.
        Tween bad = where switch
        {
            "setter" => Tweening.To(() => v, x => { v = x; Boom(); }, 1f, 0.05f),
            "update" => Tweening.To(() => v, x => v = x, 1f, 0.05f).OnUpdate(Boom),
            "complete" => Tweening.To(() => v, x => v = x, 1f, 0.05f).OnComplete(Boom),
            "kill" => Tweening.To(() => v, x => v = x, 1f, 0.05f).OnKill(Boom),
            _ => Tweening.Sequence().AppendInterval(0.05f).AppendCallback(Boom).AppendCallback(() => othersDone++),
        };
        bad.OnComplete(() => othersDone++); // a later handler of the same tween still runs
        float w = 0;
        Tweening.To(() => w, x => w = x, 2f, 0.05f).OnComplete(() => othersDone++); // a tween after it in the list

        // 0.1 seconds in all, twice the duration of the tweens, so both have ended by the checks.
        for (int i = 0; i < 5; i++) e.Tick(0.02f);

        Assert.Equal(5, late.Late);
        Assert.Equal(2f, w);
        Assert.True(bad.IsComplete);
        // Two come from the later handler on the failing tween and from the tween after it. The
        // sequence adds a third, the callback appended behind the one that throws.
        Assert.Equal(where == "sequence" ? 3 : 2, othersDone);
        Assert.Equal(0, e.Tweens.Count);
        var error = sink.Lines.Find(l => l.Message.Contains("tween callback failed", StringComparison.Ordinal));
        Assert.Equal(Platform.Services.LogLevel.Error, error.Level);
        Assert.Contains(nameof(A_throwing_tween_callback_is_logged_with_its_stack_and_the_frame_goes_on), error.Message);
    }

    [Fact]
    public void Kill_stops_without_completion_and_kill_complete_jumps_to_end()
    {
        var e = new Engine();
        float v = 0;
        int done = 0;
        var a = Tweening.To(() => v, x => v = x, 1f, 1f).OnComplete(() => done++);
        e.Tick(0.1f);
        a.Kill();
        // The value is a tenth of the way through its time when killed, and a further tick must
        // not run the completion callback.
        e.Tick(0.1f);
        Assert.Equal(0, done);
        float w = 0;
        var b = Tweening.To(() => w, x => w = x, 5f, 1f).OnComplete(() => done++);
        e.Tick(0.1f);
        // No tick follows: writing the end value and calling the completion callback both happen
        // inside Kill. The count of 1 comes from b alone, as a was killed without completing.
        b.Kill(complete: true);
        Assert.Equal(5f, w);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Sequence_runs_linearly_appends_in_order_pauses_and_can_be_paused()
    {
        var e = new Engine();
        var o = new SceneObject("o");
        var steps = new List<string>();
        var seq = Tweening.Sequence();
        // The timeline is a move from 0 to 0.2, a pause until 0.4, the callback at 0.4 and a
        // second move until 0.6 seconds.
        seq.Append(o.Transform.TweenLocalMove(new Vector3(1, 0, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() => steps.Add("first")))
           .AppendInterval(0.2f)
           .AppendCallback(() => steps.Add("callback"))
           .Append(o.Transform.TweenLocalMove(new Vector3(1, 0, 1), 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => steps.Add("seq"));
        // Unlike a single tween, a sequence is linear by default; any other ease would shift the
        // times of its steps.
        Assert.Equal(Ease.Linear, seq.Ease);
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        // At 0.1 seconds the first move is halfway to x = 1.
        Assert.Equal(0.5f, o.Transform.Position.X, 3);
        for (int i = 0; i < 10; i++) e.Tick(0.02f); // t = 0.3
        Assert.Equal(new[] { "first" }, steps);
        seq.Pause();
        // A full second would finish the sequence if pausing did not hold it at 0.3.
        for (int i = 0; i < 50; i++) e.Tick(0.02f);
        Assert.Equal(new[] { "first" }, steps);
        seq.Play();
        // 0.4 more seconds take it from 0.3 past its end at 0.6. The order of the names shows that
        // the sequence's own callback comes last.
        for (int i = 0; i < 20; i++) e.Tick(0.02f);
        Assert.Equal(new[] { "first", "callback", "seq" }, steps);
        Assert.True(MathX.Approximately(new Vector3(1, 0, 1), o.Transform.Position));
    }

    [Fact]
    public void Rotation_look_at_scale_colour_and_alpha_tweens_reach_their_ends()
    {
        var e = new Engine();
        var o = new SceneObject("o");
        // A quarter turn about the vertical axis, which the check below expects to leave the
        // object facing along x.
        o.Transform.TweenRotate(MathX.Euler(0, 90, 0), 0.2f);
        var p = new SceneObject("p");
        // The argument is a point to look at, not a direction. The object stands at the origin, so
        // facing (0, 0, -5) means a forward of (0, 0, -1).
        p.Transform.TweenLookAt(new Vector3(0, 0, -5), 0.2f);
        o.Transform.TweenScale(2f, 0.2f);
        var swatch = new Swatch();
        swatch.TweenColor(Color.Red, 0.2f);
        swatch.TweenFade(0f, 0.2f);
        // 0.24 seconds, just past the 0.2 that all five tweens take. Scale, colour and alpha are
        // then compared exactly, so the last step must write the end value itself.
        for (int i = 0; i < 12; i++) e.Tick(0.02f);
        Assert.True(MathX.Approximately(new Vector3(1, 0, 0), o.Transform.Forward));
        Assert.True(MathX.Approximately(new Vector3(0, 0, -1), p.Transform.Forward));
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(Color.Red, swatch.Color);
        Assert.Equal(0f, swatch.Alpha);
    }

    // Under a moved and turned parent, so a world tween and a local one end in different places.
    [Theory]
    [InlineData("move")]
    [InlineData("local move")]
    [InlineData("local height")]
    [InlineData("height")]
    [InlineData("rotate")]
    [InlineData("local rotate")]
    [InlineData("scale")]
    public void Transform_tweens_are_halfway_at_half_time_in_their_own_space(string kind)
    {
        var e = new Engine();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 1, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The parent stands at height 1, so this local height of 2 is a world height of 3. The
        // world tween to 5 is then at 4 at half time, while the local one from 2 to 4 is at 3.
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var t = o.Transform;
        var turn = MathX.Euler(0, 90, 0);
        // The object keeps its local rotation at zero and so starts at 90 degrees in the world.
        // The world turn goes from 90 to 0 and the local one from 0 to 90; both pass 45 at half
        // time, but in different spaces.
        Tween tween = kind switch
        {
            "move" => t.TweenMove(new Vector3(0, 0, 0), 0.2f),
            "local move" => t.TweenLocalMove(new Vector3(3, 2, 1), 0.2f),
            "local height" => t.TweenLocalMoveY(4f, 0.2f),
            "height" => t.TweenMoveY(5f, 0.2f),
            "rotate" => t.TweenRotate(Quaternion.Identity, 0.2f),
            "local rotate" => t.TweenLocalRotate(turn, 0.2f),
            _ => t.TweenScale(3f, 0.2f),
        };
        // Read before the first tick, while the object is still where the tween starts from.
        var worldStart = t.Position;
        tween.SetEase(Ease.Linear);
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        // The move ends at the origin, so halfway is half the starting position. The height tween
        // must leave the world x and z alone, and the scale goes from 1 to 3 by way of 2.
        switch (kind)
        {
            case "move": Assert.True(MathX.Approximately(worldStart * 0.5f, t.Position), $"{t.Position}"); break;
            case "local move": Assert.True(MathX.Approximately(new Vector3(2, 2, 2), t.LocalPosition), $"{t.LocalPosition}"); break;
            case "local height": Assert.True(MathX.Approximately(new Vector3(1, 3, 3), t.LocalPosition), $"{t.LocalPosition}"); break;
            case "height": Assert.True(MathX.Approximately(new Vector3(worldStart.X, 4, worldStart.Z), t.Position), $"{t.Position}"); break;
            case "rotate": Assert.True(Same(MathX.Euler(0, 45, 0), t.Rotation), $"{t.Rotation}"); break;
            case "local rotate": Assert.True(Same(MathX.Euler(0, 45, 0), t.LocalRotation), $"{t.LocalRotation}"); break;
            default: Assert.True(MathX.Approximately(new Vector3(2), t.LocalScale), $"{t.LocalScale}"); break;
        }
    }

    [Fact]
    public void An_ended_move_is_handed_out_again_as_a_new_one_without_its_delay_loops_ease_or_callbacks()
    {
        var e = new Engine();
        var o = new SceneObject("o");
        int oldDone = 0, newDone = 0;
        // Sets everything that could leak into a later use. The delay of 0.2 and two runs of 0.1
        // take 0.4 seconds, and the ticks below cover 0.6.
        var first = o.Transform.TweenMove(new Vector3(1, 0, 0), 0.1f).SetDelay(0.2f).SetLoops(2).SetEase(Ease.InQuad).OnComplete(() => oldDone++);
        for (int i = 0; i < 30; i++) e.Tick(0.02f);
        Assert.True(first.IsComplete); // an ended tween keeps its state until it is handed out again

        var second = o.Transform.TweenMove(new Vector3(3, 0, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() => newDone++);
        // The same object now stands for the new move, so a reference kept from the first one no
        // longer describes the old tween.
        Assert.Same(first, second);
        Assert.Equal((0f, 0.2f, false), (second.Delay, second.FullDuration, second.IsComplete));
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        // Halfway from 1 to 3. A start position kept from the first use, 0, would give 1.5.
        Assert.Equal(2f, o.Transform.Position.X, 3);
        for (int i = 0; i < 10; i++) e.Tick(0.02f);
        // The first callback stays at one call although its tween object has now completed a
        // second time.
        Assert.Equal((1, 1), (oldDone, newDone));
        Assert.Equal(3f, o.Transform.Position.X, 4);
    }

    // Each kind of accessor tween, started with accessors bound once; the ones reserved ahead of use.
    public static TheoryData<string> AccessorKinds => new() { "float", "target float", "colour" };

    /// <summary>
    /// Starts the same change in three ways. The colour gets end in all three channels, so Value
    /// can read red alone and compare it like the alpha. The delegates come ready-made from Swatch,
    /// as a capturing lambda written here would allocate on each call.
    /// </summary>
    static Tween StartAccessorTween(string kind, Swatch swatch, float end, float duration) => kind switch
    {
        "float" => Tweening.To(swatch.GetAlpha, swatch.SetAlpha, end, duration),
        "target float" => Tweening.To(swatch, Swatch.AlphaOf, Swatch.SetAlphaOf, end, duration),
        _ => swatch.TweenColor(new Color(end, end, end, 1f), duration),
    };

    static float Value(string kind, Swatch swatch) => kind == "colour" ? swatch.Color.R : swatch.Alpha;

    /// <summary>
    /// Each kind has its own reserve, and the one for target accessors is also separate for each
    /// target type, hence the type argument.
    /// </summary>
    static void Reserve(Engine e, string kind, int n)
    {
        if (kind == "float") e.Tweens.ReserveFloatTweens(n);
        else if (kind == "target float") e.Tweens.ReserveTargetFloatTweens<Swatch>(n);
        else e.Tweens.ReserveColorTweens(n);
    }

    [Theory]
    [MemberData(nameof(AccessorKinds))]
    public void An_ended_accessor_tween_is_handed_out_again_without_its_earlier_life(string kind)
    {
        var e = new Engine();
        // A swatch starts at white with alpha 1, so without these zeros a tween to 1 would have
        // nothing to change.
        var swatch = new Swatch { Alpha = 0f, Color = new Color(0f, 0f, 0f, 1f) };
        int oldDone = 0, newDone = 0;
        // With two yoyo runs the value goes from 0 to 1 and back to 0, ending after 0.3 seconds.
        // The second tween therefore starts at 0 and must be at 0.5 at half time.
        var first = StartAccessorTween(kind, swatch, 1f, 0.1f).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InQuad)
            .OnComplete(() => oldDone++);
        for (int i = 0; i < 30; i++) e.Tick(0.02f);
        Assert.True(first.IsComplete);

        // Starts from the value as it is now, runs linearly for its own time and calls only its own callback.
        var second = StartAccessorTween(kind, swatch, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => newDone++);
        Assert.Same(first, second);
        Assert.Equal((0f, 0.2f, false), (second.Delay, second.FullDuration, second.IsComplete));
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        Assert.Equal(0.5f, Value(kind, swatch), 3);
        for (int i = 0; i < 10; i++) e.Tick(0.02f);
        Assert.Equal((1, 1), (oldDone, newDone));
        Assert.Equal(1f, Value(kind, swatch), 4);
    }

    [Theory]
    [MemberData(nameof(AccessorKinds))]
    public void Reserved_accessor_tweens_start_and_run_without_allocating(string kind)
    {
        var e = new Engine();
        var swatches = new[] { new Swatch(), new Swatch(), new Swatch() };
        // Reserves exactly as many as are started in one round. The second round can only stay
        // free of allocation if the tweens ended in the first are taken again.
        Reserve(e, kind, swatches.Length);
        // Warm: code paths run once; the reserved tweens end and wait for their next use.
        for (int i = 0; i < swatches.Length; i++) StartAccessorTween(kind, swatches[i], 0f, 0.04f);
        for (int i = 0; i < 5; i++) e.Tick(0.02f);

        // The measured part covers starting, running and ending the tweens. The byte count is read
        // before the assertions, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < swatches.Length; i++) StartAccessorTween(kind, swatches[i], 1f, 0.04f);
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(swatches, s => Assert.Equal(1f, Value(kind, s), 4));
    }

    [Fact]
    public void A_tween_that_was_in_a_sequence_is_never_handed_out_again()
    {
        var e = new Engine();
        var o = new SceneObject("o");
        var inside = o.Transform.TweenMove(new Vector3(1, 0, 0), 0.05f);
        // Being appended is what separates this tween from the plain ended move above, for which
        // the next call does return the same object.
        Tweening.Sequence().Append(inside);
        for (int i = 0; i < 10; i++) e.Tick(0.02f);
        // By now both the move and its sequence are over, so only the earlier membership can keep
        // the tween from being reused.
        Assert.NotSame(inside, o.Transform.TweenMove(Vector3.Zero, 0.05f));
    }

    [Fact]
    public void Yoyo_loops_return_to_start()
    {
        var e = new Engine();
        float v = 0;
        // Each run takes 0.2 seconds: 0 to 1, then back. At 0.1 the value is 0.5, and after all 20
        // ticks, at 0.4, it is 0 again.
        Tweening.To(() => v, x => v = x, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        for (int i = 0; i < 5; i++) e.Tick(0.02f);
        Assert.Equal(0.5f, v, 3);
        for (int i = 0; i < 15; i++) e.Tick(0.02f);
        Assert.Equal(0f, v, 3);
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit allows a difference of about half a degree.
    /// </summary>
    static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f;

    /// <summary>
    /// A target for colour and alpha tweens that is no scene object, so no removal from a scene can
    /// end its tweens.
    /// </summary>
    sealed class Swatch : IColorTweenable, IAlphaTweenable
    {
        /// <summary>
        /// These two capture the instance and are therefore made once per swatch. The static pair
        /// below takes the swatch as an argument and is shared by all of them.
        /// </summary>
        public Swatch() { GetAlpha = () => Alpha; SetAlpha = v => Alpha = v; }

        public Color Color { get; set; } = Color.White;
        public float Alpha { get; set; } = 1f;
        public readonly Func<float> GetAlpha;
        public readonly Action<float> SetAlpha;
        public static readonly Func<Swatch, float> AlphaOf = static s => s.Alpha;
        public static readonly Action<Swatch, float> SetAlphaOf = static (s, v) => s.Alpha = v;
    }
}
