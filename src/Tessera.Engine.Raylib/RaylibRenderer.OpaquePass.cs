/*
 * Draws the solid objects collected for the frame, merged static patches first and then one bucket
 * at a time. Each bucket picks its shader variant, sets its uniforms and goes out either instanced
 * or through its own CPU batch.
 */
using System.Numerics;

namespace Tessera.Engine.Raylib;

/// <summary>Lit solid objects: the merged static patches, then every opaque bucket.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private void OpaquePass()
    {
        DrawStaticPatches();
        foreach (var b in _opaque) DrawBucket(b);
    }

    /// <summary>One bucket's visible copies: batched on the CPU when small and many, else instanced.</summary>
    private void DrawBucket(Bucket b)
    {
        // A bucket may be queued only for its shadows or its merged copies.
        if (b.Count == 0) return;
        var mat = b.Material;
        // Upload comes first because it fills _facetedMeshes and _layouts, both read below.
        var mesh = Upload(b.Mesh);
        var prog = _facetedMeshes.Contains(b.Mesh.Id) ? _litFaceted : _litSmooth;
        var rmat = prog.Material;
        float textured = 0f;
        if (mat.TexturePath != null && TryTexturedMaterial(prog, mat, out var tm))
        {
            rmat = tm;
            textured = 1f;
        }
        SetMaterialUniforms(prog, mat, textured);
        InstancesDrawn += b.Count;
        var layout = _layouts[b.Mesh.Id];
        // Seven copies are instanced, eight are batched; 257 vertices mean instancing at any
        // count.
        if (b.Count < MinBatchedCopies || layout.Positions.Length > MaxBatchedVertices)
        {
            fixed (Matrix4x4* p = b.Transforms) Raylib_cs.Raylib.DrawMeshInstanced(mesh, rmat, p, b.Count);
            DrawCalls++;
            return;
        }
        DrawCalls += b.Batch.Draw(b.Transforms, b.Count, layout.Positions, layout.Normals, layout.Indices, layout.Colors, layout, rmat);
    }
}
