namespace Platform.Scenes;

/// <summary>Base of everything the runtime can destroy: scene objects and components.</summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    /// <summary>Counts the lives of a pooled clone's parts, so that a removal asked for in an earlier life is
    /// not carried out on the reused copy.</summary>
    internal int Incarnation;

    /// <summary>The liveness test: a missing or destroyed object counts as nothing.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;
}

public static class Liveness
{
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
