/*
 * Boots the shipped game into the grove scene, stands the player by a tree and waits for wood to
 * arrive, with no input given, so detection, chopping, drops and pick-up must all work on their
 * own.
 */
using TarnGames.TileSystem;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Gathering;

/// <summary>The grove `--gathering-demo` opens: the shipped prefabs on nineteen bought tiles, ready to chop.</summary>
public class GatheringDemoSceneTests
{
    [Fact]
    public void The_grove_opens_on_its_own_and_the_tree_ahead_of_her_gives_wood()
    {
        // A fresh name for each run keeps files left by another run from affecting this one.
        string folder = Path.Combine(Path.GetTempPath(), "tessera-grove-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new ShippedBoot(folder, freshContent: true, startScene: "gathering-demo");
            Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "gathering-demo", 600));
            run.World.RunFrames(30);
            var grove = run.World.Scenes.ActiveScene!;
            var tiles = new List<Tile>();
            // Reads tiles from the roots alone, so a tile nested under another object would not be
            // counted.
            foreach (var root in grove.Roots) tiles.AddRange(root.GetComponents<Tile>());
            Assert.Equal(19, tiles.Count);
            Assert.All(tiles, t => Assert.True(t.IsBought, t.Id));

            var player = grove.Roots.First(r => r.Tag == "Player");
            player.Transform.Position = new Vector3(0f, 0.4f, 0.9f);
            var wood = run.Database.GetAsset<Resource>("wood");
            Assert.True(run.World.RunUntil(() => wood.Amount > 0, 900), "no wood after fifteen seconds at the tree");
            Assert.Equal(0, run.Errors);
        }
        finally
        {
            // The run is declared inside the try, so it is disposed before this deletes its
            // folder.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
