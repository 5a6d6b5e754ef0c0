/*
 * Takes one build site through its whole life on a three-tile island declared as inline scene and
 * asset text. A character is put into the entry area that the tile's handler spawned, pays wood
 * and stone, and the completed payment buys tile A, which opens tile B and unlocks the bridge and
 * the pier. The test then saves, checks the JSON, restarts and checks that nothing is charged or
 * announced a second time. The scene callback replaces `run` on every build, so the checks after
 * the restart read the new objects, while the `bought` list spans both runs.
 */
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
        /// <summary>
        /// Counts completions of one build only, because each build makes a new Run. Zero after the
        /// restart therefore means that loading a paid site does not complete it again.
        /// </summary>
        public int Completions;
    }

    [Fact]
    public void A_character_walking_into_a_tiles_site_pays_from_its_wallet_buys_the_tile_unlocks_and_it_all_survives_a_restart()
    {
        var run = new Run();
        var bought = new List<string>();
        void OnBought(Tile t) => bought.Add(t.Id);
        // Filled by the callback given to Build, so neither may be read before that call.
        Resource wood = null!, stone = null!;

        // B starts locked behind the rule "A & H". H counts as bought from the start, so buying A
        // is the one step still needed to open B. The site's curve is flat at 2, so 10 wood leave
        // in five objects and 5 stone in three.
        using var f = new IslandFixture().Tiles("H:B", "A:U", "B:L:A & H").At("A", new Vector3(10, 0, 0)).At("B", new Vector3(20, 0, 0)).With("""
            - {id: UnlockableManager, components: {UnlockableManager: {unlockableDatabase: unlockables}}}
            - {id: pool, components: {ResourceObjectPool: {keys: [wood, stone]}}}
            - id: site-A
              components:
                MultiResourceCollector:
                  saveSystemId: site-A
                  objectToUnlock: bridge
                  desiredAmountBySecondsCurve: [[0, 2], [1, 2]]
                  resourceData:
                    - {Resource: wood, Amount: 10, CollectDelay: 0.3, CollectInterval: 0.1}
                    - {Resource: stone, Amount: 5, CollectDelay: 0.3, CollectInterval: 0.2}
            - id: handler-A
              components:
                TileCollectorHandler:
                  tile: {ref: tile-A, component: Tile}
                  collector: {ref: site-A, component: MultiResourceCollector}
                  trigger: {prefab: entry}
                  neighbouringTiles: [{ref: tile-H, component: Tile}]
            - id: character
              position: [-10, 0, 0]
              components: {SphereCollider: {radius: 0.3}, PhysicsBody: {}, MultiResourceSource: {}}
            """, """
            assets:
              - {id: wood, kind: Resource, startingAmount: 100}
              - {id: stone, kind: Resource, startingAmount: 50}
              - {id: wallet, kind: ResourceSystem, resources: [wood, stone]}
              - id: unlockables
                kind: UnlockableDatabase
                unlockables:
                  - {Id: bridge}
                  - {Id: pier, Dependencies: [{UnlockableIds: [bridge]}]}
            prefabs:
              - {id: entry, components: {BoxCollider: {size: [2, 2, 2], isTrigger: true}, MultiResourceCollectorTriggerDetector: {}}}
            """).With((_, scene) =>
        {
            run = new Run
            {
                Site = scene.Get<MultiResourceCollector>("site-A"),
                Handler = scene.Get<TileCollectorHandler>("handler-A"),
                Character = scene.Find("character")!,
            };
            run.Site.CollectCompleted += () => run.Completions++;
        });
        f.Bed.WithDatabase = true;
        // TileBought is a static event and outlives this test. Without the removal in the finally
        // block, the handler would keep collecting purchases made by other tests.
        TileManager.TileBought += OnBought;
        try
        {
            f.Build(content =>
            {
                (wood, stone) = (content.GetAsset<Resource>("wood"), content.GetAsset<Resource>("stone"));
                f.Bed.Subsystems.Add(content.GetAsset<ResourceSystem>("wallet"));
            });
            // Gives the handler time to spawn its entry area, which is read just below, while the
            // character still stands far off at x = -10.
            f.Frames(12);
            Assert.True(run.Site.SceneObject.ActiveSelf, "for sale");
            var entry = run.Handler.SpawnedTrigger!;
            Assert.Same(run.Site, entry.GetComponent<MultiResourceCollectorTriggerDetector>()!.Collector);

            run.Character.Transform.Position = entry.Transform.Position;
            // Stops on the frame the tile is bought, or gives up after 300 frames; the checks that
            // follow then fail.
            f.Bed.World.RunUntil(() => f["A"].IsBought, 300);

            Assert.Equal(["A"], bought);
            // 100 - 10 wood and 50 - 5 stone: exactly the price has left the wallet.
            Assert.Equal((90, 45), (wood.Amount, stone.Amount));
            // The site names only the bridge. The pier depends on nothing else, so it must open by
            // itself once the bridge does.
            Assert.True(UnlockableManager.IsObjectUnlocked("bridge") && UnlockableManager.IsObjectUnlocked("pier"), "the rule cascades");
            Assert.Equal(TileState.Unlocked, f["B"].State);
            // The site is still on for a moment after the purchase, so it gets 60 frames to switch
            // itself off.
            f.Frames(60);
            Assert.False(run.Site.SceneObject.ActiveSelf);

            SaveManager.ForceSave();
            var file = JsonNode.Parse(f.Bed.ReadSave())!;
            // The amounts stand in the order of the site's resourceData: wood first, then stone.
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
            // The list was not cleared at the restart, so a single "A" shows that loading the tile
            // as bought did not raise TileBought again.
            Assert.Equal(["A"], bought);
            Assert.Equal(0, f.Bed.Errors);
        }
        finally
        {
            TileManager.TileBought -= OnBought;
        }
    }
}
