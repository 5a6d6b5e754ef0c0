using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    [Fact]
    public void Play_throws_out_its_burst_over_its_ring_and_leaves_the_worlds_dice_alone()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 5 });
        var twin = new World(new WorldOptions { Clock = new ManualClock(), Seed = 5 });
        var obj = world.Scenes.CreateScene("s").CreateObject("splash");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(2f, 0f, 3f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.MaxParticles = 64;
        emitter.Burst = 40;
        emitter.Radius = 1.5f;
        emitter.InnerRadius = 1f;
        obj.SetActive(true);
        // Played on enable, then once more by hand: two bursts, capped by the pool.
        Assert.Equal(40, emitter.AliveCount);
        emitter.Play();
        Assert.Equal(64, emitter.AliveCount);
        foreach (var p in emitter.Particles)
        {
            var flat = new Vector2(p.Position.X - 2f, p.Position.Z - 3f);
            Assert.InRange(flat.Length(), 0.9999f, 1.5001f);
            Assert.Equal(0f, p.Position.Y);
        }

        // Effects are looks only: the game's shared sequence (drops, throws) is what it would be without them.
        Assert.Equal(twin.Random.Next(), world.Random.Next());
        world.RunFrames(120);
        Assert.Equal(0, emitter.AliveCount);
    }
}
