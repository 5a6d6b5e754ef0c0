using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Copies of one small mesh moved on the CPU into one buffer and drawn in one call. Instancing costs the software
/// renderer about a microsecond per instance on top of the vertices, more than moving a small mesh's corners here.
/// Indices (and colours, when given) are laid out once per capacity; only corners and normals are sent each frame.
/// </summary>
internal sealed unsafe class CpuBatch
{
    private RMesh _mesh;
    private int _capacity;
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private object? _source;

    /// <summary>
    /// Draws <paramref name="count"/> copies of a mesh, each placed by one of <paramref name="transforms"/> (transposed,
    /// as instanced draws take them), with <paramref name="material"/>. Normals are moved too when given.
    /// <paramref name="source"/> names the shape; another shape builds the buffer again. Returns the draws issued.
    /// </summary>
    public int Draw(Matrix4x4[] transforms, int count, Vector3[] positions, Vector3[]? normals, ushort[] indices, RColor[]? colors, object source, RMaterial material)
    {
        Ensure(positions.Length, indices, colors, normals != null, count, source);
        var identity = Matrix4x4.Identity;
        int trianglesEach = indices.Length / 3;
        int draws = 0;
        for (int start = 0; start < count; start += _capacity)
        {
            int n = Math.Min(_capacity, count - start);
            var dst = _positions;
            var dstN = _normals;
            int w = 0;
            for (int k = 0; k < n; k++)
            {
                var m = Matrix4x4.Transpose(transforms[start + k]);
                if (normals == null)
                {
                    for (int i = 0; i < positions.Length; i++) dst[w++] = Vector3.Transform(positions[i], m);
                    continue;
                }
                for (int i = 0; i < positions.Length; i++, w++)
                {
                    dst[w] = Vector3.Transform(positions[i], m);
                    dstN[w] = Vector3.TransformNormal(normals[i], m);
                }
            }
            fixed (Vector3* pv = dst) Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, pv, w * sizeof(Vector3), 0);
            if (normals != null)
            {
                fixed (Vector3* pn = dstN) Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 2, pn, w * sizeof(Vector3), 0);
            }
            var batch = _mesh;
            batch.TriangleCount = n * trianglesEach;
            Raylib_cs.Raylib.DrawMeshInstanced(batch, material, &identity, 1);
            draws++;
        }
        return draws;
    }

    private void Ensure(int v, ushort[] indices, RColor[]? colors, bool withNormals, int count, object source)
    {
        int most = ushort.MaxValue / v;
        int wanted = Math.Min(most, count);
        if (_capacity >= wanted && _source == source) return;
        int capacity = Math.Min(most, Math.Max(wanted, _source == source ? _capacity * 2 : 0));
        Unload();
        var rm = new RMesh(capacity * v, capacity * indices.Length / 3);
        rm.AllocVertices();
        if (withNormals) rm.AllocNormals();
        if (colors != null) rm.AllocColors();
        rm.AllocIndices();
        var idx = rm.IndicesAs<ushort>();
        for (int k = 0, w = 0; k < capacity; k++)
        {
            for (int i = 0; i < indices.Length; i++) idx[w++] = (ushort)(indices[i] + k * v);
        }
        if (colors != null)
        {
            var col = rm.ColorsAs<RColor>();
            for (int k = 0, w = 0; k < capacity; k++)
            {
                for (int i = 0; i < v; i++) col[w++] = colors[i];
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref rm, true);
        _mesh = rm;
        _capacity = capacity;
        _positions = new Vector3[capacity * v];
        _normals = withNormals ? new Vector3[capacity * v] : [];
        _source = source;
    }

    public void Unload()
    {
        if (_capacity > 0) Raylib_cs.Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}
