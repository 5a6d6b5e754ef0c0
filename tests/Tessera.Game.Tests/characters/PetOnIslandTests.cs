using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Characters;

/// <summary>Pip the dog on the shipped island trots after her and stands by her when she stops.</summary>
public class PetOnIslandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-pet-" + Guid.NewGuid().ToString("N"));

    public PetOnIslandTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_dog_follows_her_across_the_beach_and_settles_beside_her()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 200));
        run.World.RunFrames(60);
        var island = run.World.Scenes.ActiveScene!;
        SceneObject dog = null!, player = null!;
        foreach (var root in island.Roots)
        {
            if (root.Name == "pet-dog") dog = root;
            if (root.Tag == "Player") player = root;
        }
        Assert.NotNull(dog);
        // Across the Landing Beach to the west beach's middle.
        player.Transform.Position = new Vector3(0f, 0.4f, 0f);
        float far = Vector3.Distance(dog.Transform.Position, player.Transform.Position);
        Assert.True(far > 3f);
        run.World.RunFrames(60 * 4);
        float near = Vector3.Distance(Flat(dog.Transform.Position), Flat(player.Transform.Position));
        Assert.InRange(near, 0.3f, 1.6f);
        // Standing still, it stays put rather than pushing into her.
        var rest = dog.Transform.Position;
        run.World.RunFrames(60 * 2);
        Assert.True(Vector3.Distance(rest, dog.Transform.Position) < 0.3f);
        Assert.Equal(0, run.Errors);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
