/*
 * Pins down the timing, ordering and removal rules of the deferred-operation queue by ticking an
 * engine in fixed frames and noting the pass in which each action ran. Rig owns the engine, the
 * processor and the log sink; Record makes actions that write name@pass entries, Run advances the
 * pass counter and the engine together, and PassesOf reads the entries back. An item compares its
 * period with what earlier passes have counted, so a non-zero period ends one pass later than a
 * plain division suggests. The last tests cover the static Default instance and cloning.
 */
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Framework;

public sealed class DeferredOperationTests
{
    const float Frame = 0.25f; // exact in binary, so counted time has no rounding

    sealed class Rig
    {
        public readonly MemorySink Sink = new();
        public readonly Engine Engine;
        public readonly ProcessorDeferredOperation P;
        public readonly List<string> Runs = new();
        public int Pass;

        public Rig()
        {
            Engine = new Engine(new EngineOptions { Log = new Log(Sink) });
            P = new SceneObject("Deferred").AddComponent<ProcessorDeferredOperation>();
        }

        /// <summary>
        /// Each call returns a new delegate with its own captured name, so two calls with the same
        /// name do not compare equal. Keep the returned action if it must be removed later. Pass is
        /// read when the action runs, not when it is made.
        /// </summary>
        public Action Record(string name) => () => Runs.Add($"{name}@{Pass}");

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Counted up before the tick, so actions in the first tick see pass 1. The count
                // carries on over several calls to Run.
                Pass++;
                Engine.Tick(Frame);
            }
        }

        /// <summary>
        /// The @ is part of the prefix so that one name cannot match a longer name beginning with
        /// it. Entries a@3 and a@6 give "3,6", and an action that has not run gives an empty
        /// string.
        /// </summary>
        public string PassesOf(string name) =>
            string.Join(",", Runs.Where(r => r.StartsWith(name + "@", StringComparison.Ordinal)).Select(r => r[(name.Length + 1)..]));
    }

    /// <summary>
    /// In pass n an item has n - 1 frames behind it. A period of 0.5 is met in pass 3 (2 x 0.25),
    /// and 0.6 waits for pass 4 (0.75). A repeating item starts again from nothing after it runs,
    /// hence 3, 6, 9. The form without a period behaves like a wait of one frame: pass 2, then 4,
    /// 6, 8.
    /// </summary>
    [Theory]
    [InlineData("time", true, 0f, 0, "1")]
    [InlineData("time", true, 0.5f, 0, "3")]
    [InlineData("time", true, 0.6f, 0, "4")]
    [InlineData("time", false, 0f, 0, "1,2,3,4,5,6,7,8,9")]
    [InlineData("time", false, 0.5f, 0, "3,6,9")]
    [InlineData("next", true, 0f, 0, "2")]
    [InlineData("next", false, 0f, 0, "2,4,6,8")]
    [InlineData("frames", true, 0f, 0, "1")]
    [InlineData("frames", true, 0f, 3, "4")]
    [InlineData("frames", false, 0f, 2, "3,6,9")]
    public void Items_run_in_the_pass_their_form_and_period_give(string form, bool once, float period, int frames, string expected)
    {
        var rig = new Rig();
        var a = rig.Record("a");
        switch (form)
        {
            case "time": rig.P.Add(a, once, false, period); break;
            case "next": rig.P.Add(a, once); break;
            default: rig.P.Add(a, once, frames); break;
        }
        rig.Run(9);
        Assert.Equal(expected, rig.PassesOf("a"));
        // A one-time item leaves the queue once it has run, while a repeating one stays in it.
        Assert.Equal(once ? 0 : 1, rig.P.items.Count);
    }

    [Fact]
    public void A_queued_item_reuses_a_left_one_and_counts_its_own_period_from_nothing()
    {
        var rig = new Rig();
        // Room for two items is set aside before measuring, so the allocation count covers Remove
        // and Add alone.
        rig.P.Reserve(2);
        var a = rig.Record("a");
        var b = rig.Record("b");
        rig.P.Add(a, true, false, 1f);
        rig.Run(2); // half of a's second counted
        // The measured span holds just the two queue calls; both delegates were created earlier,
        // as creating one would itself allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.P.Remove(a);
        rig.P.Add(b, true, false, 1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        rig.Run(9);
        Assert.Equal(0, bytes);
        Assert.Equal("", rig.PassesOf("a"));
        // Had b inherited the 0.5 seconds counted for a, it would have run in pass 5 instead of 7.
        Assert.Equal("7", rig.PassesOf("b")); // five passes after it was queued, as for a fresh one
    }

    /// <summary>
    /// At scale 2 a pass counts 0.5 seconds of game time, so the period is met in pass 2 rather
    /// than 3. At scale 0 game time stands still and the item does not run in the eight passes,
    /// while real-time and frame items keep their usual pass.
    /// </summary>
    [Theory]
    [InlineData(1f, "game", "3")]
    [InlineData(2f, "game", "2")]
    [InlineData(2f, "real", "3")]
    [InlineData(0f, "game", "")]
    [InlineData(0f, "real", "3")]
    [InlineData(0f, "frames", "2")]
    public void Game_time_items_follow_the_time_scale_while_real_time_and_frame_items_do_not(float scale, string clock, string expected)
    {
        var rig = new Rig();
        rig.Engine.Time.TimeScale = scale;
        var a = rig.Record("a");
        if (clock == "frames") rig.P.Add(a, true);
        else rig.P.Add(a, true, clock == "real", 0.5f);
        rig.Run(8);
        Assert.Equal(expected, rig.PassesOf("a"));
    }

    [Fact]
    public void A_failing_action_is_removed_silently_even_when_repeating_and_the_items_behind_still_run()
    {
        var rig = new Rig();
        int failures = 0;
        // Queued as repeating with period 0, so without the removal it would throw in all four
        // passes and failures would reach 4.
        rig.P.Add(() => { failures++; throw new InvalidOperationException("boom"); }, false, false, 0f);
        rig.P.Add(rig.Record("b"), true, false, 0f);
        rig.P.Add(rig.Record("c"), false);
        rig.Run(4);

        Assert.Equal(1, failures);
        Assert.Equal("1", rig.PassesOf("b"));
        Assert.Equal("2,4", rig.PassesOf("c"));
        // The item left is c, which repeats; the empty log shows that the exception is not
        // reported either.
        Assert.Single(rig.P.items);
        Assert.Empty(rig.Sink.Lines);
    }

    [Fact]
    public void Items_added_during_a_pass_are_visited_in_that_pass()
    {
        var rig = new Rig();
        // The outer action waits one frame and runs in pass 2. It queues b, which is due at once
        // and in turn queues c with a wait of 0 frames, so the pass must keep going over items
        // appended while it runs.
        rig.P.Add(() =>
        {
            rig.Runs.Add($"a@{rig.Pass}");
            rig.P.Add(() =>
            {
                rig.Runs.Add($"b@{rig.Pass}");
                rig.P.Add(rig.Record("c"), true, 0);
            }, true, false, 0f);
            rig.P.Add(rig.Record("next"), true);
        }, true);
        rig.Run(4);

        Assert.Equal("2", rig.PassesOf("a"));
        Assert.Equal("2", rig.PassesOf("b"));
        Assert.Equal("2", rig.PassesOf("c"));
        Assert.Equal("3", rig.PassesOf("next")); // counted in the pass that added it
    }

    [Fact]
    public void Items_due_in_the_same_pass_run_in_the_order_they_were_added()
    {
        var rig = new Rig();
        // All three fall due in pass 3: this one after two counted frames, and the others, queued
        // after pass 1, after the one frame counted in pass 2. The order then depends on the queue
        // position alone.
        rig.P.Add(rig.Record("later-queued-first"), true, 2);
        rig.Run(1);
        rig.P.Add(rig.Record("second"), true);
        rig.P.Add(rig.Record("third"), true, false, 0.25f);
        rig.Run(2);
        Assert.Equal(new[] { "later-queued-first@3", "second@3", "third@3" }, rig.Runs);
    }

    [Fact]
    public void Remove_takes_out_only_the_first_matching_item()
    {
        var rig = new Rig();
        var a = rig.Record("a");
        rig.P.Add(a, true);          // would run in pass 2
        rig.P.Add(a, true, 3);       // runs in pass 4
        rig.P.Add(rig.Record("b"), true);
        rig.P.Remove(a);
        // This delegate equals none in the queue, so the call has to leave the remaining items
        // alone.
        rig.P.Remove(rig.Record("never queued"));
        rig.Run(5);
        Assert.Equal("4", rig.PassesOf("a"));
        Assert.Equal("2", rig.PassesOf("b"));
    }

    [Fact]
    public void Remove_matches_a_combined_action_by_its_whole_list()
    {
        var rig = new Rig();
        int x = 0, y = 0;
        Action ax = () => x++, ay = () => y++;
        // Delegates compare by their list of targets and methods. Removing ax alone therefore does
        // not match the queued pair, whereas a newly combined ax + ay does, although it is a
        // different object.
        rig.P.Add(ax + ay, false, false, 0f);

        rig.P.Remove(ax);
        rig.Run(1);
        Assert.Equal((1, 1), (x, y));

        rig.P.Remove(ax + ay);
        rig.Run(2);
        Assert.Equal((1, 1), (x, y));
        Assert.Empty(rig.P.items);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_action_that_removes_its_own_item_does_not_cost_the_item_behind_it(bool once)
    {
        var rig = new Rig();
        Action self = null!;
        // The action removes itself while the queue is still working on it. Those behind it then
        // move up one place, so a loop that afterwards removed or stepped past the old position
        // would lose b. The lambda reads self when it runs, which is why the variable is declared
        // first.
        self = () => { rig.Runs.Add($"self@{rig.Pass}"); rig.P.Remove(self); };
        rig.P.Add(self, once, false, 0f);
        rig.P.Add(rig.Record("b"), true, false, 0f);
        rig.P.Add(rig.Record("c"), false, false, 0f);
        rig.Run(2);

        Assert.Equal("1", rig.PassesOf("self"));
        Assert.Equal("1", rig.PassesOf("b"));
        Assert.Equal("1,2", rig.PassesOf("c"));
    }

    [Fact]
    public void An_action_that_removes_an_earlier_item_does_not_cost_the_item_behind_it()
    {
        var rig = new Rig();
        var pending = rig.Record("pending");
        // Left in place it would run in pass 6, so seven passes are enough to prove that it was
        // removed. Its removal in pass 1 shifts the running item and those behind it down by one.
        rig.P.Add(pending, true, 5);
        rig.P.Add(() => rig.P.Remove(pending), true, false, 0f);
        rig.P.Add(rig.Record("b"), true, false, 0f);
        rig.P.Add(rig.Record("c"), true);
        rig.Run(7);

        Assert.Equal("", rig.PassesOf("pending"));
        Assert.Equal("1", rig.PassesOf("b"));
        Assert.Equal("2", rig.PassesOf("c"));
        Assert.Empty(rig.P.items);
    }

    [Fact]
    public void Default_is_nothing_before_any_instance_and_then_the_one_constructed_last()
    {
        // Results are copied into locals and asserted after Join on the test's own thread, since
        // an assertion failing inside the new thread would be an unhandled exception there and not
        // a test failure.
        ProcessorDeferredOperation? before = null, first = null, second = null, afterFirst = null, afterSecond = null, afterDestroy = null;
        // A fresh thread, so no earlier test has constructed one on it.
        var thread = new Thread(() =>
        {
            before = ProcessorDeferredOperation.Default;
            _ = new Engine();
            first = new SceneObject("A").AddComponent<ProcessorDeferredOperation>();
            afterFirst = ProcessorDeferredOperation.Default;
            second = new SceneObject("B").AddComponent<ProcessorDeferredOperation>();
            afterSecond = ProcessorDeferredOperation.Default;
            Scene.DestroyImmediate(second.SceneObject);
            afterDestroy = ProcessorDeferredOperation.Default;
        });
        thread.Start();
        thread.Join();

        Assert.Null(before);
        Assert.Same(first, afterFirst);
        Assert.Same(second, afterSecond);
        Assert.Same(second, afterDestroy); // no search: a destroyed one stays until another is constructed
    }

    sealed class AwakeReader : Component
    {
        public ProcessorDeferredOperation? SeenInAwake;
        protected override void Awake() => SeenInAwake = ProcessorDeferredOperation.Default;
    }

    [Fact]
    public void Default_answers_before_the_creation_handlers_of_the_same_clone_run()
    {
        _ = new Engine();
        var template = SceneObject.CreateTemplate("Persistent");
        // The reader sits ahead of the processor on the template, so it would see null or an older
        // instance if Default were set only once the processor's own creation handler ran.
        template.AddComponent<AwakeReader>();
        template.AddComponent<ProcessorDeferredOperation>();

        var copy = Scene.Instantiate(template, default, System.Numerics.Quaternion.Identity);
        var reader = copy.GetComponent<AwakeReader>()!;
        Assert.NotNull(reader.SeenInAwake);
        Assert.Same(copy.GetComponent<ProcessorDeferredOperation>(), reader.SeenInAwake);
    }

    [Fact]
    public void A_clone_of_the_processor_has_a_queue_of_its_own()
    {
        var rig = new Rig();
        rig.P.Add(rig.Record("a"), false, false, 0f);
        var copy = Scene.Instantiate(rig.P, default, System.Numerics.Quaternion.Identity);
        // The source has one item queued at this point, so an empty list shows that queued items
        // are not carried over. The action then runs once in pass 1, not once per processor.
        Assert.Empty(copy.items);
        rig.Run(1);
        Assert.Equal("1", rig.PassesOf("a"));
    }
}
