using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using EColor = Tessera.Engine.Mathematics.Color;
using EMaterial = Tessera.Engine.Rendering.Material;
using EMesh = Tessera.Engine.Rendering.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Draws a world's renderers: a shadow pass from the sun, then lit meshes drawn instanced per mesh and material,
/// the water, trails and particles. Only valid while a raylib window is open.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int ShadowSize = 1024;
    // Face culling modes of rlgl.
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    // Raylib-cs binds an older form of this call without its arguments.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>One variant of the lit shader with its uniform locations and shared material.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public RMaterial Material;
        public int ViewProj, LightViewProj, Color, Emission, Unlit, Textured, TexScale, Scroll, Glimmer, GlimmerScale;
        public readonly Dictionary<int, RMaterial> TexturedMaterials = new();
    }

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
        // Moving shadow casters, moved on the CPU into one buffer: one draw instead of one instance each.
        public RMesh ShadowBatch;
        public int ShadowBatchCapacity;
        public Vector3[] ShadowBatchVertices = [];
        public ShadowShape? ShadowBatchShape;
        // The same for the lit pass: corners and normals moved on the CPU, colours and indices laid out once.
        public RMesh Batch;
        public int BatchCapacity;
        public Vector3[] BatchPositions = [];
        public Vector3[] BatchNormals = [];
    }

    /// <summary>
    /// Static objects of one material in one patch of the world, merged into a few big buffers that are built again
    /// only when something in the patch changes.
    /// </summary>
    private sealed class StaticGroup
    {
        public EMaterial Material = null!;
        public LitProgram Program = null!;
        public MeshLayout[] Layouts = new MeshLayout[16];
        public Matrix4x4[] Worlds = new Matrix4x4[16];
        public int Count;
        public int Hash;
        public int BuiltHash;
        public int Frame;
        public readonly List<RMesh> Chunks = new();
        public readonly List<Vector4> ChunkBounds = new();
    }

    // Patches are large: the point is few draws; culling works on whole patches.
    private const float StaticPatchSize = 48f;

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

    // Instancing costs the software renderer about a microsecond per instance on top of the vertices, more than
    // moving a small mesh's corners on the CPU; large meshes or few copies stay instanced.
    private const int MinBatchedCopies = 8;
    private const string ScrollingScaleProperty = "_ScrollingScale";
    private const string ScrollSpeedProperty = "_ScrollSpeed";
    private float _scrollTime;
    private const int MaxBatchedVertices = 256;
    // Below this radius in shadow texels a caster's outline is lost in the soft edge, so a box stands in for it.
    private const float ProxyRadiusTexels = 4f;
    private float _shadowTexelWorld = 0.1f;

    private readonly Dictionary<int, RMesh> _meshes = new();
    private readonly Dictionary<int, ShadowShape> _shadowShapes = new();
    private readonly Dictionary<long, Bucket> _buckets = new();
    private readonly List<Bucket> _opaque = new();
    private readonly List<Bucket> _transparent = new();
    private readonly HashSet<int> _facetedMeshes = new();
    private readonly Dictionary<int, MeshLayout> _layouts = new();
    private readonly Dictionary<(int Material, bool Faceted, int X, int Z), StaticGroup> _staticGroups = new();
    private readonly List<StaticGroup> _liveGroups = new();
    private readonly LitProgram _litFaceted = new();
    private readonly LitProgram _litSmooth = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Comparison<Bucket> _backToFront = static (a, b) => b.SortDistance.CompareTo(a.SortDistance);
    private readonly IContentSource _content;

    private Shader _depth;
    private Shader _water;
    private RMaterial _depthMaterial;
    private RMaterial _waterMaterial;
    private uint _shadowFbo;
    private uint _shadowColor;
    private uint _shadowDepth;
    private Texture2D _shadowDepthTexture;
    private RenderTexture2D _shadowTarget;
    private Texture2D _softDot;
    private Texture2D _flake;
    private EMesh? _waterMesh;
    private bool _shadowCleared;
    private int _frame;
    private int _staticHash;
    private int _lastStaticHash = int.MinValue;
    private Matrix4x4 _lastStaticLightViewProj;
    private RenderTexture2D _staticShadowTarget;
    private Texture2D _staticShadowDepthTexture;
    private uint _staticFbo, _staticColor, _staticDepth;
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Dictionary<(uint, string), int> _locations = new();
    private int _waterResolution;
    private float _waterSize;

    // Uniform locations.
    private int _depthLightViewProj;
    private int _waterViewProj, _waterLightViewProj, _waterTime, _waterHeight, _waterShallow, _waterDeep, _waterCenter, _waterRadius, _waterTimeFrag;

    /// <param name="content">Where material textures are read from: the content the game runs, embedded or a folder.</param>
    public RaylibRenderer(IContentSource content)
    {
        _content = content;
        LoadLit(_litFaceted, "lit (faceted)", faceted: true);
        LoadLit(_litSmooth, "lit (smooth)", faceted: false);
        _depth = LoadChecked("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _water = LoadChecked("water", Shaders.WaterVertex, Shaders.WaterFragment);

        _depthLightViewProj = Loc(_depth, "u_lightViewProj");
        _waterViewProj = Loc(_water, "u_viewProj");
        _waterLightViewProj = Loc(_water, "u_lightViewProj");
        _waterTime = Loc(_water, "u_time");
        _waterTimeFrag = _waterTime;
        _waterHeight = Loc(_water, "u_waveHeight");
        _waterShallow = Loc(_water, "u_shallow");
        _waterDeep = Loc(_water, "u_deep");
        _waterCenter = Loc(_water, "u_islandCenter");
        _waterRadius = Loc(_water, "u_islandRadius");

        CreateShadowTarget();

        _litFaceted.Material = MakeMaterial(_litFaceted.Shader, withShadow: true);
        _litSmooth.Material = MakeMaterial(_litSmooth.Shader, withShadow: true);
        _depthMaterial = MakeMaterial(_depth, withShadow: false);
        _waterMaterial = MakeMaterial(_water, withShadow: true);

        var dot = Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _softDot = Raylib_cs.Raylib.LoadTextureFromImage(dot);
        Raylib_cs.Raylib.UnloadImage(dot);
        // A solid square with a clear one-texel rim, so filtering gives it a clean edge.
        var flake = Raylib_cs.Raylib.GenImageColor(16, 16, new RColor(255, 255, 255, 0));
        Raylib_cs.Raylib.ImageDrawRectangle(ref flake, 1, 1, 14, 14, new RColor(255, 255, 255, 255));
        _flake = Raylib_cs.Raylib.LoadTextureFromImage(flake);
        Raylib_cs.Raylib.UnloadImage(flake);
        Raylib_cs.Raylib.SetTextureFilter(_flake, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
    }

    /// <summary>Draw the sun's shadows (a second pass over every shadow caster).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Mesh draws issued in the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>True when every shader compiled and linked (none fell back to raylib's default).</summary>
    public bool ShadersValid { get; private set; } = true;

    /// <summary>Draws the world's main camera view into the current target (between BeginDrawing and EndDrawing).</summary>
    public void Render(World world, int width, int height)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        var registry = RenderRegistry.Of(world);
        var camera = registry.MainCamera;
        var sun = registry.Sun;
        var background = camera?.BackgroundColor ?? new EColor(0.62f, 0.82f, 0.88f);
        if (camera == null)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(background));
            return;
        }
        camera.ViewportSize = new Vector2(width, height);

        var camPos = camera.ViewPosition;
        var view = camera.ViewMatrix;
        var proj = camera.ProjectionMatrix;
        var viewProj = Matrix4x4.Transpose(view * proj);

        ExtractFrustum(view * proj);
        CollectBuckets(registry, camPos);

        // Sun and shadow volume around the point the camera looks at.
        var sunDir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var focus = FocusPoint(camPos, camera.Transform.Forward);
        float shadowExtent = sun?.ShadowDistance ?? 40f;
        // The volume moves in coarse steps (and is a little larger to make up for it), so the kept static
        // shadows stay valid while the camera drifts within a step.
        float step = shadowExtent * 0.125f;
        focus = new Vector3(MathF.Round(focus.X / step) * step, 0f, MathF.Round(focus.Z / step) * step);
        var lightViewProjRow = LightViewProjection(sunDir, focus, shadowExtent + step * 2f);
        var lightViewProj = Matrix4x4.Transpose(lightViewProjRow);
        _shadowTexelWorld = (shadowExtent + step * 2f) / ShadowSize;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ShadowsEnabled) RenderShadowPass(lightViewProj);
        else ClearShadowMap();

        bool multisampled = ViewTarget?.Begin(width, height) == true;
        Raylib_cs.Raylib.ClearBackground(ToRl(background));

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        var rlCam = new Camera3D(camPos, camPos + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib_cs.Raylib.BeginMode3D(rlCam);
        BeginMirroredView(proj, view);

        _scrollTime = (float)(world.Time.TimeAsDouble % 3600.0);
        SetLitFrameUniforms(_litFaceted, sun, camPos, background, viewProj, lightViewProj);
        SetLitFrameUniforms(_litSmooth, sun, camPos, background, viewProj, lightViewProj);
        SetLightUniforms(_water, sun, camPos, background);

        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawStaticGroups();
        foreach (var b in _opaque) DrawBucket(b);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        // Sky: a soft vertical gradient that meets the fog colour at the horizon. Drawn at the far plane after the
        // opaque objects, so pixels they cover are never shaded; before the water, which lets some sky through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.EndMode3D();
        Rlgl.EnableDepthTest();
        var skyTop = EColor.Lerp(background, new EColor(0.38f, 0.62f, 0.86f), 0.55f);
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(skyTop), ToRl(background));
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginMode3D(rlCam);
        BeginMirroredView(proj, view);

        foreach (var water in registry.Waters) DrawWater(water, viewProj, lightViewProj, (float)world.Time.TimeAsDouble, registry);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(_backToFront);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var b in _transparent) DrawBucket(b);
            Rlgl.EnableDepthMask();
        }

        DrawTrails(registry, camPos);
        DrawParticles(registry, rlCam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.EndMode3D();
        if (multisampled) ViewTarget!.End();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        ShadowPassTicks += t1 - t0;
        OpaquePassTicks += t2 - t1;
        RestTicks += t3 - t2;
    }

    /// <summary>Where the 3D view is drawn and smoothed before it reaches the window; null draws on the window.</summary>
    public MultisampleTarget? ViewTarget { get; set; }

    /// <summary>Time spent issuing each part, summed over frames (for the render benchmark).</summary>
    public long ShadowPassTicks { get; set; }

    public long OpaquePassTicks { get; set; }

    public long RestTicks { get; set; }

    private void CollectBuckets(RenderRegistry registry, Vector3 camPos)
    {
        _frame++;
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
            var m = r.Transform.LocalToWorld;
            bool merged = r.IsStatic && !mat.Transparent && AddToStaticGroup(r, mesh, mat, m);
            // Objects outside the view still cast shadows into it, so only the main pass skips them.
            bool visible = !merged && InFrustum(mesh, m);
            if (!visible && (mat.Transparent || !r.CastShadows || !mat.CastShadows)) continue;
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
            if (r.CastShadows && mat.CastShadows)
            {
                if (r.IsStatic)
                {
                    if (b.StaticShadowCount == b.StaticShadowTransforms.Length) Array.Resize(ref b.StaticShadowTransforms, b.StaticShadowCount * 2);
                    b.StaticShadowTransforms[b.StaticShadowCount++] = t;
                    _staticHash = unchecked(_staticHash * 31 + r.Transform.Version * 7 + mesh.Id * 131 + mat.Id);
                }
                else
                {
                    if (b.ShadowCount == b.ShadowTransforms.Length) Array.Resize(ref b.ShadowTransforms, b.ShadowCount * 2);
                    b.ShadowTransforms[b.ShadowCount++] = t;
                }
            }
        }
    }

    private bool AddToStaticGroup(MeshRenderer r, EMesh mesh, EMaterial mat, Matrix4x4 world)
    {
        Upload(mesh);
        var layout = _layouts[mesh.Id];
        if (layout.Positions.Length > MaxBatchedVertices) return false;
        bool faceted = _facetedMeshes.Contains(mesh.Id);
        var p = world.Translation;
        var key = (mat.Id, faceted, (int)MathF.Floor(p.X / StaticPatchSize + 0.5f), (int)MathF.Floor(p.Z / StaticPatchSize + 0.5f));
        if (!_staticGroups.TryGetValue(key, out var g))
        {
            g = new StaticGroup { Material = mat, Program = faceted ? _litFaceted : _litSmooth };
            _staticGroups[key] = g;
        }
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
        g.Hash = unchecked(g.Hash * 31 + r.Transform.Version * 7 + mesh.Id * 131 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r));
        return true;
    }

    private void DrawStaticGroups()
    {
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
                if (!SphereInFrustum(new Vector3(bounds.X, bounds.Y, bounds.Z), bounds.W)) continue;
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
            while (end < g.Count && verts + g.Layouts[end].Positions.Length <= ushort.MaxValue)
            {
                verts += g.Layouts[end].Positions.Length;
                indices += g.Layouts[end].Indices.Length;
                end++;
            }
            var rm = new RMesh(verts, indices / 3);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocColors();
            rm.AllocIndices();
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
            g.Chunks.Add(rm);
            var center = (min + max) * 0.5f;
            g.ChunkBounds.Add(new Vector4(center, (max - min).Length() * 0.5f));
            start = end;
        }
        g.BuiltHash = g.Hash;
    }

    private bool SphereInFrustum(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    private void ExtractFrustum(Matrix4x4 m)
    {
        // Planes of the view volume from the combined matrix (row-vector form), normals pointing inwards.
        _planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _planes[4] = new Vector4(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43);
        _planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = p / len;
        }
    }

    private bool InFrustum(EMesh mesh, Matrix4x4 world)
    {
        var centerLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radiusLocal = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        var center = Vector3.Transform(centerLocal, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = radiusLocal * scale;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    private void RenderShadowPass(Matrix4x4 lightViewProj)
    {
        _shadowCleared = false;
        Raylib_cs.Raylib.SetShaderValueMatrix(_depth, _depthLightViewProj, lightViewProj);

        // Shadows of objects that never move are drawn only when they or the light volume change.
        bool staticValid = _staticHash == _lastStaticHash && lightViewProj == _lastStaticLightViewProj;
        if (!staticValid)
        {
            Raylib_cs.Raylib.BeginTextureMode(_staticShadowTarget);
            Raylib_cs.Raylib.ClearBackground(RColor.White);
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.EnableDepthTest();
            DrawStaticCasters(_opaque);
            DrawStaticCasters(_transparent);
            Rlgl.ColorMask(true, true, true, true);
            Raylib_cs.Raylib.EndTextureMode();
            _lastStaticHash = _staticHash;
            _lastStaticLightViewProj = lightViewProj;
            StaticShadowRedraws++;
        }

        // The frame's map starts as a copy of the kept one, so the lit shaders read a single map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _staticFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _shadowFbo);
        BlitFramebuffer(0, 0, ShadowSize, ShadowSize, 0, 0, ShadowSize, ShadowSize, GlDepthBufferBit);
        Rlgl.DisableFramebuffer();
        Raylib_cs.Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var b in _opaque)
        {
            if (b.ShadowCount > 0) DrawMovingCasters(b);
        }
        foreach (var b in _transparent)
        {
            if (b.ShadowCount > 0) DrawMovingCasters(b);
        }
        Rlgl.ColorMask(true, true, true, true);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void DrawStaticCasters(List<Bucket> buckets)
    {
        foreach (var b in buckets)
        {
            if (b.StaticShadowCount == 0) continue;
            fixed (Matrix4x4* p = b.StaticShadowTransforms) Raylib_cs.Raylib.DrawMeshInstanced(ShadowShapeOf(b.Mesh).Mesh, _depthMaterial, p, b.StaticShadowCount);
            DrawCalls++;
        }
    }

    /// <summary>Times the kept shadows of static objects were drawn again.</summary>
    public int StaticShadowRedraws { get; private set; }

    private void ClearShadowMap()
    {
        if (_shadowCleared) return;
        Raylib_cs.Raylib.BeginTextureMode(_shadowTarget);
        Raylib_cs.Raylib.ClearBackground(RColor.White);
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginTextureMode(_staticShadowTarget);
        Raylib_cs.Raylib.ClearBackground(RColor.White);
        Raylib_cs.Raylib.EndTextureMode();
        _lastStaticHash = int.MinValue;
        _shadowCleared = true;
    }

    private void DrawBucket(Bucket b)
    {
        if (b.Count == 0) return;
        var mat = b.Material;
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
        if (b.Count < MinBatchedCopies || layout.Positions.Length > MaxBatchedVertices)
        {
            fixed (Matrix4x4* p = b.Transforms) Raylib_cs.Raylib.DrawMeshInstanced(mesh, rmat, p, b.Count);
            DrawCalls++;
            return;
        }
        EnsureBatch(b, layout, b.Count);
        var identity = Matrix4x4.Identity;
        int trianglesEach = layout.Indices.Length / 3;
        var src = layout.Positions;
        var srcN = layout.Normals;
        for (int start = 0; start < b.Count; start += b.BatchCapacity)
        {
            int n = Math.Min(b.BatchCapacity, b.Count - start);
            var dst = b.BatchPositions;
            var dstN = b.BatchNormals;
            int w = 0;
            for (int k = 0; k < n; k++)
            {
                var m = Matrix4x4.Transpose(b.Transforms[start + k]);
                for (int i = 0; i < src.Length; i++, w++)
                {
                    dst[w] = Vector3.Transform(src[i], m);
                    dstN[w] = Vector3.TransformNormal(srcN[i], m);
                }
            }
            fixed (Vector3* pv = dst) Raylib_cs.Raylib.UpdateMeshBuffer(b.Batch, 0, pv, w * sizeof(Vector3), 0);
            fixed (Vector3* pn = dstN) Raylib_cs.Raylib.UpdateMeshBuffer(b.Batch, 2, pn, w * sizeof(Vector3), 0);
            var batch = b.Batch;
            batch.TriangleCount = n * trianglesEach;
            Raylib_cs.Raylib.DrawMeshInstanced(batch, rmat, &identity, 1);
            DrawCalls++;
        }
    }

    private void SetMaterialUniforms(LitProgram prog, EMaterial mat, float textured)
    {
        var shader = prog.Shader;
        SetVec4(shader, prog.Color, mat.Color.ToVector4());
        SetVec3(shader, prog.Emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B));
        SetFloat(shader, prog.Unlit, mat.Kind == MaterialKind.Unlit ? 1f : 0f);
        SetFloat(shader, prog.Textured, textured);
        SetFloat(shader, prog.TexScale, mat.GetFloat("_Scale", 1f));
        // "_ScrollingScale": texture repeats along a stretched strip, moving "_ScrollSpeed" repeats a second.
        var scroll = new Vector2(mat.GetFloat(ScrollingScaleProperty), _scrollTime * mat.GetFloat(ScrollSpeedProperty, 1f));
        Raylib_cs.Raylib.SetShaderValue(shader, prog.Scroll, &scroll, ShaderUniformDataType.Vec2);
        // Without a glimmer position the band sits far off every mesh.
        SetFloat(shader, prog.Glimmer, mat.GetFloat("_Glimmer_Position", 100f));
        SetFloat(shader, prog.GlimmerScale, mat.GetFloat("_Glimmer_Scale", 0.6f));
    }

    private static void EnsureBatch(Bucket b, MeshLayout layout, int count)
    {
        int v = layout.Positions.Length;
        int most = ushort.MaxValue / v;
        int wanted = Math.Min(most, count);
        if (b.BatchCapacity >= wanted) return;
        if (b.BatchCapacity > 0) Raylib_cs.Raylib.UnloadMesh(b.Batch);
        int capacity = Math.Min(most, Math.Max(wanted, b.BatchCapacity * 2));
        var rm = new RMesh(capacity * v, capacity * layout.Indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        var idx = rm.IndicesAs<ushort>();
        var col = rm.ColorsAs<RColor>();
        for (int k = 0, w = 0, cw = 0; k < capacity; k++)
        {
            for (int i = 0; i < layout.Indices.Length; i++) idx[w++] = (ushort)(layout.Indices[i] + k * v);
            for (int i = 0; i < v; i++) col[cw++] = layout.Colors[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref rm, true);
        b.Batch = rm;
        b.BatchCapacity = capacity;
        b.BatchPositions = new Vector3[capacity * v];
        b.BatchNormals = new Vector3[capacity * v];
    }

    private void DrawWater(WaterSurface water, Matrix4x4 viewProj, Matrix4x4 lightViewProj, float time, RenderRegistry registry)
    {
        if (_waterMesh == null || _waterResolution != water.Resolution || _waterSize != water.Size)
        {
            _waterMesh = MeshFactory.Plane(water.Size, water.Size, water.Resolution);
            _waterResolution = water.Resolution;
            _waterSize = water.Size;
        }
        // The shallows follow the island: centre and radius of everything standing in the water.
        var center = Vector3.Zero;
        float radius = 6f;
        var rs = registry.MeshRenderers;
        if (rs.Count > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < rs.Count; i++)
            {
                var p = rs[i].Transform.Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            center = (min + max) * 0.5f;
            radius = MathF.Max(4f, MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f);
        }
        Raylib_cs.Raylib.SetShaderValueMatrix(_water, _waterViewProj, viewProj);
        Raylib_cs.Raylib.SetShaderValueMatrix(_water, _waterLightViewProj, lightViewProj);
        SetFloat(_water, _waterTime, time * water.WaveSpeed);
        SetFloat(_water, _waterHeight, water.WaveHeight);
        SetVec4(_water, _waterShallow, water.ShallowColor.ToVector4());
        SetVec4(_water, _waterDeep, water.DeepColor.ToVector4());
        SetVec3(_water, _waterCenter, center);
        SetFloat(_water, _waterRadius, radius);
        var m = Matrix4x4.Transpose(water.Transform.LocalToWorld);
        Raylib_cs.Raylib.DrawMeshInstanced(Upload(_waterMesh), _waterMaterial, &m, 1);
        DrawCalls++;
    }

    private static void DrawTrails(RenderRegistry registry, Vector3 camPos)
    {
        if (registry.Trails.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var trail in registry.Trails)
        {
            int n = trail.PointCount;
            if (n < 2) continue;
            Rlgl.Begin(DrawMode.Triangles);
            var prev = trail.GetPoint(0, out float prevAge);
            for (int i = 1; i < n; i++)
            {
                var cur = trail.GetPoint(i, out float age);
                var along = cur - prev;
                if (along.LengthSquared() < 1e-8f) continue;
                var side = Vector3.Cross(along, camPos - cur);
                if (side.LengthSquared() < 1e-8f) continue;
                side = Vector3.Normalize(side);
                // Age is 0 for a new point; the ribbon is wide and opaque at the object and fades behind it.
                var s0 = side * trail.WidthAt(prevAge) * 0.5f;
                var s1 = side * trail.WidthAt(age) * 0.5f;
                var c0 = trail.ColorAt(prevAge);
                var c1 = trail.ColorAt(age);
                Vertex(prev - s0, c0);
                Vertex(prev + s0, c0);
                Vertex(cur + s1, c1);
                Vertex(prev - s0, c0);
                Vertex(cur + s1, c1);
                Vertex(cur - s1, c1);
                prev = cur;
                prevAge = age;
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderRegistry registry, Camera3D cam)
    {
        if (registry.Emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var e in registry.Emitters)
        {
            var ps = e.Particles;
            var texture = e.Flakes ? _flake : _softDot;
            var src = new Rectangle(0, 0, texture.Width, texture.Height);
            for (int i = 0; i < ps.Length; i++)
            {
                float size = e.SizeAt(ps[i]);
                Raylib_cs.Raylib.DrawBillboardPro(cam, texture, src, ps[i].Position, Vector3.UnitY, new Vector2(size, size), new Vector2(size * 0.5f, size * 0.5f), ps[i].Rotation, ToRl(e.ColorAt(ps[i])));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, EColor c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 FocusPoint(Vector3 camPos, Vector3 forward)
    {
        // Where the view ray meets the ground plane, or a point ahead when looking at the sky.
        if (forward.Y < -0.05f)
        {
            float t = -camPos.Y / forward.Y;
            return camPos + forward * MathF.Min(t, 80f);
        }
        return camPos + forward * 20f;
    }

    /// <summary>Draws through the camera's own (X-mirrored) matrices; the mirror turns every face around.</summary>
    private static void BeginMirroredView(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);
    }

    private static Matrix4x4 LightViewProjection(Vector3 sunDir, Vector3 focus, float extent)
    {
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        const float Back = 60f;
        var view = Matrix4x4.CreateLookAt(focus - sunDir * Back, focus, up);
        // Snap the volume to whole shadow texels so shadows do not shimmer as the camera moves.
        float texel = extent / ShadowSize;
        var origin = Vector3.Transform(Vector3.Zero, view);
        var snapped = new Vector3(MathF.Round(origin.X / texel) * texel, MathF.Round(origin.Y / texel) * texel, origin.Z);
        view *= Matrix4x4.CreateTranslation(snapped - origin);
        return view * Projection.Orthographic(extent, extent, 1f, Back * 2.5f);
    }

    private void SetLightUniforms(Shader shader, DirectionalLight? sun, Vector3 camPos, EColor fog)
    {
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var sunColor = sun != null ? Scale(sun.Color, sun.Intensity) : new Vector3(1f, 0.95f, 0.85f);
        SetVec3(shader, Loc(shader, "u_sunDir"), dir);
        SetVec3(shader, Loc(shader, "u_sunColor"), sunColor);
        SetVec3(shader, Loc(shader, "u_skyColor"), Rgb(sun?.SkyColor ?? new EColor(0.6f, 0.7f, 0.8f)));
        SetVec3(shader, Loc(shader, "u_groundColor"), Rgb(sun?.GroundColor ?? new EColor(0.4f, 0.38f, 0.3f)));
        SetFloat(shader, Loc(shader, "u_shadowStrength"), sun?.ShadowStrength ?? 0.7f);
        SetFloat(shader, Loc(shader, "u_shadowTexel"), 1f / ShadowSize);
        SetVec3(shader, Loc(shader, "u_cameraPos"), camPos);
        SetVec3(shader, Loc(shader, "u_fogColor"), Rgb(fog));
        var fogRange = new Vector2(sun?.FogStart ?? 35f, sun?.FogEnd ?? 110f);
        Raylib_cs.Raylib.SetShaderValue(shader, Loc(shader, "u_fog"), &fogRange, ShaderUniformDataType.Vec2);
    }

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
        rm = new RMesh(positions.Length, indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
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

    private void DrawMovingCasters(Bucket b)
    {
        var shape = ShadowShapeOf(b.Mesh);
        var first = b.ShadowTransforms[0];
        float scale = MathF.Max(new Vector3(first.M11, first.M21, first.M31).Length(), MathF.Max(new Vector3(first.M12, first.M22, first.M32).Length(), new Vector3(first.M13, first.M23, first.M33).Length()));
        if (shape.Radius * scale < ProxyRadiusTexels * _shadowTexelWorld && shape.Positions.Length > 8) shape = shape.Proxy ??= ProxyShape(b.Mesh);
        int v = shape.Positions.Length;
        if (b.ShadowCount < MinBatchedCopies || v > MaxBatchedVertices)
        {
            fixed (Matrix4x4* p = b.ShadowTransforms) Raylib_cs.Raylib.DrawMeshInstanced(shape.Mesh, _depthMaterial, p, b.ShadowCount);
            DrawCalls++;
            return;
        }
        EnsureShadowBatch(b, shape, b.ShadowCount);
        var identity = Matrix4x4.Identity;
        var positions = shape.Positions;
        int trianglesEach = shape.Indices.Length / 3;
        for (int start = 0; start < b.ShadowCount; start += b.ShadowBatchCapacity)
        {
            int n = Math.Min(b.ShadowBatchCapacity, b.ShadowCount - start);
            var dst = b.ShadowBatchVertices;
            int w = 0;
            for (int k = 0; k < n; k++)
            {
                var m = Matrix4x4.Transpose(b.ShadowTransforms[start + k]);
                for (int i = 0; i < positions.Length; i++) dst[w++] = Vector3.Transform(positions[i], m);
            }
            fixed (Vector3* pv = dst) Raylib_cs.Raylib.UpdateMeshBuffer(b.ShadowBatch, 0, pv, w * sizeof(Vector3), 0);
            var batch = b.ShadowBatch;
            batch.TriangleCount = n * trianglesEach;
            Raylib_cs.Raylib.DrawMeshInstanced(batch, _depthMaterial, &identity, 1);
            DrawCalls++;
        }
    }

    private static void EnsureShadowBatch(Bucket b, ShadowShape shape, int casters)
    {
        int v = shape.Positions.Length;
        int most = ushort.MaxValue / v;
        int wanted = Math.Min(most, casters);
        if (b.ShadowBatchCapacity >= wanted && b.ShadowBatchShape == shape) return;
        if (b.ShadowBatchCapacity > 0) Raylib_cs.Raylib.UnloadMesh(b.ShadowBatch);
        int capacity = Math.Min(most, Math.Max(wanted, b.ShadowBatchShape == shape ? b.ShadowBatchCapacity * 2 : 0));
        var rm = new RMesh(capacity * v, capacity * shape.Indices.Length / 3);
        rm.AllocVertices();
        rm.AllocIndices();
        var idx = rm.IndicesAs<ushort>();
        for (int k = 0, w = 0; k < capacity; k++)
        {
            for (int i = 0; i < shape.Indices.Length; i++) idx[w++] = (ushort)(shape.Indices[i] + k * v);
        }
        Raylib_cs.Raylib.UploadMesh(ref rm, true);
        b.ShadowBatch = rm;
        b.ShadowBatchCapacity = capacity;
        b.ShadowBatchVertices = new Vector3[capacity * v];
        b.ShadowBatchShape = shape;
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

    private bool TryTexturedMaterial(LitProgram prog, EMaterial mat, out RMaterial result)
    {
        if (prog.TexturedMaterials.TryGetValue(mat.Id, out result)) return result.Shader.Id != 0;
        result = default;
        string path = mat.TexturePath!;
        if (!_textures.TryGetValue(path, out var tex))
        {
            if (!RaylibTextures.TryLoad(_content, path, out tex))
            {
                EngineLog.Error($"Texture '{path}' of material '{mat.Name}' is not in the {_content.Description} or is no image; drawing it untextured.");
                prog.TexturedMaterials[mat.Id] = default;
                return false;
            }
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _textures[path] = tex;
        }
        result = MakeMaterial(prog.Shader, withShadow: true);
        result.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        prog.TexturedMaterials[mat.Id] = result;
        return true;
    }

    private void CreateShadowTarget()
    {
        _shadowTarget = CreateDepthTarget(out _shadowFbo, out _shadowColor, out _shadowDepth, out _shadowDepthTexture);
        _staticShadowTarget = CreateDepthTarget(out _staticFbo, out _staticColor, out _staticDepth, out _staticShadowDepthTexture);
    }

    private static RenderTexture2D CreateDepthTarget(out uint fbo, out uint color, out uint depth, out Texture2D depthTexture)
    {
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        color = Rlgl.LoadTexture(null, ShadowSize, ShadowSize, PixelFormat.UncompressedGrayscale, 1);
        depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) EngineLog.Error("A shadow map framebuffer is incomplete; shadows will be missing.");
        Rlgl.DisableFramebuffer();
        depthTexture = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            Depth = depthTexture,
        };
    }

    private RMaterial MakeMaterial(Shader shader, bool withShadow)
    {
        var m = Raylib_cs.Raylib.LoadMaterialDefault();
        m.Shader = shader;
        if (withShadow)
        {
            // raylib binds each material map to the sampler at the matching shader location.
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib_cs.Raylib.GetShaderLocation(shader, "shadowMap");
            m.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowDepthTexture;
        }
        return m;
    }

    private void LoadLit(LitProgram prog, string name, bool faceted)
    {
        var s = LoadChecked(name, Shaders.Lit(Shaders.LitVertex, faceted), Shaders.Lit(Shaders.LitFragment, faceted));
        prog.Shader = s;
        prog.ViewProj = Loc(s, "u_viewProj");
        prog.LightViewProj = Loc(s, "u_lightViewProj");
        prog.Color = Loc(s, "u_color");
        prog.Emission = Loc(s, "u_emission");
        prog.Unlit = Loc(s, "u_unlit");
        prog.Textured = Loc(s, "u_textured");
        prog.TexScale = Loc(s, "u_texScale");
        prog.Scroll = Loc(s, "u_scroll");
        prog.Glimmer = Loc(s, "u_glimmer");
        prog.GlimmerScale = Loc(s, "u_glimmerScale");
    }

    private void SetLitFrameUniforms(LitProgram prog, DirectionalLight? sun, Vector3 camPos, EColor fog, Matrix4x4 viewProj, Matrix4x4 lightViewProj)
    {
        SetLightUniforms(prog.Shader, sun, camPos, fog);
        Raylib_cs.Raylib.SetShaderValueMatrix(prog.Shader, prog.ViewProj, viewProj);
        Raylib_cs.Raylib.SetShaderValueMatrix(prog.Shader, prog.LightViewProj, lightViewProj);
    }

    private Shader LoadChecked(string name, string vs, string fs)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        // A shader that fails to link silently becomes raylib's default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            ShadersValid = false;
            EngineLog.Error($"The {name} shader failed to compile or link and fell back to raylib's default shader; see the raylib log above.");
            return shader;
        }
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private int Loc(Shader s, string name)
    {
        if (_locations.TryGetValue((s.Id, name), out int loc)) return loc;
        loc = Raylib_cs.Raylib.GetShaderLocation(s, name);
        _locations[(s.Id, name)] = loc;
        return loc;
    }

    private static void SetFloat(Shader s, int loc, float v) => Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);

    private static void SetVec4(Shader s, int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private static Vector3 Scale(EColor c, float k) => new(c.R * k, c.G * k, c.B * k);

    internal static RColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        _meshes.Clear();
        foreach (var s in _shadowShapes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(s.Mesh);
            if (s.Proxy != null) Raylib_cs.Raylib.UnloadMesh(s.Proxy.Mesh);
        }
        _shadowShapes.Clear();
        foreach (var b in _buckets.Values)
        {
            if (b.ShadowBatchCapacity > 0) Raylib_cs.Raylib.UnloadMesh(b.ShadowBatch);
            if (b.BatchCapacity > 0) Raylib_cs.Raylib.UnloadMesh(b.Batch);
        }
        foreach (var g in _staticGroups.Values)
        {
            foreach (var rm in g.Chunks) Raylib_cs.Raylib.UnloadMesh(rm);
        }
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib_cs.Raylib.UnloadTexture(_softDot);
        Raylib_cs.Raylib.UnloadTexture(_flake);
        Rlgl.UnloadFramebuffer(_staticFbo);
        Rlgl.UnloadTexture(_staticColor);
        Rlgl.UnloadTexture(_staticDepth);
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowColor);
        Rlgl.UnloadTexture(_shadowDepth);
        Raylib_cs.Raylib.UnloadShader(_litFaceted.Shader);
        Raylib_cs.Raylib.UnloadShader(_litSmooth.Shader);
        Raylib_cs.Raylib.UnloadShader(_depth);
        Raylib_cs.Raylib.UnloadShader(_water);
    }
}
