using System.Numerics;
using EMesh = Tessera.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>Meshes as the GPU holds them: uploaded once, in a lit form and a depth-only form.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>A mesh as uploaded for the lit pass, kept for batching copies of it.</summary>
    private sealed class MeshLayout
    {
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public RColor[] Colors = [];
        public ushort[] Indices = [];
    }

    /// <summary>A mesh as the depth pass sees it: positions only, corners joined.</summary>
    private sealed class ShadowShape
    {
        public RMesh Mesh;
        public Vector3[] Positions = [];
        public ushort[] Indices = [];
        public float Radius;
        // A box inside the mesh's bounds, for casters only a few shadow texels wide.
        public ShadowShape? Proxy;
    }

    private readonly Dictionary<int, RMesh> _meshes = new();
    private readonly Dictionary<int, ShadowShape> _shadowShapes = new();
    private readonly HashSet<int> _facetedMeshes = new();
    private readonly Dictionary<int, MeshLayout> _layouts = new();

    private RMesh Upload(EMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var rm)) return rm;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        // A smooth grid (the water) would only grow: every face needs a vertex of its own.
        if (FacetedMesh.TryBuild(mesh, out var layout) && layout.Positions.Length < mesh.VertexCount)
        {
            positions = layout.Positions;
            normals = layout.Normals;
            colors = layout.Colors;
            indices = layout.Indices;
            _facetedMeshes.Add(mesh.Id);
        }
        rm = NewLitMesh(positions.Length, indices.Length / 3);
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var c = rm.ColorsAs<RColor>();
        var idx = rm.IndicesAs<ushort>();
        for (int i = 0; i < positions.Length; i++)
        {
            v[i] = positions[i];
            n[i] = normals[i];
            c[i] = ToRl(colors[i]);
        }
        indices.AsSpan().CopyTo(idx);
        var kept = new MeshLayout { Positions = positions, Normals = normals, Colors = new RColor[positions.Length], Indices = indices };
        for (int i = 0; i < positions.Length; i++) kept.Colors[i] = c[i];
        _layouts[mesh.Id] = kept;
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        _meshes[mesh.Id] = rm;
        return rm;
    }

    /// <summary>A mesh with room for corners, normals, colours and indices, to fill and upload.</summary>
    private static RMesh NewLitMesh(int vertices, int triangles)
    {
        var rm = new RMesh(vertices, triangles);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        return rm;
    }

    /// <summary>
    /// The depth pass needs positions only, so corners that flat shading splits are joined again: the same outline
    /// with far fewer vertices to transform.
    /// </summary>
    private ShadowShape ShadowShapeOf(EMesh mesh)
    {
        if (_shadowShapes.TryGetValue(mesh.Id, out var shape)) return shape;
        var welded = new Dictionary<Vector3, ushort>();
        var positions = new List<Vector3>();
        var remap = new ushort[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            if (!welded.TryGetValue(p, out ushort k))
            {
                k = (ushort)positions.Count;
                welded[p] = k;
                positions.Add(p);
            }
            remap[i] = k;
        }
        shape = new ShadowShape { Positions = positions.ToArray(), Indices = new ushort[mesh.Indices.Length] };
        for (int i = 0; i < mesh.Indices.Length; i++) shape.Indices[i] = remap[mesh.Indices[i]];
        shape.Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        UploadShape(shape);
        // The box is made with the shape: a caster shrinking below a few texels mid-game must not build it then.
        if (shape.Positions.Length > 8) shape.Proxy = ProxyShape(mesh);
        _shadowShapes[mesh.Id] = shape;
        return shape;
    }

    private static ShadowShape ProxyShape(EMesh mesh)
    {
        // Shrunk a little so round things do not throw square shadows larger than themselves.
        var center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var h = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f * 0.85f;
        var shape = new ShadowShape { Positions = new Vector3[8], Radius = h.Length() };
        for (int i = 0; i < 8; i++)
            shape.Positions[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Outward-facing, counter-clockwise seen from outside.
        shape.Indices =
        [
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
            2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
        ];
        UploadShape(shape);
        return shape;
    }

    private static void UploadShape(ShadowShape shape)
    {
        var rm = new RMesh(shape.Positions.Length, shape.Indices.Length / 3);
        rm.AllocVertices();
        rm.AllocIndices();
        shape.Positions.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        shape.Indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        shape.Mesh = rm;
    }

    private void UnloadMeshes()
    {
        foreach (var m in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        _meshes.Clear();
        foreach (var s in _shadowShapes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(s.Mesh);
            if (s.Proxy != null) Raylib_cs.Raylib.UnloadMesh(s.Proxy.Mesh);
        }
        _shadowShapes.Clear();
    }
}
