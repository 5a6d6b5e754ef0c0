#pragma warning disable CS0649 // designer fields are set by the content loader
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>Draws a mesh with a material at this object's transform.</summary>
public sealed class MeshRenderer : Component
{
    // The shape drawn (set in code).
    [DataField("meshData")] private Mesh? _mesh;

    // The surface it is drawn with (set in code).
    [DataField("materialData")] private Material? _material;

    // The shape drawn, named in content; used when no mesh is set in code.
    [DataField("mesh")] private MeshAsset? _meshAsset;

    // The surface, named in content; used when no material is set in code.
    [DataField("material")] private MaterialAsset? _materialAsset;

    // Whether it darkens what lies behind it from the sun.
    [DataField] private bool _castShadows = true;

    // Never moves: its shadow is drawn once and kept until a static object changes.
    [DataField] private bool _static;

    private Material? _override;

    public bool IsStatic
    {
        get => _static;
        set => _static = value;
    }

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The shared material; changing its properties changes every renderer using it.</summary>
    public Material? Material
    {
        // Resolved on first ask too: a component that wakes before this one (a parent's) may read it.
        get => _material ??= _materialAsset?.Material;
        set => _material = value;
    }

    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    /// <summary>A material drawn instead of the shared one while set (hit flash); null restores it.</summary>
    public Material? OverrideMaterial
    {
        get => _override;
        set => _override = value;
    }

    /// <summary>What is drawn this frame.</summary>
    public Material? EffectiveMaterial => _override ?? _material;

    protected override void Awake()
    {
        _mesh ??= _meshAsset?.Mesh;
        _material ??= _materialAsset?.Material;
    }

    // Where it stands in its world's list of renderers while enabled, else -1.
    internal int RegistryIndex = -1;

    protected override void OnEnable() => RenderRegistry.Of(World).AddMeshRenderer(this);

    protected override void OnDisable() => RenderRegistry.Of(World).RemoveMeshRenderer(this);
}
