/// <summary>One state of an integer-keyed state map: what runs on entry and exit, and when entry is allowed.</summary>
public class StateDefault
{
    /// <summary>Asked before the state is entered; <paramref name="from"/> is the owner's current state id.</summary>
    public delegate bool TransitionCondition(int from);

    public TransitionCondition Condition = static _ => true;
    public Action Handle = static () => { };
    public Action OnStart = static () => { };
    /// <summary>Run when the state is left, with the id of the state being entered.</summary>
    public Action<int> OnEnd = static _ => { };
}

/// <summary>The same record with an argument of type <typeparamref name="T"/> for its actions.</summary>
public class StateDefault<T>
{
    public StateDefault.TransitionCondition Condition = static _ => true;
    public Action<T> Handle = static _ => { };
    public Action<T> OnStart = static _ => { };
    public Action<T> OnEnd = static _ => { };
}
