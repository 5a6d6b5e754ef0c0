using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using EColor = Tessera.Engine.Mathematics.Color;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Draws a world's renderers as a short list of passes, each in a file of its own: shadows from the sun, opaque
/// objects (static patches merged once, small meshes batched on the CPU, the rest instanced), the sky, the water,
/// see-through objects back to front, then trails and particles. The UI is drawn over it all by
/// <see cref="RaylibUiRenderer"/>. Only valid while a raylib window is open.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private static readonly EColor DefaultBackground = new(0.62f, 0.82f, 0.88f);
    // Face culling modes of rlgl.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly IContentSource _content;
    private readonly Frustum _frustum = new();
    // The sun's shadow volume: casters outside it would be clipped away anyway.
    private readonly Frustum _shadowFrustum = new();
    private int _frame;

    /// <summary>What every pass of one frame needs to know about the view.</summary>
    private struct FrameView
    {
        public DirectionalLight? Sun;
        public EColor Background;
        public Vector3 CameraPosition;
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        // Transposed, as the shaders take them.
        public Matrix4x4 ViewProj;
        public Matrix4x4 LightViewProj;
        public Camera3D Camera;
        public float NearClip;
        public float FarClip;
        public float Time;
        // Game time kept small, so texture scrolling stays smooth in float precision.
        public float ScrollTime;
    }

    /// <param name="content">Where material textures are read from: the content the game runs, embedded or a folder.</param>
    public RaylibRenderer(IContentSource content)
    {
        _content = content;
        LoadLit(_litFaceted, "lit (faceted)", faceted: true);
        LoadLit(_litSmooth, "lit (smooth)", faceted: false);
        LoadDepthShader();
        LoadWaterShader();
        CreateShadowTargets();
        _litFaceted.Material = MakeMaterial(_litFaceted.Shader, withShadow: true);
        _litSmooth.Material = MakeMaterial(_litSmooth.Shader, withShadow: true);
        _depthMaterial = MakeMaterial(_depth, withShadow: false);
        _waterMaterial = MakeMaterial(_water, withShadow: true);
        LoadEffectTextures();
    }

    /// <summary>Draw the sun's shadows (a second pass over every shadow caster).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Mesh draws issued in the last frame (shadow pass included).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Objects drawn in the last frame.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>True when every shader compiled and linked (none fell back to raylib's default).</summary>
    public bool ShadersValid { get; private set; } = true;

    /// <summary>Where the 3D view is drawn and smoothed before it reaches the window; null draws on the window.</summary>
    public MultisampleTarget? ViewTarget { get; set; }

    /// <summary>Time spent issuing each part, summed over frames (for the render benchmark).</summary>
    public long ShadowPassTicks { get; set; }

    /// <summary>
    /// Static groups and opaque buckets.
    /// </summary>
    public long OpaquePassTicks { get; set; }

    /// <summary>
    /// Everything after the opaque objects: sky, water, transparent buckets, trails and particles.
    /// </summary>
    public long RestTicks { get; set; }

    /// <summary>Draws the world's main camera view into the current target (between BeginDrawing and EndDrawing).</summary>
    public void Render(World world, int width, int height)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        var registry = RenderRegistry.Of(world);
        var camera = registry.MainCamera;
        if (camera == null)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(DefaultBackground));
            return;
        }
        var frame = ViewOf(camera, registry.Sun, world, width, height);
        _frustum.Extract(frame.View * frame.Projection);
        _shadowFrustum.Extract(Matrix4x4.Transpose(frame.LightViewProj));
        CollectBuckets(registry, frame.CameraPosition, in frame.LightViewProj);

        long t0 = Stopwatch.GetTimestamp();
        ShadowPass(in frame);
        bool multisampled = ViewTarget?.Begin(width, height) == true;
        BeginScene(in frame);
        long t1 = Stopwatch.GetTimestamp();
        OpaquePass();
        long t2 = Stopwatch.GetTimestamp();
        WaterPass(registry, in frame);
        SkyPass(registry, in frame, width, height);
        TransparentPass();
        EffectsPass(registry, in frame);
        EndScene(multisampled);
        long t3 = Stopwatch.GetTimestamp();

        ShadowPassTicks += t1 - t0;
        OpaquePassTicks += t2 - t1;
        RestTicks += t3 - t2;
    }

    private FrameView ViewOf(Camera camera, DirectionalLight? sun, World world, int width, int height)
    {
        camera.ViewportSize = new Vector2(width, height);
        var camPos = camera.ViewPosition;
        var frame = new FrameView
        {
            Sun = sun,
            Background = camera.BackgroundColor,
            CameraPosition = camPos,
            View = camera.ViewMatrix,
            Projection = camera.ProjectionMatrix,
            NearClip = camera.NearClip,
            FarClip = camera.FarClip,
            Camera = new Camera3D(camPos, camPos + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective),
            Time = (float)world.Time.TimeAsDouble,
            ScrollTime = (float)(world.Time.TimeAsDouble % 3600.0),
        };
        frame.ViewProj = Matrix4x4.Transpose(frame.View * frame.Projection);
        frame.LightViewProj = SunVolume(sun, camPos, camera.Transform.Forward);
        return frame;
    }

    /// <summary>Clears the view and sets what every lit pass shares: the camera, the sun and the fog.</summary>
    private void BeginScene(in FrameView frame)
    {
        Raylib_cs.Raylib.ClearBackground(ToRl(frame.Background));
        Rlgl.SetClipPlanes(frame.NearClip, frame.FarClip);
        Raylib_cs.Raylib.BeginMode3D(frame.Camera);
        BeginMirroredView(frame.Projection, frame.View);
        _scrollTime = frame.ScrollTime;
        SetLitFrameUniforms(_litFaceted, in frame);
        SetLitFrameUniforms(_litSmooth, in frame);
        SetLightUniforms(_water, frame.Sun, frame.CameraPosition, frame.Background);
    }

    private void EndScene(bool multisampled)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.EndMode3D();
        if (multisampled) ViewTarget!.End();
    }

    /// <summary>Draws through the camera's own (X-mirrored) matrices; the mirror turns every face around.</summary>
    private static void BeginMirroredView(Matrix4x4 proj, Matrix4x4 view)
    {
        // Must follow BeginMode3D, which would otherwise replace these matrices with its own.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Mirroring reverses the winding on screen, so faces pointing at the viewer count as back
        // faces and the front ones are those to drop.
        Rlgl.SetCullFace(CullFront);
    }

    public void Dispose()
    {
        UnloadMeshes();
        foreach (var b in _buckets.Values) b.Batch.Unload();
        _casters.Unload();
        UnloadStaticPatches();
        UnloadTextures();
        UnloadEffectTextures();
        UnloadShadowTargets();
        UnloadShaders();
    }
}
