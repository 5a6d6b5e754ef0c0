using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Benchmarks;

/// <summary>A world on a manual clock running the shipped stress scenes, stacked in one scene as the logic bench stacks them.</summary>
internal static class StressScene
{
    public static (World World, Scene Scene) Open(int seed, int scale, params string[] scenes)
    {
        var content = ShippedContent.Load().ThrowIfErrors();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = seed });
        world.Services.Set(new StressFactor(scale));
        var scene = world.Scenes.CreateScene("bench");
        foreach (string name in scenes) StressScenes.Add(content, name, scene);
        return (world, scene);
    }
}
