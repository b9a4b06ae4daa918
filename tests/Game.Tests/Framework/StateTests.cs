/*
 * Exercises the state records and the two functions that register them and change between them.
 * The nested owner plays the part of a state holder: assigning Cur asks ChangeState, which checks
 * the request and the target's condition, runs the old record's end action and the new one's start
 * action, and reports whether the change happened. Tests then compare the owner's log of calls,
 * whose order and reported ids are the contract.
 */
namespace Game.Tests.Framework;

public sealed class StateTests
{
    // An owner as the UI state manager drives it: the map, its current id and the change protocol.
    sealed class Owner
    {
        public readonly Dictionary<int, StateDefault> States = new();
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts at 0, so an owner is in state 0 from the outset without that state's start action
        /// having run.
        /// </summary>
        int _cur;

        public int Cur
        {
            get => _cur;
            // The id is stored only after ChangeState returns true, so both actions still read the
            // old one, and an exception from either skips the assignment.
            set { if (Functions.ChangeState(States, _cur, value)) _cur = value; }
        }

        public Owner(params int[] ids)
        {
            foreach (var id in ids)
            {
                int s = id;
                // The lambdas read _cur when they run, not when they are registered, so each entry
                // shows the id in force during the change.
                Functions.AddState(States, s, () => Calls.Add($"start {s} (cur {_cur})"), to => Calls.Add($"end {s}->{to} (cur {_cur})"));
            }
        }
    }

    [Fact]
    public void New_records_have_do_nothing_actions_and_accept_entry_from_anywhere()
    {
        var s = new StateDefault();
        s.Handle();
        s.OnStart();
        s.OnEnd(3);
        Assert.True(s.Condition(int.MinValue));
        Assert.True(s.Condition(7));

        var g = new StateDefault<string>();
        g.Handle("x");
        g.OnStart("x");
        g.OnEnd("x");
        Assert.True(g.Condition(-1));
    }

    [Fact]
    public void AddState_stores_the_given_actions_and_keeps_the_default_condition()
    {
        var map = new Dictionary<int, StateDefault>();
        int started = 0, endedTo = -1;
        Functions.AddState(map, 2, () => started++, to => endedTo = to);

        var record = map[2];
        record.OnStart();
        record.OnEnd(4);
        Assert.Equal(1, started);
        Assert.Equal(4, endedTo);
        for (int from = -2; from < 6; from++) Assert.True(record.Condition(from));
    }

    [Fact]
    public void Registering_an_id_twice_fails_and_keeps_the_first_record()
    {
        var map = new Dictionary<int, StateDefault>();
        Functions.AddState(map, 1, () => { }, _ => { });
        var first = map[1];

        // A duplicate id must throw: writing through the dictionary's indexer instead would
        // silently replace the first record.
        Assert.Throws<ArgumentException>(() => Functions.AddState(map, 1, () => { }, _ => { }));
        Assert.Single(map);
        Assert.Same(first, map[1]);
    }

    [Fact]
    public void A_change_ends_the_old_state_with_the_new_id_then_starts_the_new_one_while_reporting_the_old_id()
    {
        var owner = new Owner(0, 1, 2);
        owner.Cur = 2;
        owner.Cur = 1;
        Assert.Equal(1, owner.Cur);
        Assert.Equal(new[] { "end 0->2 (cur 0)", "start 2 (cur 0)", "end 2->1 (cur 2)", "start 1 (cur 2)" }, owner.Calls);
    }

    [Theory]
    [InlineData(0)] // the current state again
    [InlineData(9)] // never registered
    public void Requests_that_do_not_apply_run_nothing_and_keep_the_current_id(int requested)
    {
        var owner = new Owner(0, 1);
        bool asked = false;
        // The assignment also yields true, so this condition would allow entry; the request for 0
        // must be dropped before the condition is consulted.
        owner.States[0].Condition = _ => asked = true;
        owner.Cur = requested;
        Assert.Equal(0, owner.Cur);
        Assert.Empty(owner.Calls);
        Assert.False(asked);
    }

    [Fact]
    public void The_condition_is_asked_with_the_current_id_and_can_refuse()
    {
        var owner = new Owner(0, 1, 2);
        var askedFrom = new List<int>();
        owner.States[2].Condition = from => { askedFrom.Add(from); return from == 1; };

        owner.Cur = 2;
        Assert.Equal(0, owner.Cur);
        Assert.Empty(owner.Calls);

        owner.Cur = 1;
        // Drops the entries of the move from 0 to 1, leaving only those of the second attempt at
        // 2.
        owner.Calls.Clear();
        owner.Cur = 2;
        Assert.Equal(2, owner.Cur);
        // One question per request: the refused one came from 0, the accepted one from 1.
        Assert.Equal(new[] { 0, 1 }, askedFrom);
        Assert.Equal(new[] { "end 1->2 (cur 1)", "start 2 (cur 1)" }, owner.Calls);
    }

    [Fact]
    public void An_error_in_an_action_reaches_the_caller_and_the_current_id_stays_old()
    {
        var owner = new Owner(0, 1);
        // Replaces the logging start action, so only the end entry can appear in the log.
        owner.States[1].OnStart = () => throw new InvalidOperationException("boom");

        Assert.Throws<InvalidOperationException>(() => owner.Cur = 1);
        Assert.Equal(0, owner.Cur);
        Assert.Equal(new[] { "end 0->1 (cur 0)" }, owner.Calls); // what ran before the error stays done
    }
}
