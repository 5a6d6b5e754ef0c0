/*
 * Plays the game with the bot from an empty folder to five purchases on the main island, then
 * boots again from the same folder to prove that the save restores them. The first run yields the
 * purchase order, the wallet and the printed lines; these are checked against the live scene, then
 * against the save file, and last against the second run. The order matters: the first run has to
 * be disposed before the file is read. Tiles, SiteOf and Wallet read the state of whichever scene
 * they are given.
 */
using System.Text.Json.Nodes;
using BooleanExpressionParser;
using TarnGames.TileSystem;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Autoplay;

/// <summary>
/// The bot plays the shipped game from a fresh data folder through the input layer: the sandbar, the crossing and
/// the main island; then the game starts again from its save, on the main island.
/// </summary>
public class IslandPlaythroughTests : IDisposable
{
    private const int TilesWanted = 5;
    /// <summary>
    /// At a sixtieth of a second per frame this is about 533 seconds of game time, and it has to
    /// cover the sandbar and the crossing as well as the island.
    /// </summary>
    private const int FrameBudget = 32000;
    private static readonly string[] Held = ["wood", "stone", "clay"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-autoplay-" + Guid.NewGuid().ToString("N"));

    public IslandPlaythroughTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static List<Tile> Tiles(Scene scene)
    {
        var tiles = new List<Tile>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(tiles, includeInactive: true);
        return tiles;
    }

    // The build site that sells a tile.
    private static MultiResourceCollector SiteOf(Scene scene, Tile tile)
    {
        // The handler ties a tile to its collector. Single throws if no handler or more than one
        // sells the tile.
        var handlers = new List<TileCollectorHandler>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(handlers, includeInactive: true);
        return (MultiResourceCollector)handlers.Single(h => h.Tile == tile).Collector!;
    }

    /// <summary>
    /// Reads the amounts through the resources that droppers give out, so a resource that no
    /// dropper gives is missing from the result. Droppers with the same resource id write to the
    /// same entry.
    /// </summary>
    private static Dictionary<string, int> Wallet(Scene scene)
    {
        var amounts = new Dictionary<string, int>();
        var droppers = new List<ChoppableResourceDropper>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(droppers, includeInactive: true);
        foreach (var d in droppers) if (d.DropResource != null) amounts[d.DropResource.Id] = d.DropResource.Amount;
        return amounts;
    }

    [Fact]
    public void From_a_new_game_the_bot_crosses_to_the_island_buys_five_tiles_in_order_and_a_restart_shows_them_bought_quietly_with_the_wallet_kept()
    {
        var output = new StringWriter();
        List<string> bought;
        // Stays at -1 until the island is reached, then holds the number of tiles bought before
        // it.
        int boughtBefore = -1;
        Dictionary<string, int> held;
        var formulas = new Dictionary<string, string>();
        using (var run = new ShippedBoot(_folder, freshContent: true))
        {
            var bot = new AutoplayBot(run.World, output);
            try
            {
                int frames = 0;
                // Runs until the island is reached and five more tiles are bought there. With 2
                // tiles from the sandbar the loop ends at 7 purchases, or when the budget runs
                // out.
                while (frames++ < FrameBudget && (boughtBefore < 0 || bot.Bought.Count - boughtBefore < TilesWanted))
                {
                    bot.BeforeFrame();
                    run.World.Frame(1f / 60f);
                    // What was bought on the sandbar stays there.
                    if (boughtBefore < 0 && run.World.Scenes.ActiveScene?.Name == "main-island") boughtBefore = bot.Bought.Count;
                }
                // Let the last tile rise and its site settle.
                for (int i = 0; i < 120; i++)
                {
                    bot.BeforeFrame();
                    run.World.Frame(1f / 60f);
                }
            }
            finally
            {
                bot.Stop();
            }
            Assert.Equal(["sandbar", "crossing", "main-island"], bot.Scenes);
            Assert.Contains("Dune", bot.Bought.Take(boughtBefore));
            // Drops the purchases made before the island and keeps the next five in the order they
            // were made.
            bought = bot.Bought.Skip(boughtBefore).Take(TilesWanted).ToList();
            Assert.True(bought.Count == TilesWanted, $"bought only {string.Join(", ", bot.Bought)} in {FrameBudget} frames");

            var island = run.World.Scenes.ActiveScene!;
            Assert.Equal("main-island", island.Name);
            var tiles = Tiles(island);
            foreach (var t in tiles) formulas[t.Id] = t.UnlockExpression;

            // In order: each tile was on offer, its formula true over what had been bought before it.
            var owned = tiles.Where(t => !t.HasExpression && t.IsBought).ToDictionary(t => t.Id, _ => true);
            // The owned set starts with the tiles that are bought without a formula, and each
            // purchase joins it only after its own check. A formula that needs two tiles therefore
            // fails if just one was bought earlier. The map lists every tile, so each tile a
            // formula names has a value, true or false.
            foreach (string id in bought)
            {
                var ast = Parser.Parse(new ExpressionWrapper(formulas[id]));
                var map = tiles.ToDictionary(t => t.Id, t => owned.ContainsKey(t.Id));
                Assert.True(ast.Root.Evaluate(map), $"{id} ({formulas[id]}) was bought before it was offered");
                owned[id] = true;
            }
            // At least one of the five must depend on several tiles together, or the order check
            // would only have met simpler formulas.
            Assert.Contains(bought, id => formulas[id].Contains('&'));
            // Together with the next line this checks both directions: the owned tiles are bought,
            // and no other tile is.
            Assert.All(tiles.Where(t => owned.ContainsKey(t.Id)), t => Assert.True(t.IsBought, t.Id));
            Assert.All(tiles.Where(t => !owned.ContainsKey(t.Id)), t => Assert.NotEqual(TileState.Bought, t.State));

            // Each bought site unlocked its unlockable; the pier opens once the grove and the ridge are both bought.
            foreach (var t in tiles.Where(t => bought.Contains(t.Id)))
            {
                var site = SiteOf(island, t);
                Assert.True(UnlockableManager.IsObjectUnlocked(site.SaveSystemId), t.Id);
                Assert.False(site.SceneObject.ActiveSelf, $"{t.Id}'s site is still shown");
                Assert.Equal(site.RequiredValues, site.CollectedValues);
            }
            // Which tiles the bot picks is not fixed here, so the expectation is worked out from
            // its purchases. The comparison also fails if the pier is open too early.
            bool pierDue = bought.Contains("GroveEdge") && bought.Contains("RidgeFoot");
            Assert.Equal(pierDue, UnlockableManager.IsObjectUnlocked("pier"));

            // Taken while the first run is still alive, to compare with the file and with the
            // second run.
            held = Wallet(island);
            Assert.Equal(0, run.Errors);
        }

        // The printed lines: each scene as it began, one per tile, in order.
        var printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["scene: sandbar", "scene: crossing", "scene: main-island"], printed.Where(l => l.StartsWith("scene: ")));
        // Numbering continues from the sandbar: with 2 tiles bought there, the first island line
        // must begin with "tile 3:".
        var lines = printed.Where(l => l.StartsWith("tile ")).Skip(boughtBefore).ToList();
        for (int i = 0; i < TilesWanted; i++) Assert.StartsWith($"tile {boughtBefore + i + 1}: {bought[i]} bought at frame ", lines[i]);

        // The save file (written on quit) holds the tiles, the sites, the unlockables and the wallet.
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
        var savedTiles = file["mainIslandTiles"]!["TilesBought"]!.AsObject();
        foreach (string id in bought) Assert.True(savedTiles[id]!.GetValue<bool>(), id);
        // The whole text is compared, so a changed amount, another order or an extra field fails
        // too.
        Assert.Equal("""{"CollectedAmounts":[36,9]}""", file["site-grove-edge"]!.ToJsonString());
        Assert.True(file["unlockableData"]!["site-grove-edge"]!["Unlocked"]!.GetValue<bool>());
        var resources = file["gameData"]!["resourceData"]!["resources"]!;
        foreach (string id in Held) Assert.Equal(held[id], resources[id]!.GetValue<int>());

        // Start again from that save: no purchase, no unlock, no animation.
        var boughtAgain = new List<string>();
        var unlockedAgain = new List<string>();
        // Named local functions let the same handlers be removed again in the finally block.
        void OnBought(Tile t) => boughtAgain.Add(t.Id);
        void OnUnlocked(string id) => unlockedAgain.Add(id);
        // Subscribed before the second boot, so that events raised while the scene loads are
        // caught as well.
        TileManager.TileBought += OnBought;
        UnlockableManager.ObjectUnlocked += OnUnlocked;
        try
        {
            // The same folder as in the first run carries the save over; this run is disposed
            // before the finally block removes the handlers.
            using var again = new ShippedBoot(_folder, freshContent: true);
            Assert.True(again.World.RunUntil(() => again.World.Scenes.ActiveScene?.Name == "main-island" && !again.World.Scenes.IsLoading, 120));
            var island = again.World.Scenes.ActiveScene!;
            // Only three frames pass, so a tile that was rising again would still be caught
            // playing or away from its resting place and scale.
            again.World.RunFrames(3);
            var wallet = Wallet(island);
            foreach (string id in Held) Assert.Equal(held[id], wallet[id]);
            var tiles = Tiles(island);
            foreach (var t in tiles.Where(t => bought.Contains(t.Id)))
            {
                Assert.True(t.IsBought, t.Id);
                var body = t.Transform.Find("body")!;
                Assert.True(body.SceneObject.ActiveInHierarchy, t.Id);
                Assert.False(body.SceneObject.GetComponent<TileAnimationMachine>()!.IsPlaying, $"{t.Id} rises again");
                Assert.Equal(Vector3.Zero, body.LocalPosition);
                Assert.Equal(Vector3.One, body.LocalScale);
                var site = SiteOf(island, t);
                Assert.False(site.SceneObject.ActiveSelf, $"{t.Id}'s site is shown");
                Assert.Equal(site.RequiredValues, site.CollectedValues);
            }
            // Two more seconds give a delayed purchase or unlock time to show up before the lists
            // are checked.
            again.World.RunFrames(120);
            Assert.Empty(boughtAgain);
            Assert.Empty(unlockedAgain);
            Assert.Equal(0, again.Errors);
        }
        finally
        {
            // The events are static and outlive the run, so handlers left on them would go on
            // receiving events from later tests.
            TileManager.TileBought -= OnBought;
            UnlockableManager.ObjectUnlocked -= OnUnlocked;
        }
    }
}
