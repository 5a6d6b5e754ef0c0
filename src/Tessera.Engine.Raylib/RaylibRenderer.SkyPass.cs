using Raylib_cs;
using EColor = Tessera.Engine.Mathematics.Color;

namespace Tessera.Engine.Raylib;

/// <summary>
/// A soft vertical gradient that meets the fog colour at the horizon. Drawn at the far plane after the opaque
/// objects, so pixels they cover are never shaded; before the water, which lets some sky through.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private static readonly EColor SkyTop = new(0.38f, 0.62f, 0.86f);

    private static void SkyPass(in FrameView frame, int width, int height)
    {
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
}
