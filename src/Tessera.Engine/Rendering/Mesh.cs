/*
 * Bundles the arrays of one triangle mesh with an id and an axis-aligned bounding box. The
 * constructor does all the work: it checks the arrays against each other, keeps them by reference
 * and scans the positions once. Bounds are not recomputed if a caller later writes into Positions.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Rendering;

/// <summary>Triangle mesh data the backend uploads once: positions, normals, vertex colours and indices.</summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices)
    {
        // Entry i of the three arrays describes the same vertex, so their lengths must agree.
        if (positions.Length != normals.Length || positions.Length != colors.Length)
            throw new ArgumentException($"Mesh '{name}': positions, normals and colours differ in length.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': index count {indices.Length} is not a multiple of 3.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        // An atomic increment gives meshes built on different threads distinct ids; the first is
        // 1.
        Id = Interlocked.Increment(ref _nextId);
        // Starting inverted lets the first point replace both corners; with no points they would
        // stay inverted, hence the zero fallback below.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    /// <summary>Unique per mesh; the renderer buckets draws by it.</summary>
    public int Id { get; }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Set by the backend once uploaded; engine code never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices)";
}
