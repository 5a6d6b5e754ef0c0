/*
 * Draws the see-through effects from the registry, trails first and particles after, by queueing
 * vertices in raylib's render batch. Both passes follow one pattern: flush the batch, turn depth
 * writes off, queue the geometry, flush again, then turn depth writes back on. Trails are rebuilt
 * on the CPU each frame from their points, and particles are textured quads that take one of two
 * small textures. Those textures are generated in code, so LoadEffectTextures has to run before
 * the first particle is drawn.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Rendering;
using EColor = Tessera.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Tessera.Engine.Raylib;

/// <summary>Trails as camera-facing ribbons and particles as billboards, over everything solid.</summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Both textures are white, so the colour passed with each quad comes out unchanged as its
    /// tint.
    /// </summary>
    private Texture2D _softDot;
    private Texture2D _flake;

    private void EffectsPass(RenderRegistry registry, in FrameView frame)
    {
        DrawTrails(registry, frame.CameraPosition);
        DrawParticles(registry, frame.Camera);
    }

    private static void DrawTrails(RenderRegistry registry, Vector3 camPos)
    {
        if (registry.Trails.Count == 0) return;
        // rlgl applies culling and depth state when a batch is drawn, not when its vertices are
        // queued, so earlier geometry must go out first.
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
                // Skipped points leave prev where it was, so the next segment starts from the last
                // point kept and the ribbon has no gap. The limit is on squared length: 1e-8 means
                // points closer than 0.0001.
                if (along.LengthSquared() < 1e-8f) continue;
                var side = Vector3.Cross(along, camPos - cur);
                // A segment pointing straight at the camera has no sideways direction, and
                // normalizing a zero vector would give NaN corners.
                if (side.LengthSquared() < 1e-8f) continue;
                side = Vector3.Normalize(side);
                // Age is 0 for a new point; the ribbon is wide and opaque at the object and fades behind it.
                var s0 = side * trail.WidthAt(prevAge) * 0.5f;
                // Half the width goes to each side of the path: a width of 0.4 puts the corners
                // 0.2 from the point.
                var s1 = side * trail.WidthAt(age) * 0.5f;
                var c0 = trail.ColorAt(prevAge);
                var c1 = trail.ColorAt(age);
                // Two triangles make one quad per segment, sharing the diagonal from prev - s0 to
                // cur + s1.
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
        // Draw the ribbons before the state is restored, or they would be drawn with culling and
        // depth writes on.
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
                // An origin of half the size is the middle of the quad, so the rotation turns a
                // particle about its own centre.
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

    private void LoadEffectTextures()
    {
        var dot = Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _softDot = Raylib_cs.Raylib.LoadTextureFromImage(dot);
        // The texture is a copy on the GPU, so the image in main memory can go at once.
        Raylib_cs.Raylib.UnloadImage(dot);
        // A solid square with a clear one-texel rim, so filtering gives it a clean edge.
        var flake = Raylib_cs.Raylib.GenImageColor(16, 16, new RColor(255, 255, 255, 0));
        Raylib_cs.Raylib.ImageDrawRectangle(ref flake, 1, 1, 14, 14, new RColor(255, 255, 255, 255));
        _flake = Raylib_cs.Raylib.LoadTextureFromImage(flake);
        Raylib_cs.Raylib.UnloadImage(flake);
        Raylib_cs.Raylib.SetTextureFilter(_flake, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
    }

    private void UnloadEffectTextures()
    {
        // Deleting textures needs a live graphics context, so this has to run before the window
        // closes.
        Raylib_cs.Raylib.UnloadTexture(_softDot);
        Raylib_cs.Raylib.UnloadTexture(_flake);
    }
}
