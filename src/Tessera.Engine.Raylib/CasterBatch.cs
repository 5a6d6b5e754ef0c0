using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Small shapes of any kind, each placed on the CPU, gathered into one positions-only buffer and drawn with one
/// material in as few calls as the 16-bit indices allow. The depth pass needs nothing but corners, so every small
/// moving caster of a frame goes in one draw: on the software renderer each draw call costs more than moving a few
/// thousand corners.
/// </summary>
internal sealed unsafe class CasterBatch
{
    private RMesh _mesh;
    private int _vertexCapacity;
    private int _indexCapacity;
    private Vector3[] _positions = new Vector3[4096];
    private ushort[] _indices = new ushort[8192];
    private int _vertices;
    private int _indexCount;
    private RMaterial _material;

    /// <summary>Starts gathering shapes to draw with <paramref name="material"/>.</summary>
    public void Begin(RMaterial material)
    {
        _material = material;
        _vertices = _indexCount = 0;
    }

    /// <summary>
    /// Adds one copy of a shape placed by <paramref name="transposed"/> (as instanced draws take it). Returns the
    /// draws issued: a full buffer is drawn before the shape goes in.
    /// </summary>
    public int Add(Vector3[] positions, ushort[] indices, in Matrix4x4 transposed)
    {
        int draws = 0;
        if (_vertices + positions.Length > ushort.MaxValue) draws = Flush();
        if (_vertices + positions.Length > _positions.Length) Array.Resize(ref _positions, Math.Max(_positions.Length * 2, _vertices + positions.Length));
        if (_indexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices.Length));
        var m = Matrix4x4.Transpose(transposed);
        int first = _vertices;
        for (int i = 0; i < positions.Length; i++) _positions[_vertices++] = Vector3.Transform(positions[i], m);
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount++] = (ushort)(indices[i] + first);
        return draws;
    }

    /// <summary>Draws what has been gathered since the last draw; returns the draws issued (0 or 1).</summary>
    public int Flush()
    {
        if (_indexCount == 0) return 0;
        Ensure(_vertices, _indexCount);
        fixed (Vector3* pv = _positions) Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, RMesh.VboIdIndexVertices, pv, _vertices * sizeof(Vector3), 0);
        fixed (ushort* pi = _indices) Rlgl.UpdateVertexBufferElements(_mesh.VboId[RMesh.VboIdIndexIndices], pi, _indexCount * sizeof(ushort), 0);
        var batch = _mesh;
        batch.TriangleCount = _indexCount / 3;
        var identity = Matrix4x4.Identity;
        Raylib_cs.Raylib.DrawMeshInstanced(batch, _material, &identity, 1);
        _vertices = _indexCount = 0;
        return 1;
    }

    private void Ensure(int vertices, int indices)
    {
        if (_vertexCapacity >= vertices && _indexCapacity >= indices) return;
        Unload();
        int vc = Math.Min(ushort.MaxValue, Math.Max(vertices, _positions.Length));
        int ic = (Math.Max(indices, _indices.Length) + 2) / 3 * 3;
        var rm = new RMesh(vc, ic / 3);
        rm.AllocVertices();
        rm.AllocIndices();
        Raylib_cs.Raylib.UploadMesh(ref rm, true);
        _mesh = rm;
        _vertexCapacity = vc;
        _indexCapacity = rm.TriangleCount * 3;
    }

    public void Unload()
    {
        if (_vertexCapacity > 0) Raylib_cs.Raylib.UnloadMesh(_mesh);
        _vertexCapacity = _indexCapacity = 0;
    }
}
