using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    // However renderers come and go (switched off, their objects hidden, back on, read now and then or not for a
    // long time), the list holds exactly the enabled ones in the order they were last enabled.
    [Theory]
    [InlineData(1, 12, 300, 9)]
    [InlineData(2, 400, 3000, 600)]
    public void The_renderer_list_keeps_the_enabled_ones_in_the_order_they_came(int seed, int count, int steps, int readEvery)
    {
        var random = new Random(seed);
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var renderers = new List<MeshRenderer>();
        var expected = new List<MeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            var r = scene.CreateObject("r" + i).AddComponent<MeshRenderer>();
            renderers.Add(r);
            expected.Add(r);
        }
        var registry = RenderRegistry.Of(world);
        Assert.Equal(expected, registry.MeshRenderers);

        for (int step = 0; step < steps; step++)
        {
            var r = renderers[random.Next(count)];
            bool on = r.IsActiveAndEnabled;
            if (random.Next(2) == 0) r.Enabled = !r.Enabled;
            else r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
            if (r.IsActiveAndEnabled != on)
            {
                expected.Remove(r);
                if (!on) expected.Add(r);
            }
            // Read only now and then, so stale entries pile up between reads.
            if (random.Next(readEvery) == 0) Assert.Equal(expected, registry.MeshRenderers);
        }
        Assert.Equal(expected, registry.MeshRenderers);
    }
}
