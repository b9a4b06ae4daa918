using Platform.Rendering;
using Platform.Scenes;

/// <summary>One entry of the level list.</summary>
[Serializable]
public class Level
{
    /// <summary>The level's template; may be missing.</summary>
    [RequireComponent(typeof(LevelSettings)), ReadOnUse] public SceneObject? LevelTemplate;
    /// <summary>The sky while this level is loaded; none keeps the sky as it is.</summary>
    public Material? SkyboxMaterial;
    /// <summary>The world around the road (floor, scenery, fog), loaded beside the level; levels of one group
    /// share one, so the group keeps its colours.</summary>
    [ReadOnUse] public SceneObject? World;
}
