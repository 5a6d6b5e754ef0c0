using System.Text.Json.Nodes;
using TarnGames.TileSystem;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.WorldSystem.Tiles;

namespace Tessera.Game.Tests.Economy;

public class BuildSiteOnIslandTests
{
    /// <summary>The live objects of one run of the island.</summary>
    private sealed class Run
    {
        public MultiResourceCollector Site = null!;
        public TileCollectorHandler Handler = null!;
        public SceneObject Character = null!;
        public int Completions;
    }

    [Fact]
    public void A_character_walking_into_a_tiles_site_pays_from_its_wallet_buys_the_tile_unlocks_and_it_all_survives_a_restart()
    {
        var wood = Resource.Create("wood", startingAmount: 100);
        var stone = Resource.Create("stone", startingAmount: 50);
        var run = new Run();
        var bought = new List<string>();
        void OnBought(Tile t) => bought.Add(t.Id);

        using var f = new IslandFixture().Tiles("H:B", "A:U", "B:L:A & H").With((island, scene) =>
        {
            run = new Run();
            island["A"].Transform.Position = new Vector3(10, 0, 0);
            island["B"].Transform.Position = new Vector3(20, 0, 0);

            var database = new UnlockableDatabase().Set("_unlockables", new[]
            {
                new UnlockableDataObject { Id = "bridge" },
                new UnlockableDataObject { Id = "pier", Dependencies = [new UnlockableDataObjectIdsArray { UnlockableIds = ["bridge"] }] },
            });
            scene.CreateObject("UnlockableManager").AddComponent<UnlockableManager>().Set("_unlockableDatabase", database);
            var pool = scene.CreateObject("pool");
            pool.SetActive(false);
            pool.AddComponent<ResourceObjectPool>().Set("_keys", new[] { wood, stone });
            pool.SetActive(true);

            var siteObject = scene.CreateObject("site A", island["A"].Transform);
            run.Site = siteObject.AddComponent<MultiResourceCollector>()
                .Set("_saveSystemId", "site-A")
                .Set("_objectToUnlock", "bridge")
                .Set("_desiredAmountBySecondsCurve", AnimationCurve.Constant(0, 1, 2))
                .Set("_resourceData", new[]
                {
                    new ResourceToAmountMapping { Resource = wood, Amount = 10, CollectDelay = 0.3f, CollectInterval = 0.1f },
                    new ResourceToAmountMapping { Resource = stone, Amount = 5, CollectDelay = 0.3f, CollectInterval = 0.2f },
                });
            run.Site.CollectCompleted += () => run.Completions++;

            var template = scene.CreateObject("entry template");
            template.Transform.Position = new Vector3(0, -50, 0);
            var box = template.AddComponent<BoxCollider>();
            box.Size = new Vector3(2);
            box.IsTrigger = true;
            template.AddComponent<MultiResourceCollectorTriggerDetector>();

            run.Handler = scene.CreateObject("handler A").AddComponent<TileCollectorHandler>()
                .Set("_tile", island["A"])
                .Set("_collector", run.Site)
                .Set("_trigger", template)
                .Set("_neighbouringTiles", new[] { island["H"] });

            run.Character = scene.CreateObject("character");
            run.Character.Transform.Position = new Vector3(-10, 0, 0);
            run.Character.AddComponent<SphereCollider>().Radius = 0.3f;
            run.Character.AddComponent<PhysicsBody>();
            run.Character.AddComponent<MultiResourceSource>();
        });
        f.Bed.WithDatabase = true;
        f.Bed.Subsystems.Add(ResourceSystem.Create(wood, stone));
        TileManager.TileBought += OnBought;
        try
        {
            f.Build();
            f.Frames(12);
            Assert.True(run.Site.SceneObject.ActiveSelf, "for sale");
            var entry = run.Handler.SpawnedTrigger!;
            Assert.Same(run.Site, entry.GetComponent<MultiResourceCollectorTriggerDetector>()!.Collector);

            run.Character.Transform.Position = entry.Transform.Position;
            f.Bed.World.RunUntil(() => f["A"].IsBought, 300);

            Assert.Equal(["A"], bought);
            Assert.Equal((90, 45), (wood.Amount, stone.Amount));
            Assert.True(UnlockableManager.IsObjectUnlocked("bridge") && UnlockableManager.IsObjectUnlocked("pier"), "the rule cascades");
            Assert.Equal(TileState.Unlocked, f["B"].State);
            f.Frames(60);
            Assert.False(run.Site.SceneObject.ActiveSelf);

            SaveManager.ForceSave();
            var file = JsonNode.Parse(f.Bed.ReadSave())!;
            Assert.Equal("""{"CollectedAmounts":[10,5]}""", file["site-A"]!.ToJsonString());
            Assert.Equal("""{"wood":90,"stone":45}""", file["gameData"]!["resourceData"]!["resources"]!.ToJsonString());
            Assert.Equal("""{"bridge":{"Unlocked":true},"pier":{"Unlocked":true}}""", file["unlockableData"]!.ToJsonString());
            Assert.Equal("""{"H":true,"A":true,"B":false}""", file[IslandFixture.SaveKey]!["TilesBought"]!.ToJsonString());

            f.Restart();
            Assert.True(f["A"].IsBought);
            Assert.False(run.Site.SceneObject.ActiveSelf);
            f.Frames(60);
            Assert.Equal(0, run.Completions);
            Assert.Equal((90, 45), (wood.Amount, stone.Amount));
            Assert.True(UnlockableManager.IsObjectUnlocked("pier"));
            Assert.Equal(["A"], bought);
            Assert.Equal(0, f.Bed.Errors);
        }
        finally
        {
            TileManager.TileBought -= OnBought;
        }
    }
}
