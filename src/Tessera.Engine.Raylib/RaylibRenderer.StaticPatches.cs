/*
 * Merges static meshes into world-space buffers so that a whole patch costs a few draws.
 * AddToStaticGroup registers objects for the current frame and folds them into a running hash, and
 * DrawStaticPatches then rebuilds the groups whose hash has moved, culls each chunk and draws it.
 * Registration must therefore be complete before drawing starts, and _frustum must already hold
 * this frame's view. Groups that got no object this frame are emptied at the end of the draw but
 * stay in the dictionary for reuse.
 */
using System.Numerics;
using Tessera.Engine.Rendering;
using EMaterial = Tessera.Engine.Rendering.Material;
using EMesh = Tessera.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>Static objects merged per patch of the world and material, drawn in the opaque pass.</summary>
public sealed unsafe partial class RaylibRenderer
{
    // Patches are large: the point is few draws; culling works on whole patches.
    private const float StaticPatchSize = 48f;

    /// <summary>
    /// Static objects of one material in one patch of the world, merged into a few big buffers that are built again
    /// only when something in the patch changes.
    /// </summary>
    private sealed class StaticGroup
    {
        public EMaterial Material = null!;
        public LitProgram Program = null!;
        /// <summary>
        /// Layouts and Worlds run in parallel; only the first Count entries belong to the current
        /// frame, later ones are leftovers.
        /// </summary>
        public MeshLayout[] Layouts = new MeshLayout[16];
        public Matrix4x4[] Worlds = new Matrix4x4[16];
        public int Count;
        public int Hash;
        /// <summary>
        /// Hash of the contents the chunks were built from; a difference from Hash triggers a
        /// rebuild.
        /// </summary>
        public int BuiltHash;
        public int Frame;
        public readonly List<RMesh> Chunks = new();
        /// <summary>
        /// One sphere per chunk, at the same index: centre in XYZ, radius in W.
        /// </summary>
        public readonly List<Vector4> ChunkBounds = new();
    }

    private readonly Dictionary<(int Material, bool Faceted, int X, int Z), StaticGroup> _staticGroups = new();
    private readonly List<StaticGroup> _liveGroups = new();

    /// <summary>
    /// Returns false when the mesh has too many vertices to merge; it is then in no group, so the
    /// caller has to draw it another way.
    /// </summary>
    private bool AddToStaticGroup(MeshRenderer r, EMesh mesh, EMaterial mat, Matrix4x4 world)
    {
        Upload(mesh);
        var layout = _layouts[mesh.Id];
        if (layout.Positions.Length > MaxBatchedVertices) return false;
        bool faceted = _facetedMeshes.Contains(mesh.Id);
        var p = world.Translation;
        // Adding 0.5 centres the patches on multiples of 48: X from -24 up to but not including 24
        // is patch 0, and X = 30 gives floor(1.125) = 1.
        var key = (mat.Id, faceted, (int)MathF.Floor(p.X / StaticPatchSize + 0.5f), (int)MathF.Floor(p.Z / StaticPatchSize + 0.5f));
        if (!_staticGroups.TryGetValue(key, out var g))
        {
            g = new StaticGroup { Material = mat, Program = faceted ? _litFaceted : _litSmooth };
            _staticGroups[key] = g;
        }
        // The first object of a frame restarts the group and lists it as live once; the old chunks
        // stay until the hashes are compared.
        if (g.Frame != _frame)
        {
            g.Frame = _frame;
            g.Count = 0;
            g.Hash = 17;
            _liveGroups.Add(g);
        }
        if (g.Count == g.Worlds.Length)
        {
            Array.Resize(ref g.Worlds, g.Count * 2);
            Array.Resize(ref g.Layouts, g.Count * 2);
        }
        g.Layouts[g.Count] = layout;
        g.Worlds[g.Count++] = world;
        // Order counts here, so the same objects registered in another order also cause a rebuild.
        // Overflow simply wraps.
        g.Hash = unchecked(g.Hash * 31 + r.Transform.Version * 7 + mesh.Id * 131 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r));
        return true;
    }

    private void DrawStaticPatches()
    {
        // The vertices are already in world space, so the single instance needs no transform.
        var identity = Matrix4x4.Identity;
        foreach (var g in _liveGroups)
        {
            if (g.Hash != g.BuiltHash) BuildStaticGroup(g);
            var prog = g.Program;
            var mat = g.Material;
            var rmat = prog.Material;
            float textured = 0f;
            if (mat.TexturePath != null && TryTexturedMaterial(prog, mat, out var tm))
            {
                rmat = tm;
                textured = 1f;
            }
            bool uniformsSet = false;
            for (int c = 0; c < g.Chunks.Count; c++)
            {
                var bounds = g.ChunkBounds[c];
                if (!_frustum.ContainsSphere(new Vector3(bounds.X, bounds.Y, bounds.Z), bounds.W)) continue;
                // Uniforms wait for the first visible chunk, so a group wholly out of view sets
                // none.
                if (!uniformsSet)
                {
                    SetMaterialUniforms(prog, mat, textured);
                    uniformsSet = true;
                }
                Raylib_cs.Raylib.DrawMeshInstanced(g.Chunks[c], rmat, &identity, 1);
                DrawCalls++;
            }
            InstancesDrawn += g.Count;
        }
        // Groups nothing uses any more give back their buffers.
        foreach (var g in _staticGroups.Values)
        {
            if (g.Frame == _frame || g.Chunks.Count == 0) continue;
            foreach (var rm in g.Chunks) Raylib_cs.Raylib.UnloadMesh(rm);
            g.Chunks.Clear();
            g.ChunkBounds.Clear();
            // Without this reset, a group coming back with the same objects would match its old
            // hash, skip the build and draw nothing.
            g.BuiltHash = 0;
        }
    }

    private static void BuildStaticGroup(StaticGroup g)
    {
        foreach (var rm in g.Chunks) Raylib_cs.Raylib.UnloadMesh(rm);
        g.Chunks.Clear();
        g.ChunkBounds.Clear();
        int start = 0;
        while (start < g.Count)
        {
            int verts = 0, indices = 0, end = start;
            // Indices are 16-bit, so a chunk closes before passing 65535 vertices: of meshes with
            // 1000 vertices each, 65 fit. A single layout must fit by itself, or end would stay at
            // start and the loop would not advance.
            while (end < g.Count && verts + g.Layouts[end].Positions.Length <= ushort.MaxValue)
            {
                verts += g.Layouts[end].Positions.Length;
                indices += g.Layouts[end].Indices.Length;
                end++;
            }
            var rm = NewLitMesh(verts, indices / 3);
            var v = rm.VerticesAs<Vector3>();
            var n = rm.NormalsAs<Vector3>();
            var col = rm.ColorsAs<RColor>();
            var idx = rm.IndicesAs<ushort>();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            int w = 0, wi = 0;
            for (int k = start; k < end; k++)
            {
                var layout = g.Layouts[k];
                var m = g.Worlds[k];
                // Indices go first, while w still counts only the vertices of earlier meshes:
                // after a mesh of 24 vertices, index 3 becomes 27.
                for (int i = 0; i < layout.Indices.Length; i++) idx[wi++] = (ushort)(layout.Indices[i] + w);
                for (int i = 0; i < layout.Positions.Length; i++, w++)
                {
                    v[w] = Vector3.Transform(layout.Positions[i], m);
                    n[w] = Vector3.TransformNormal(layout.Normals[i], m);
                    col[w] = layout.Colors[i];
                    min = Vector3.Min(min, v[w]);
                    max = Vector3.Max(max, v[w]);
                }
            }
            Raylib_cs.Raylib.UploadMesh(ref rm, false);
            // Mesh is a struct, so it is stored only after the upload has filled in its buffer
            // ids.
            g.Chunks.Add(rm);
            var center = (min + max) * 0.5f;
            // Half the box diagonal reaches every corner: a box of 6 by 2 by 3 has a diagonal of 7
            // and a radius of 3.5.
            g.ChunkBounds.Add(new Vector4(center, (max - min).Length() * 0.5f));
            start = end;
        }
        g.BuiltHash = g.Hash;
    }

    /// <summary>
    /// For teardown only: the chunk lists keep their entries, so no group may be drawn afterwards.
    /// </summary>
    private void UnloadStaticPatches()
    {
        foreach (var g in _staticGroups.Values)
        {
            foreach (var rm in g.Chunks) Raylib_cs.Raylib.UnloadMesh(rm);
        }
    }
}
