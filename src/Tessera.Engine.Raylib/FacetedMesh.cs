using System.Numerics;
using Tessera.Engine.Mathematics;
using EMesh = Tessera.Engine.Rendering.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Re-lays a flat-shaded mesh so faces share their corners. Each triangle has one vertex, placed last, that
/// carries the face's normal and colour (the triangles of one flat polygon can share it); the shader reads those with flat interpolation (OpenGL takes
/// flat values from a triangle's last vertex). The software renderer's cost follows vertices, and this roughly
/// halves them for quads and thirds them for triangle-built shapes such as ico-spheres.
/// </summary>
public static class FacetedMesh
{
    public readonly struct Layout(Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices)
    {
        public Vector3[] Positions { get; } = positions;
        public Vector3[] Normals { get; } = normals;
        public Color[] Colors { get; } = colors;
        public ushort[] Indices { get; } = indices;
    }

    /// <summary>False when some triangle's corners differ in normal or colour (a smooth mesh keeps its layout).</summary>
    public static bool TryBuild(EMesh mesh, out Layout layout)
    {
        layout = default;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (!Same(mesh, idx[t], idx[t + 1]) || !Same(mesh, idx[t], idx[t + 2])) return false;
        }
        var welded = new Dictionary<Vector3, int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var claimed = new List<bool>();
        var corner = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            if (!welded.TryGetValue(p, out int k))
            {
                k = positions.Count;
                welded[p] = k;
                positions.Add(p);
                normals.Add(mesh.Normals[i]);
                colors.Add(mesh.Colors[i]);
                claimed.Add(false);
            }
            corner[i] = k;
        }
        var indices = new ushort[idx.Length];
        Span<int> c = stackalloc int[3];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            c[0] = corner[idx[t]];
            c[1] = corner[idx[t + 1]];
            c[2] = corner[idx[t + 2]];
            // Prefer a corner already carrying this face's light (another triangle of the same polygon), then one
            // no face has taken; otherwise the face gets a copy of its last corner.
            var normal = mesh.Normals[idx[t]];
            var color = mesh.Colors[idx[t]];
            int own = -1;
            for (int j = 2; j >= 0 && own < 0; j--)
            {
                if (claimed[c[j]] && normals[c[j]] == normal && colors[c[j]] == color) own = j;
            }
            for (int j = 2; j >= 0 && own < 0; j--)
            {
                if (!claimed[c[j]]) own = j;
            }
            int slot;
            if (own >= 0)
            {
                slot = c[own];
            }
            else
            {
                own = 2;
                slot = positions.Count;
                positions.Add(positions[c[2]]);
                normals.Add(default);
                colors.Add(default);
                claimed.Add(false);
            }
            claimed[slot] = true;
            normals[slot] = normal;
            colors[slot] = color;
            c[own] = slot;
            // Rotating the corners keeps the winding and puts the face's own vertex last.
            indices[t] = (ushort)c[(own + 1) % 3];
            indices[t + 1] = (ushort)c[(own + 2) % 3];
            indices[t + 2] = (ushort)c[own];
        }
        layout = new Layout(positions.ToArray(), normals.ToArray(), colors.ToArray(), indices);
        return true;
    }

    private static bool Same(EMesh mesh, int a, int b) =>
        Vector3.DistanceSquared(mesh.Normals[a], mesh.Normals[b]) < 1e-8f && mesh.Colors[a] == mesh.Colors[b];
}
