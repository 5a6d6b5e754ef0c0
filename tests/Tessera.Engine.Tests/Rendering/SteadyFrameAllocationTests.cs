/*
 * Checks that UI, trails, particles and the camera rig run without managed allocation once they
 * have settled. It builds one scene holding all of them, runs warm-up frames, then compares the
 * thread's allocated bytes before and after 120 more frames. A single allocation in those frames
 * on this thread fails the test.
 */
using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests.Rendering;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Ui_layout_trails_particles_and_the_camera_rig_allocate_nothing_in_steady_frames()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        var scene = world.Scenes.CreateScene("s");
        UISystem.Of(world);
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var e = scene.CreateObject("e", canvas.Transform);
            e.AddComponent<UIRect>().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(i * 50, -10), new Vector2(40, 40));
            e.AddComponent<Image>().FillMethod = FillMethod.Horizontal;
            e.AddComponent<Tessera.Engine.UI.Text>().SetNumber(i);
        }
        var mover = scene.CreateObject("mover");
        mover.AddComponent<TrailRenderer>();
        mover.AddComponent<ParticleEmitter>().Rate = 30f;
        var cam = scene.CreateObject("cam");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        scene.CreateObject("v").AddComponent<VirtualCamera>().Follow = mover.Transform;
        // The multiplier of 100 stretches the shake; a short one could end during the warm-up and
        // go unmeasured.
        CameraShake.Of(world).Shake(0.2f, 100f);

        // Lets pools, buffers and first-use work reach their final size before counting starts.
        world.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Keeps the mover in motion, so the trail has new points to add and the following
            // camera a new pose to work out.
            mover.Transform.Position = new Vector3(MathF.Sin(i * 0.1f) * 3f, 0, i * 0.05f);
            world.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
