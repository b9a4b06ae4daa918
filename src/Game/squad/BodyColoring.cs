using Platform.Rendering;
using Platform.Scenes;

/// <summary>Paints the bot's body with one material: grey while free, the squad colour once recruited.</summary>
public partial class BodyColoring : Component, IReusable
{
    void IReusable.OnReuse() { }

    [Required] [Setting] SkinnedMeshRenderer? _meshRenderer = null;
    [Required] [Setting] Material? _standartMaterial = null;
    [Required] [Setting] Material? _materialOnStart = null;

    /// <summary>The squad look.</summary>
    public Material StandartMaterial => _standartMaterial!;

    /// <summary>The free look.</summary>
    public Material MaterialOnStart => _materialOnStart!;

    /// <summary>Every material slot of the body becomes <paramref name="material"/>.</summary>
    public void Coloring(Material material)
    {
        var materials = _meshRenderer!.Materials;
        for (int i = 0; i < materials.Length; i++) materials[i] = material;
        _meshRenderer.Materials = materials;
    }
}
