using Platform.Scenes;

/// <summary>Base of components of which the scene holds one live instance, reached through <see cref="Default"/>.
/// The instance is found on demand and forgotten once the runtime destroys it.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The live instance of <typeparamref name="T"/> in the loaded scene, or null when there is none.</summary>
    public static T? Default
    {
        get
        {
            // Kept by the engine, not in a static, so an ended engine's scene is not held alive by the next one's run.
            var engine = Engine.CurrentOrNull;
            if (engine is null) return null;
            var cached = engine.GetService<T>();
            if (cached is null || cached.IsDestroyed)
            {
                cached = engine.FindFirstObjectByType<T>();
                if (cached is not null) engine.SetService(cached);
            }
            return cached;
        }
    }
}
