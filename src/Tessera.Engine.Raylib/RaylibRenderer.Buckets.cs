using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Rendering;
using EMaterial = Tessera.Engine.Rendering.Material;
using EMesh = Tessera.Engine.Rendering.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>Sorting the frame's renderers into buckets of one mesh and material, the unit every pass draws.</summary>
public sealed unsafe partial class RaylibRenderer
{
    // Large meshes or few copies stay instanced; small ones in many copies are batched on the CPU.
    private const int MinBatchedCopies = 8;
    private const int MaxBatchedVertices = 256;

    private sealed class Bucket
    {
        public EMesh Mesh = null!;
        public EMaterial Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int ShadowCount;
        public Matrix4x4[] ShadowTransforms = new Matrix4x4[16];
        public int StaticShadowCount;
        public Matrix4x4[] StaticShadowTransforms = new Matrix4x4[16];
        public float SortDistance;
        public int Frame;
        // The depth-pass shape is made when the first caster arrives, not on the frame it first falls in the shadow
        // volume, so a lap round a finished island builds nothing new.
        public bool ShadowShapeReady;
        // The lit copies moved into one buffer: one draw instead of one each.
        public readonly CpuBatch Batch = new();
    }

    // Most of the island never moves once it stands, but only the ground is marked static: whatever has kept still a
    // while has its shadow kept with the ground's.
    private const int JoinEveryFrames = 120;
    private readonly StillObjects<MeshRenderer> _still = new();
    private bool _joinFrame;

    private readonly Dictionary<long, Bucket> _buckets = new();
    private readonly List<Bucket> _opaque = new();
    private readonly List<Bucket> _transparent = new();

    private void CollectBuckets(RenderRegistry registry, Vector3 camPos, in Matrix4x4 lightViewProj)
    {
        _frame++;
        _joinFrame = _frame % JoinEveryFrames == 0 || lightViewProj != _lastStaticLightViewProj;
        if (_frame % StillObjects<MeshRenderer>.ForgetFrames == 0) _still.ForgetGone(_frame);
        _staticHash = 17;
        _opaque.Clear();
        _transparent.Clear();
        _liveGroups.Clear();
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var mat = r.EffectiveMaterial;
            if (mesh == null || mat == null || !r.SceneObject.ActiveInHierarchy) continue;
            long key = ((long)mesh.Id << 32) | (uint)mat.Id;
            if (!_buckets.TryGetValue(key, out var b))
            {
                b = new Bucket { Mesh = mesh, Material = mat };
                _buckets[key] = b;
            }
            if (b.Frame != _frame)
            {
                // First use this frame: start the bucket empty and queue it once.
                b.Frame = _frame;
                b.Count = b.ShadowCount = b.StaticShadowCount = 0;
                b.SortDistance = 0f;
                if (mat.Transparent) _transparent.Add(b);
                else _opaque.Add(b);
            }
            if (!b.ShadowShapeReady && ShadowsEnabled && r.CastShadows && mat.CastShadows)
            {
                ShadowShapeOf(mesh);
                b.ShadowShapeReady = true;
            }
            var m = r.Transform.LocalToWorld;
            bool merged = r.IsStatic && !mat.Transparent && AddToStaticGroup(r, mesh, mat, m);
            // Objects outside the view still cast shadows into it, so only the main pass skips them.
            bool visible = !merged && _frustum.Contains(mesh, m);
            if (!visible && (mat.Transparent || !r.CastShadows || !mat.CastShadows))
            {
                if (!r.IsStatic) Settled(r, in m);
                continue;
            }
            var t = Matrix4x4.Transpose(m);
            if (visible)
            {
                if (b.Count == b.Transforms.Length) Array.Resize(ref b.Transforms, b.Count * 2);
                b.Transforms[b.Count++] = t;
            }
            if (mat.Transparent)
            {
                float d = Vector3.DistanceSquared(camPos, m.Translation);
                if (d > b.SortDistance) b.SortDistance = d;
            }
            // See-through objects that ask for it keep their shadow (a tree faded for the camera still shades).
            bool settled = !r.IsStatic && Settled(r, in m);
            if (r.CastShadows && mat.CastShadows && _shadowFrustum.Contains(mesh, m))
            {
                if (r.IsStatic || settled)
                {
                    if (b.StaticShadowCount == b.StaticShadowTransforms.Length) Array.Resize(ref b.StaticShadowTransforms, b.StaticShadowCount * 2);
                    b.StaticShadowTransforms[b.StaticShadowCount++] = t;
                    int place = r.IsStatic ? r.Transform.Version : PlaceHash(in m) ^ RuntimeHelpers.GetHashCode(r);
                    // Depth needs the shape and where it stands, not the material (a hit flash changes only that).
                    _staticHash = unchecked(_staticHash * 31 + place * 7 + mesh.Id * 131);
                }
                else
                {
                    if (b.ShadowCount == b.ShadowTransforms.Length) Array.Resize(ref b.ShadowTransforms, b.ShadowCount * 2);
                    b.ShadowTransforms[b.ShadowCount++] = t;
                }
            }
        }
    }

    private bool Settled(MeshRenderer r, in Matrix4x4 world) => _still.Kept(r, in world, _frame, _joinFrame);

    private static int PlaceHash(in Matrix4x4 m)
        => HashCode.Combine(m.M11, m.M12, m.M13, m.M22, m.M33, m.M41, m.M42, m.M43);
}
