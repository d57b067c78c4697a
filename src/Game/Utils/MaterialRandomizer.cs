namespace CodeBase.Utils;

/// <summary>Gives one material slot of a renderer a material picked at random, so repeated props do not look cloned.</summary>
public class MaterialRandomizer : SceneComponent
{
    [Export] private MeshRenderer? _meshRenderer;

    /// <summary>The slot to replace.</summary>
    [Export] private int _randomizedMaterialId;

    [Export] private List<Material> _materials = new();

    protected override void OnStart()
    {
        if (_meshRenderer == null || _materials.Count == 0) return;
        // the renderer's own list: clones each carry a copy, so no other renderer changes
        var slots = _meshRenderer.Materials;
        if ((uint)_randomizedMaterialId >= (uint)slots.Count) return;
        slots[_randomizedMaterialId] = _materials[Rng.Range(0, _materials.Count)];
    }
}
