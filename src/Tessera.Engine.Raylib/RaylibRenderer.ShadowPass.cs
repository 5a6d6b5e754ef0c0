using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Rendering;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Tessera.Engine.Raylib;

/// <summary>The sun's shadow map: kept shadows of static objects, and moving casters drawn over a copy of them.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int ShadowSize = 1024;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;
    // Below this radius in shadow texels a caster's outline is lost in the soft edge, so a box stands in for it.
    private const float ProxyRadiusTexels = 4f;

    // Raylib-cs binds an older form of this call without its arguments.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private Shader _depth;
    private RMaterial _depthMaterial;
    private int _depthLightViewProj;
    private uint _shadowFbo, _shadowColor, _shadowDepth;
    private Texture2D _shadowDepthTexture;
    private RenderTexture2D _shadowTarget;
    private uint _staticFbo, _staticColor, _staticDepth;
    private Texture2D _staticShadowDepthTexture;
    private RenderTexture2D _staticShadowTarget;
    private bool _shadowCleared;
    // Every small moving caster of the frame, of whatever shape, in one buffer.
    private readonly CasterBatch _casters = new();
    private float _shadowTexelWorld = 0.1f;
    private int _staticHash;
    private int _lastStaticHash = int.MinValue;
    private Matrix4x4 _lastStaticLightViewProj;

    /// <summary>Times the kept shadows of static objects were drawn again.</summary>
    public int StaticShadowRedraws { get; private set; }

    private void ShadowPass(in FrameView frame)
    {
        if (ShadowsEnabled) DrawShadows(frame.LightViewProj);
        else ClearShadowMap();
    }

    /// <summary>The shadow volume around the point the camera looks at, transposed for the shaders.</summary>
    private Matrix4x4 SunVolume(DirectionalLight? sun, Vector3 camPos, Vector3 forward)
    {
        var sunDir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var focus = FocusPoint(camPos, forward);
        float shadowExtent = sun?.ShadowDistance ?? 40f;
        // The volume moves in coarse steps (and is a little larger to make up for it), so the kept static
        // shadows stay valid while the camera drifts within a step.
        float step = shadowExtent * 0.125f;
        focus = new Vector3(MathF.Round(focus.X / step) * step, 0f, MathF.Round(focus.Z / step) * step);
        _shadowTexelWorld = (shadowExtent + step * 2f) / ShadowSize;
        return Matrix4x4.Transpose(LightViewProjection(sunDir, focus, shadowExtent + step * 2f));
    }

    private void DrawShadows(Matrix4x4 lightViewProj)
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
            _casters.Begin(_depthMaterial);
            DrawStaticCasters(_opaque);
            DrawStaticCasters(_transparent);
            DrawCalls += _casters.Flush();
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
        _casters.Begin(_depthMaterial);
        foreach (var b in _opaque)
        {
            if (b.ShadowCount > 0) DrawMovingCasters(b);
        }
        foreach (var b in _transparent)
        {
            if (b.ShadowCount > 0) DrawMovingCasters(b);
        }
        DrawCalls += _casters.Flush();
        Rlgl.ColorMask(true, true, true, true);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void DrawStaticCasters(List<Bucket> buckets)
    {
        foreach (var b in buckets)
        {
            if (b.StaticShadowCount == 0) continue;
            var shape = ShadowShapeOf(b.Mesh);
            if (shape.Positions.Length > MaxBatchedVertices)
            {
                fixed (Matrix4x4* p = b.StaticShadowTransforms) Raylib_cs.Raylib.DrawMeshInstanced(shape.Mesh, _depthMaterial, p, b.StaticShadowCount);
                DrawCalls++;
                continue;
            }
            for (int i = 0; i < b.StaticShadowCount; i++) DrawCalls += _casters.Add(shape.Positions, shape.Indices, in b.StaticShadowTransforms[i]);
        }
    }

    private void DrawMovingCasters(Bucket b)
    {
        var shape = ShadowShapeOf(b.Mesh);
        var first = b.ShadowTransforms[0];
        float scale = MathF.Max(new Vector3(first.M11, first.M21, first.M31).Length(), MathF.Max(new Vector3(first.M12, first.M22, first.M32).Length(), new Vector3(first.M13, first.M23, first.M33).Length()));
        if (shape.Radius * scale < ProxyRadiusTexels * _shadowTexelWorld && shape.Positions.Length > 8) shape = shape.Proxy!;
        if (shape.Positions.Length > MaxBatchedVertices)
        {
            fixed (Matrix4x4* p = b.ShadowTransforms) Raylib_cs.Raylib.DrawMeshInstanced(shape.Mesh, _depthMaterial, p, b.ShadowCount);
            DrawCalls++;
            return;
        }
        for (int i = 0; i < b.ShadowCount; i++) DrawCalls += _casters.Add(shape.Positions, shape.Indices, in b.ShadowTransforms[i]);
    }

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

    private void LoadDepthShader()
    {
        _depth = LoadChecked("shadow depth", Shaders.DepthVertex, Shaders.DepthFragment);
        _depthLightViewProj = Loc(_depth, "u_lightViewProj");
    }

    private void CreateShadowTargets()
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

    private void UnloadShadowTargets()
    {
        Rlgl.UnloadFramebuffer(_staticFbo);
        Rlgl.UnloadTexture(_staticColor);
        Rlgl.UnloadTexture(_staticDepth);
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowColor);
        Rlgl.UnloadTexture(_shadowDepth);
    }
}
