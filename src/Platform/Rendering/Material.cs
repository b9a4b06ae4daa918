using Platform.Maths;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Rendering;

public enum Shading { Lit, Unlit, Sky }

/// <summary>A surface look, shared by reference between the renderers that use it.</summary>
[ContentAsset]
public sealed class Material : IColorTweenable
{
    public string Name = "";
    public Color Color = Color.White;
    public Shading Shading = Shading.Lit;
    /// <summary>For sky materials: the colour at the horizon; Color is the colour overhead.</summary>
    public Color HorizonColor = Color.White;
    /// <summary>Added to the lit colour: makes flashes and markers glow.</summary>
    public Color Emission = Color.Black;
    public bool Transparent;
    /// <summary>Draws the back faces too: open cut meshes, thin boards.</summary>
    public bool DoubleSided;

    public Material() { }

    public Material(string name, Color color, Shading shading = Shading.Lit)
    {
        Name = name;
        Color = color;
        Shading = shading;
    }

    Color IColorTweenable.Color { get => Color; set => Color = value; }

    /// <summary>A separate copy, so a tween on one renderer does not change every user of the original.</summary>
    public Material Copy() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
