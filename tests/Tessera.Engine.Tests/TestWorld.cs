using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests;

/// <summary>A world on a manual clock with one running scene.</summary>
internal static class TestWorld
{
    public static (World World, Tessera.Engine.Scene.Scene Scene) Create()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        return (world, world.Scenes.CreateScene("test"));
    }
}
