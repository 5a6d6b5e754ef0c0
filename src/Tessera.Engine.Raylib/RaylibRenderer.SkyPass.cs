using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Rendering;
using EColor = Tessera.Engine.Mathematics.Color;

namespace Tessera.Engine.Raylib;

/// <summary>
/// A soft vertical gradient that meets the fog colour at the horizon. Drawn at the far plane after everything that
/// writes depth (the solid objects and the sea), so pixels they cover are never shaded; when the sea fills the whole
/// view it is not drawn at all, since the software renderer pays for every multisampled pixel it rasterises.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private static readonly EColor SkyTop = new(0.38f, 0.62f, 0.86f);
    // Kept clear of the sea's edge, where its waves and grid may leave a sliver of sky.
    private const float SeaEdgeMargin = 1f;

    private static void SkyPass(RenderRegistry registry, in FrameView frame, int width, int height)
    {
        if (SeaFillsView(registry, in frame)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib_cs.Raylib.EndMode3D();
        Rlgl.EnableDepthTest();
        var skyTop = EColor.Lerp(frame.Background, SkyTop, 0.55f);
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(skyTop), ToRl(frame.Background));
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.BeginMode3D(frame.Camera);
        BeginMirroredView(frame.Projection, frame.View);
    }

    /// <summary>
    /// True when the rays through all four corners of the view meet one sea's surface inside its square and short of
    /// the far plane: the square seen in perspective is convex, so it then covers every pixel between them.
    /// </summary>
    private static bool SeaFillsView(RenderRegistry registry, in FrameView frame)
    {
        var viewProj = frame.View * frame.Projection;
        foreach (var water in registry.Waters)
        {
            if (SeaCoversView(viewProj, water.Transform.LocalToWorld, water.Size)) return true;
        }
        return false;
    }

    /// <summary>Whether a sea of <paramref name="size"/> placed by <paramref name="seaToWorld"/> covers the whole view of <paramref name="viewProj"/>.</summary>
    internal static bool SeaCoversView(Matrix4x4 viewProj, Matrix4x4 seaToWorld, float size)
    {
        if (!Matrix4x4.Invert(viewProj, out var toWorld) || !Matrix4x4.Invert(seaToWorld, out var toLocal)) return false;
        float half = size * 0.5f - SeaEdgeMargin;
        for (int corner = 0; corner < 4; corner++)
        {
            float x = (corner & 1) == 0 ? -1f : 1f, y = (corner & 2) == 0 ? -1f : 1f;
            var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), toWorld);
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), toWorld);
            var a = Vector3.Transform(new Vector3(near.X, near.Y, near.Z) / near.W, toLocal);
            var b = Vector3.Transform(new Vector3(far.X, far.Y, far.Z) / far.W, toLocal);
            // The corner's ray from the near plane to the far plane, in the sea's own space where it lies at y = 0.
            if (a.Y <= 0f || b.Y >= 0f) return false;
            var hit = Vector3.Lerp(a, b, a.Y / (a.Y - b.Y));
            if (MathF.Abs(hit.X) >= half || MathF.Abs(hit.Z) >= half) return false;
        }
        return true;
    }
}
