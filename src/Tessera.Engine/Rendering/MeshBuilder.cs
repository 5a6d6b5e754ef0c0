/*
 * Gathers vertices and triangle indices in lists and turns them into a Mesh in Build. AddPolygon
 * and its triangle and quad shorthands append fresh vertices with one computed normal, which keeps
 * edges sharp. AddVertex and AddIndices instead let the caller share vertices between triangles.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Rendering;

/// <summary>Collects flat-shaded polygons; each polygon shares its vertices and one normal.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;

    /// <summary>A convex planar polygon, counter-clockwise seen from the side it faces; fan-triangulated.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> ring, Color color)
    {
        if (ring.Length < 3) return;
        Vector3 normal = Vector3.Zero;
        // Each cross product is as long as twice its fan triangle's area, so larger triangles
        // weigh more and one collinear corner does not spoil the normal.
        for (int i = 1; i < ring.Length - 1; i++) normal += Vector3.Cross(ring[i] - ring[0], ring[i + 1] - ring[0]);
        // A polygon with almost no area has no usable normal and is dropped without adding
        // vertices.
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vector3.Normalize(normal);
        int start = _positions.Count;
        foreach (var p in ring)
        {
            _positions.Add(p);
            _normals.Add(normal);
            _colors.Add(color);
        }
        // Corner 0 joins every triangle: a quad starting at vertex 8 gives 8, 9, 10 and 8, 10, 11.
        for (int i = 1; i < ring.Length - 1; i++)
        {
            _indices.Add((ushort)start);
            _indices.Add((ushort)(start + i));
            _indices.Add((ushort)(start + i + 1));
        }
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color) => AddPolygon([a, b, c], color);

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => AddPolygon([a, b, c, d], color);

    /// <summary>A vertex with its own normal, for smooth surfaces such as the water grid.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public void AddIndices(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    public Mesh Build(string name)
    {
        // Indices are stored as 16-bit values, so a larger mesh would have wrapped indices that
        // point at the wrong vertices.
        if (_positions.Count > ushort.MaxValue) throw new InvalidOperationException($"Mesh '{name}' has {_positions.Count} vertices; at most {ushort.MaxValue} fit.");
        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray());
    }
}
