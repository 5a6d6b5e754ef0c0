/*
 * Runs a following camera with an attention component and compares its position before, during and
 * after a request to look elsewhere. Requests are queued through the static AttentionRequests and
 * take effect only as the world's frames run, so every check comes after a call to Frames. Sixty
 * frames make one second.
 */
using Tessera.Engine.Rendering;

namespace Tessera.Game.Tests.CameraSystem;

public class FollowCameraAttentionTests
{
    [Fact]
    public void A_request_pans_the_camera_to_its_target_for_its_time_then_back_and_one_from_another_world_is_ignored()
    {
        using var t = new TestWorld();
        var player = t.Create("player").Transform;
        var site = t.Create("site").Transform;
        site.Position = new Vector3(20, 0, 0);
        var cam = t.Create("camera");
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = player;
        follow.Offset = new Vector3(0, 10, -10);
        cam.AddComponent<FollowCameraAttention>();
        // The pose read after these five frames is the baseline that the later position and
        // rotation checks compare with.
        t.Frames(5);
        var rest = cam.Transform.Position;
        var restRotation = cam.Transform.Rotation;

        using (var other = new TestWorld())
        {
            AttentionRequests.EnqueueAttentionTarget(new AttentionCameraSettings { Target = other.Create("elsewhere").Transform, Duration = 1f }, null);
        }
        t.Frames(30);
        Assert.Equal(rest, cam.Transform.Position);

        int focused = 0;
        AttentionRequests.EnqueueAttentionTarget(new AttentionCameraSettings { Target = site, Duration = 1f }, () => focused++);
        t.Frames(60); // 1 s: arrived and looking
        // The site is at x = 20 and the offset has no x part, so a camera that has arrived stands
        // near 20; the range leaves room for easing.
        Assert.InRange(cam.Transform.Position.X, 18f, 20.5f);
        Assert.Equal(1, focused);
        // It slides: the view keeps its direction.
        Assert.True(Quaternion.Dot(restRotation, cam.Transform.Rotation) > 0.999f);

        t.Frames(180); // the stay is over and the pan back done
        Assert.True(Vector3.Distance(rest, cam.Transform.Position) < 0.2f, $"{cam.Transform.Position}");
        Assert.Equal(1, focused);
    }
}
