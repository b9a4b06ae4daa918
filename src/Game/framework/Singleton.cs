using Platform.Scenes;

/// <summary>Base of components of which the scene holds one live instance, reached through <see cref="Default"/>.
/// The instance is found on demand and forgotten once the runtime destroys it.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    // One per closed type and per thread: each test thread runs its own engine.
    [ThreadStatic] static T? _default;

    /// <summary>The live instance of <typeparamref name="T"/> in the loaded scene, or null when there is none.</summary>
    public static T? Default
    {
        get
        {
            var cached = _default;
            // A thread may run several engines one after another; an instance of an earlier one is not ours.
            if (cached is null || cached.IsDestroyed || cached.Engine != Engine.CurrentOrNull)
                _default = cached = Engine.CurrentOrNull?.FindFirstObjectByType<T>();
            return cached;
        }
    }
}
