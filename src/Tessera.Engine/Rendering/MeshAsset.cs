#pragma warning disable CS0649 // designer fields are set by the content loader
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Rendering;

public enum MeshShape
{
    HexPrism = 0,
    HexRing = 1,
    Box = 2,
    Cylinder = 3,
    Cone = 4,
    IcoSphere = 5,
    Capsule = 6,
    Plane = 7,
}

/// <summary>
/// A procedural mesh named in content: a shape and its measures. Built once on first use and shared by every
/// renderer that names the asset, so they draw together.
/// </summary>
public sealed class MeshAsset : DataAsset
{
    // Which of the factory's shapes.
    [DataField] private MeshShape _shape = MeshShape.Box;
    // Radius of round and hexagonal shapes (outer radius of a ring).
    [DataField] private float _radius = 0.5f;
    // Inner radius of a ring.
    [DataField] private float _innerRadius = 0.4f;
    // Height of prisms, cylinders, cones and capsules.
    [DataField] private float _height = 1f;
    // Edge bevel of a hex prism.
    [DataField] private float _bevel = 0.08f;
    // Box measures; a plane uses x and z.
    [DataField] private Vector3 _size = Vector3.One;
    // Sides of round shapes; capped so a slip of the keyboard cannot build a mesh without end.
    [DataField(Min = 3, Max = MaxSegments)] private int _segments = 8;
    // Subdivisions of a sphere (used up to 3) or a plane (a grid of n by n cells).
    [DataField(Min = 0, Max = MaxSubdivisions)] private int _subdivisions = 1;
    // Main vertex colour.
    [DataField] private Color _color = Color.White;
    // Top colour (hex prism, cylinder); the main colour when unset.
    [DataField] private Color? _topColor;
    // Bevel colour of a hex prism; the top colour when unset.
    [DataField] private Color? _bevelColor;

    public const int MaxSegments = 256;
    public const int MaxSubdivisions = 256;

    private Mesh? _mesh;

    public MeshShape Shape { get => _shape; set { _shape = value; _mesh = null; } }

    /// <summary>The built mesh (made on first read).</summary>
    public Mesh Mesh => _mesh ??= Build();

    private Mesh Build()
    {
        var top = _topColor ?? _color;
        return _shape switch
        {
            MeshShape.HexPrism => MeshFactory.HexPrism(_radius, _height, _bevel, top, _color, _bevelColor ?? top),
            MeshShape.HexRing => MeshFactory.HexRing(_innerRadius, _radius, _color),
            MeshShape.Box => MeshFactory.Box(_size, _color),
            MeshShape.Cylinder => MeshFactory.Cylinder(_radius, _height, Math.Max(3, _segments), _color, top),
            MeshShape.Cone => MeshFactory.Cone(_radius, _height, Math.Max(3, _segments), _color),
            MeshShape.IcoSphere => MeshFactory.IcoSphere(_radius, Math.Clamp(_subdivisions, 0, 3), _color),
            MeshShape.Capsule => MeshFactory.Capsule(_radius, _height, Math.Max(3, _segments), 3, _color),
            _ => MeshFactory.Plane(_size.X, _size.Z, Math.Max(1, _subdivisions), _color),
        };
    }
}

/// <summary>A material named in content; one shared instance per asset, so its renderers draw together.</summary>
public sealed class MaterialAsset : DataAsset
{
    // Tint over the vertex colours.
    [DataField] private Color _color = Color.White;
    // Light added on top (glows).
    [DataField] private Color _emission = Color.Black;
    // Lit by the sun, or a flat colour.
    [DataField("shading")] private MaterialKind _kind = MaterialKind.Lit;
    // Alpha-blended, drawn after opaque surfaces.
    [DataField] private bool _transparent;
    [DataField] private bool _castShadows = true;
    // Image under the content folder, tinted by the colour; none draws vertex colours only.
    [DataField] private string? _texture;
    // Named float properties the shader reads ("_Scale", "_ScrollSpeed").
    [DataField] private Dictionary<string, float>? _floats;

    private Material? _material;

    /// <summary>The shared material (made on first read).</summary>
    public Material Material => _material ??= Make();

    private Material Make()
    {
        var m = new Material(Id, _color, _kind)
        {
            Emission = _emission,
            Transparent = _transparent,
            CastShadows = _castShadows && !_transparent,
            TexturePath = string.IsNullOrEmpty(_texture) ? null : _texture,
        };
        if (_floats != null)
        {
            foreach (var kv in _floats) m.SetFloat(kv.Key, kv.Value);
        }
        return m;
    }
}
