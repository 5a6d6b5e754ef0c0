/*
 * Checks the camera rig: the easing curve, pose blending, the brain's choice between virtual
 * cameras, follow and aim, and camera shake. NewRig builds a brain with two virtual cameras, and
 * activating or deactivating the one with higher priority drives the blends. Time moves only
 * through RunFrames with an explicit step, so frame counts translate directly into blend or shake
 * progress.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Rendering;

public class CameraRigTests
{
    /// <summary>
    /// The expected values fit 3t² - 2t³: for 0.25 that is 0.1875 - 0.03125 = 0.15625. Input past
    /// the end is clamped, so 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // eased: slow at the start
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Blend_weight_eases_in_and_out(float t, float expected) => Assert.Equal(expected, CameraBlend.SmoothWeight(t), 5);

    [Fact]
    public void Pose_lerp_blends_position_rotation_and_field_of_view()
    {
        var a = new CameraPose(Vector3.Zero, Quaternion.Identity, 40f);
        var b = new CameraPose(new Vector3(10, 0, 0), MathUtil.FromEuler(0, 90, 0), 60f);
        // Halfway between the poses: X from 0 to 10 gives 5, the field of view from 40 to 60 gives
        // 50, and a 90 degree turn gives 45.
        var mid = CameraPose.Lerp(a, b, 0.5f);
        Assert.Equal(new Vector3(5, 0, 0), mid.Position);
        Assert.Equal(50f, mid.FieldOfView, 4);
        Assert.Equal(45f, MathUtil.Angle(Quaternion.Identity, mid.Rotation), 2);
    }

    private static (World World, CameraBrain Brain, VirtualCamera Low, VirtualCamera High) NewRig()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var cam = scene.CreateObject("cam");
        cam.AddComponent<Camera>();
        var brain = cam.AddComponent<CameraBrain>();
        // One second, so at steps of 0.1 a blend takes ten frames.
        brain.BlendTime = 1f;
        var low = scene.CreateObject("low").AddComponent<VirtualCamera>();
        low.Transform.Position = new Vector3(0, 10, 0);
        low.Priority = 10;
        var highObj = scene.CreateObject("high");
        // Switched off before the component is added; otherwise priority 20 would win on the first
        // frame and the low camera would never be live.
        highObj.SetActive(false);
        var high = highObj.AddComponent<VirtualCamera>();
        high.Transform.Position = new Vector3(20, 10, 0);
        high.Priority = 20;
        return (world, brain, low, high);
    }

    [Fact]
    public void A_higher_priority_camera_is_blended_to_and_back()
    {
        var (world, brain, low, high) = NewRig();
        world.RunFrames(1, 0.1f);
        Assert.Equal(low, brain.LiveCamera);
        Assert.Equal(new Vector3(0, 10, 0), brain.Transform.Position); // the first camera is a cut

        high.SceneObject.SetActive(true);
        world.RunFrames(5, 0.1f); // half the blend
        Assert.Equal(high, brain.LiveCamera);
        // Five steps of 0.1 give t = 0.5, whose eased weight is also 0.5, so X is half of 20.
        Assert.Equal(10f, brain.Transform.Position.X, 2);
        // Six more frames bring the total to 1.1 seconds, just past the end, so rounding in the
        // summed steps cannot leave the blend unfinished.
        world.RunFrames(6, 0.1f);
        Assert.False(brain.IsBlending);
        Assert.Equal(20f, brain.Transform.Position.X, 3);

        // Losing the live camera starts a blend in the other direction, so halfway is again 10.
        high.SceneObject.SetActive(false);
        world.RunFrames(5, 0.1f);
        Assert.Equal(low, brain.LiveCamera);
        Assert.Equal(10f, brain.Transform.Position.X, 2);
    }

    [Fact]
    public void A_virtual_camera_follows_and_aims_at_its_targets()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var target = scene.CreateObject("t");
        target.Transform.Position = new Vector3(3, 0, 3);
        var vcam = scene.CreateObject("v").AddComponent<VirtualCamera>();
        vcam.Follow = target.Transform;
        vcam.LookAt = target.Transform;
        vcam.FollowOffset = new Vector3(0, 5, -5);
        // Read without running a frame, so the pose is worked out from the targets on request: (3,
        // 0, 3) + (0, 5, -5) = (3, 5, -2).
        var pose = vcam.Pose;
        Assert.Equal(new Vector3(3, 5, -2), pose.Position);
        // +Z is the forward axis here; turned by the pose it must point from the camera to the
        // target, along (0, -5, 5).
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -5, 5)), forward, new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(1f, 0.29f, true)]
    [InlineData(1f, 0.31f, false)]
    [InlineData(2f, 0.59f, true)] // the multiplier stretches the shake
    [InlineData(2f, 0.61f, false)]
    public void A_shake_lasts_its_base_duration_times_the_multiplier(float multiplier, float after, bool stillShaking)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        var shake = CameraShake.Of(world);
        shake.Shake(0.5f, multiplier);
        // Rounding matters because a float division such as 0.29 / 0.01 may fall just under 29,
        // and a plain cast would then drop a frame.
        world.RunFrames((int)MathF.Round(after / 0.01f), 0.01f);
        Assert.Equal(stillShaking, shake.CurrentOffset != Vector3.Zero);
        Assert.Equal(shake.CurrentOffset, cam.ShakeOffset);
        // The strength limits each axis separately, so the longest possible offset is the cube's
        // diagonal, 0.5 × √3, about 0.87.
        Assert.True(shake.CurrentOffset.Length() <= 0.5f * MathF.Sqrt(3f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
