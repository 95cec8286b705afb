using Busway.Engine.Objects;

namespace Busway.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [];
    private Mesh? _mesh;
    private bool _isStatic;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Redrawn();
        }
    }

    /// <summary>
    /// The material list. Reading gives a copy and writing assigns a whole list, so a change takes effect only when
    /// a list is assigned back (how the garage repaints the bus).
    /// </summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set
        {
            _materials = (Material[])value.Clone();
            MaterialsVersion++;
            Redrawn();
        }
    }

    /// <summary>The list itself for the renderer, without a copy.</summary>
    public ReadOnlySpan<Material> SharedMaterials => _materials;
    public int MaterialsVersion { get; private set; }

    /// <summary>Static scenery can be merged with its neighbours into a few big meshes when the scene loads.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            Redrawn();
        }
    }

    protected internal override void OnCopied() => _materials = (Material[])_materials.Clone();

    /// <summary>Switched on or off, shown or hidden, destroyed: what is drawn changed.</summary>
    private protected override void Switched() => Redrawn();

    private void Redrawn()
    {
        if (IsAttached) Scene.Redrawn();
    }
}
