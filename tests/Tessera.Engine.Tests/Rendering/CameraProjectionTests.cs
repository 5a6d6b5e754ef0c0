/*
 * Checks the camera's projection in both directions: world points must land on the correct side of
 * the screen, and a ray cast back through a drawn pixel must pass the point it came from.
 * NewCamera supplies a posed camera with a fixed viewport, so no window or rendered frame is
 * needed.
 */
using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    private static Camera NewCamera(Vector3 position, Vector3 euler)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var cam = world.Scenes.CreateScene("s").CreateObject("cam").AddComponent<Camera>();
        // The screen centre is therefore (640, 360), which the side checks below rely on.
        cam.ViewportSize = new Vector2(1280, 720);
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 1f, 1f)] // right of the camera draws right, above draws up
    [InlineData(0f, -5f, 0f, -1f, 1f)]
    [InlineData(90f, 0f, -5f, 1f, 1f)] // turned to face +X, its right is -Z
    public void What_lies_right_of_the_camera_is_drawn_right(float yaw, float worldX, float worldZ, float expectSide, float expectUp)
    {
        var cam = NewCamera(Vector3.Zero, new Vector3(0f, yaw, 0f));
        // Ten units ahead plus a world-space offset. With yaw 90 and Z offset -5 the target is
        // (10, 1, -5), to the right of a camera facing +X.
        var target = cam.Transform.Position + cam.Transform.Forward * 10f + new Vector3(worldX, 1f, worldZ);
        Assert.True(cam.WorldToScreen(target, out var screen));
        Assert.Equal(expectSide, MathF.Sign(screen.X - 640f));
        // Screen Y grows downwards, so the subtraction is reversed to make "above the centre"
        // positive.
        Assert.Equal(expectUp, MathF.Sign(360f - screen.Y));
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_the_point_that_was_drawn_there()
    {
        var cam = NewCamera(new Vector3(0f, 7f, -9f), new Vector3(35f, 20f, 0f));
        var point = new Vector3(3f, 0.5f, 2f);
        Assert.True(cam.WorldToScreen(point, out var screen));
        var (origin, dir) = cam.ScreenPointToRay(screen);
        var toPoint = point - origin;
        // Projects the point onto the ray to find the nearest spot on it. This holds only for a
        // direction of unit length.
        var closest = origin + dir * Vector3.Dot(toPoint, dir);
        Assert.True(Vector3.Distance(closest, point) < 1e-3f);
    }
}
