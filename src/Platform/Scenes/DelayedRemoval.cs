namespace Platform.Scenes;

/// <summary>A removal asked for with a delay: the object, when it is due, and the life of a pooled copy it was asked
/// in. A plain struct rather than a tuple: a list of tuples loads the tuple's many interfaces at every start.</summary>
internal readonly struct DelayedRemoval(EngineObject obj, double at, int incarnation)
{
    public readonly EngineObject Obj = obj;
    public readonly double At = at;
    public readonly int Incarnation = incarnation;
}
