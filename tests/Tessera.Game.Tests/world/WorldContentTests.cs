/*
 * Builds a three-tile island from inline YAML, runs its scene in a test world and checks what the
 * tile and unlockable managers make of it. The save document is reset before the scene loads, and
 * the scene's roots are destroyed in a finally block, because both hold state that outlives one
 * test. CheckIsland reads the loaded scene in between.
 */
using TarnGames.TileSystem;
using Tessera.Engine.Content;

namespace Tessera.Game.Tests.WorldSystem;

public class WorldContentTests
{
    [Fact]
    public void An_island_and_its_unlockables_bind_from_content_and_pass_the_tile_check()
    {
        // The bridge needs dock and hut, and hut is not unlocked by default, so the bridge must
        // stay locked. Its entry names hut before hut is listed.
        var content = ContentDatabase.Load(new InlineContentSource(
            ("assets.yaml", """
                assets:
                  - {id: tileSettings, kind: TileSettingsSO, collectorTriggerDistanceFromCenter: 2.5}
                  - id: unlockables
                    kind: UnlockableDatabase
                    unlockables:
                      - {Id: dock, UnlockedByDefault: true}
                      - {Id: bridge, Dependencies: [{UnlockableIds: [dock, hut]}]}
                      - {Id: hut}
                """),
            ("scenes/island.yaml", """
                scene: island
                objects:
                  - id: manager
                    components:
                      TileManager: {tileSettings: {asset: tileSettings}}
                      UnlockableManager: {unlockableDatabase: {asset: unlockables}}
                  - id: home
                    components:
                      Tile: {id: Home, defaultState: Bought}
                  - id: beach
                    position: [10, 0, 0]
                    components:
                      Tile: {id: Beach, unlockExpression: "Home"}
                  - id: cove
                    components:
                      Tile: {id: Cove, unlockExpression: "Beach & !Home"}
                  - id: database
                    components:
                      TileDatabase:
                        saveSystemKey: island
                        tiles: [{ref: home, component: Tile}, {ref: beach, component: Tile}, {ref: cove, component: Tile}]
                """)));
        Assert.Empty(content.Errors);

        // The unlocks come from the scene alone, not from a save document an earlier test left in memory.
        SaveSystem.Internal.InternalSaveHandler.ResetDocument();
        using var test = new TestWorld();
        content.AddBuildOrderTo(test.World.Scenes);
        var op = test.World.Scenes.LoadScene(0);
        Assert.Null(op.Error);
        try
        {
            CheckIsland(op.Scene!);
        }
        finally
        {
            // The managers are singletons: later tests must not meet them alive.
            foreach (var root in op.Scene!.Roots.ToList()) test.World.DestroyImmediate(root);
        }
    }

    private static void CheckIsland(Tessera.Engine.Scene.Scene scene)
    {
        // The indexes used below follow the order of the database's tiles list: 0 is Home, 1 is
        // Beach, 2 is Cove.
        var tiles = scene.Find("database")!.GetComponent<TileDatabase>()!.Tiles;
        Assert.Equal(["Home:Bought", "Beach:Unlocked", "Cove:Locked"], tiles.Select(t => $"{t.Id}:{t.State}"));
        // Beach stands at x = 10 and the configured distance is 2.5, so the point is measured from
        // Home's end; from Beach's centre it would be 7.5.
        Assert.Equal(new Vector3(2.5f, 0, 0), TileManager.CalculateCollectorTriggerPosition(tiles[1], tiles[0]));
        Assert.True(UnlockableManager.IsObjectUnlocked("dock"));
        Assert.False(UnlockableManager.IsObjectUnlocked("bridge"));

        // Home is bought by default, which makes !Home false and Cove unreachable. Beach needs
        // only Home, so Cove is the single error.
        var error = Assert.Single(TileContentCheck.Check(tiles));
        Assert.Equal("tile 'Cove', unlockExpression: \"Beach & !Home\" can never become true from the tiles bought by default", error.ToString());
    }
}
