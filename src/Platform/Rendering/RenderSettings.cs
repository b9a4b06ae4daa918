using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Scene-wide look: the sky material, ambient light and distance fog. One per engine.</summary>
public sealed class RenderSettings
{
    public static readonly Color DefaultSkyTop = new(0.36f, 0.62f, 0.92f);
    public static readonly Color DefaultSkyHorizon = new(0.80f, 0.90f, 0.98f);

    /// <summary>The sky; its Color is the colour overhead and its HorizonColor the colour at the horizon.
    /// Null draws the default soft blue.</summary>
    public Material? Skybox;

    /// <summary>Ambient light from above and from below; surfaces blend between them by how far they face up.</summary>
    public Color AmbientSky = new(0.62f, 0.66f, 0.74f);
    public Color AmbientGround = new(0.40f, 0.37f, 0.34f);

    public bool Fog = true;
    /// <summary>Distances from the camera where the fog toward the horizon colour starts and is complete.</summary>
    public float FogStart = 45f;
    public float FogEnd = 180f;

    /// <summary>Lights the scene when it has no directional light: from above, a little from behind and the left.</summary>
    public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public Color DefaultLightColor = new(1f, 0.97f, 0.9f);

    public Color SkyTop => Skybox?.Color ?? DefaultSkyTop;
    public Color SkyHorizon => Skybox?.HorizonColor ?? DefaultSkyHorizon;

    /// <summary>The settings of the current engine's scene.</summary>
    public static RenderSettings Current => RenderWorld.Current.Settings;

    public static RenderSettings Of(Engine engine) => RenderWorld.Of(engine).Settings;
}
