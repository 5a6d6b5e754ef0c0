/*
 * Plays the stat upgrade menu end to end on the shipped island, then checks the clamping of a
 * saved level on a small hand-built ladder. The island tests boot the game over a temporary
 * folder, wait for the scene, and compare wallet, stat asset and row texts around each purchase.
 * The save lives in that folder, so a second boot over it stands for a restart. The clamping test
 * needs no island: it registers its own ladder with a SaveTestBed, and must write the save before
 * booting because the level is read at boot.
 */
using System.Text.Json.Nodes;
using StatSystem;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Progression;

/// <summary>The upgrade menu of the shipped island: coin-paid ladders bought row by row, saved and restored.</summary>
public class StatUpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps saves from leaking
    /// between cases, while two boots inside one test still share the folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-stats-" + Guid.NewGuid().ToString("N"));

    public StatUpgradeTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Searches below every root, inactive objects included, so a hidden component is found too.
    /// Single throws if the scene holds none or more than one.
    /// </summary>
    private static T Find<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found.Single();
    }

    /// <summary>
    /// Leaves the menu open and one frame old. The scene name alone is not enough to go on, so the
    /// wait also asks that loading has ended; only then is the menu looked up.
    /// </summary>
    private static UI_StatUpgradeMenu OpenMenu(ShippedBoot run)
    {
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 240), "the island never loaded");
        run.World.RunFrames(3);
        var menu = Find<UI_StatUpgradeMenu>(run.World.Scenes.ActiveScene!);
        menu.Open();
        run.World.RunFrames(1);
        return menu;
    }

    // The move-speed ladder as shipped: each level's price in coins and the speed it gives.
    private static readonly (int Price, float Speed, string Info)[] MoveSpeedLadder =
    [
        (25, 5.5f, "5.5 m/s > 6.0 m/s"),
        (60, 6f, "6.0 m/s > 6.5 m/s"),
        (120, 6.5f, "6.5 m/s > 7.0 m/s"),
        (200, 7f, "MAX"),
    ];

    /// <summary>
    /// Four rungs are bought on top of the free first one. The agent counts levels from 1 to 5,
    /// while the announcements and the save hold the index, 0 to 4.
    /// </summary>
    [Fact]
    public void A_ladder_bought_to_its_end_pays_each_price_sets_each_speed_flips_the_button_with_the_wallet_and_refuses_past_the_last()
    {
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var menu = OpenMenu(run);
            Assert.True(menu.IsOpen);
            var coins = run.Database.GetAsset<Resource>("coins");
            var speed = run.Database.GetAsset<FloatStatAsset>("player-move-speed");
            var row = menu.Items.Single(i => i.Agent!.UpgradeLabel == "Move speed");
            var agent = row.Agent!;
            var button = row.UpgradeButton!;
            // Records each affordability event rather than just the latest state, so a repeated or
            // needless event shows up as an extra entry.
            var flips = new List<bool>();
            agent.OnAffordabilityChanged += flips.Add;
            var announced = new List<(string, string, int)>();
            // A named local function, so that the same handler can be taken off again. The event
            // is static and would otherwise keep the handler after this test ends.
            void OnAnnounced(string group, string id, int index) => announced.Add((group, id, index));
            StatUpgradeEventsChannel.UpgradeEvent += OnAnnounced;
            try
            {
                Assert.Equal((5f, 1, "5.0 m/s > 5.5 m/s", "25"), (speed.Value, agent.CurrentUpgradeLevel, row.InfoText!.Content, row.CostText!.Content));
                Assert.False(button.Interactable);

                foreach (var (price, value, info) in MoveSpeedLadder)
                {
                    // Drops what the previous purchase recorded, so the comparison with a single
                    // true covers this rung only.
                    flips.Clear();
                    // One coin short refuses; the last coin flips the button on, once, and more coins flip nothing.
                    coins.Amount = price - 1;
                    // Two ways in are tried: the button, then the agent directly. The agent has to
                    // refuse by itself and not merely rely on a disabled button.
                    button.Click();
                    agent.Upgrade();
                    Assert.False(button.Interactable);
                    Assert.Equal(price - 1, coins.Amount);
                    coins.Amount = price;
                    Assert.True(button.Interactable, $"the {price}-coin level stays shut at {price} coins");
                    // Going from 25 to 32 and back to 25, for example, never crosses the price, so
                    // no second flip may appear.
                    coins.Amount = price + 7;
                    coins.Amount = price;
                    Assert.Equal([true], flips);

                    // The wallet holds exactly the price, so paying must leave 0. On the second
                    // rung 60 coins buy speed 6, and the info then offers 6.5.
                    button.Click();
                    Assert.Equal((value, 0, info), (speed.Value, coins.Amount, row.InfoText.Content));
                    Assert.False(button.Interactable);
                    Assert.True(SaveManager.IsDirty);
                }

                // At the top: no price, no button, however full the wallet; a purchase does nothing.
                coins.Amount = 10_000;
                // 10,000 coins would cover any price on the ladder, so only the end of the ladder
                // can be the reason for refusing.
                agent.Upgrade();
                Assert.Equal((7f, 10_000, 5), (speed.Value, coins.Amount, agent.CurrentUpgradeLevel));
                Assert.True(agent.IsMaxLevel);
                Assert.Null(agent.NextUpgradePrice);
                Assert.False(button.Interactable);
                Assert.False(row.CostText.SceneObject.ActiveSelf);
                // Four entries for four purchases, each with the index reached. The refused
                // attempts, one coin short or past the top, must have announced nothing.
                Assert.Equal([("stats", "move-speed", 1), ("stats", "move-speed", 2), ("stats", "move-speed", 3), ("stats", "move-speed", 4)], announced);

                SaveManager.ForceSave();
                var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
                // Compared as exact text, so the order of the keys counts as well. The two ladders
                // nobody bought from are still written, at index 0.
                Assert.Equal("""{"move-speed":4,"pickup-reach":0,"build-speed":0}""", saved["gameData"]!["statUpgradeData"]!["Upgrades"]!["stats"]!.ToJsonString());
                Assert.Equal(0, run.Errors);
            }
            finally
            {
                StatUpgradeEventsChannel.UpgradeEvent -= OnAnnounced;
            }
        }

        // A new process: the speed, the level and the menu's look come back from the save.
        using var again = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        // The first run was disposed at the end of its block, so two games never hold the folder
        // at once.
        var reopened = OpenMenu(again);
        var top = reopened.Items.Single(i => i.Agent!.UpgradeLabel == "Move speed");
        Assert.Equal((7f, 5, "MAX"), (again.Database.GetAsset<FloatStatAsset>("player-move-speed").Value, top.Agent!.CurrentUpgradeLevel, top.InfoText!.Content));
        Assert.Equal(10_000, again.Database.GetAsset<Resource>("coins").Amount);
        var reach = reopened.Items.Single(i => i.Agent!.UpgradeLabel == "Pick-up reach");
        // This ladder was never bought from, so it comes back at its first level. The restored
        // 10,000 coins cover its price of 20, and the button must be on without any change to the
        // wallet.
        Assert.Equal((3.2f, 1, "20"), (again.Database.GetAsset<FloatStatAsset>("pickup-reach").Value, reach.Agent!.CurrentUpgradeLevel, reach.CostText!.Content));
        Assert.True(reach.UpgradeButton!.Interactable);
        Assert.Equal(0, again.Errors);
    }

    /// <summary>
    /// Goes through the player's own path, pickup, key and tap, where the test above sets the
    /// wallet and clicks the button in code.
    /// </summary>
    [Fact]
    public void Coins_from_the_beach_pile_buy_a_longer_reach_with_U_and_a_tap_on_the_row()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var script = new ScriptedInput();
        InputState.Install(run.World, script);
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 240), "the island never loaded");
        run.World.RunFrames(30);
        var island = run.World.Scenes.ActiveScene!;
        var coins = run.Database.GetAsset<Resource>("coins");
        var reach = run.Database.GetAsset<FloatStatAsset>("pickup-reach");
        Assert.Equal((0, 3.2f), (coins.Amount, reach.Value));

        // She walks into the pile of bills between the west and middle beaches and takes it whole.
        var player = island.Roots.Single(r => r.Tag == "Player").Transform;
        player.Position = new Vector3(1.6f, 0.4f, 0.1f);
        // The wait ends with the first coin, so 60 more frames run before the full amount is
        // compared.
        Assert.True(run.World.RunUntil(() => coins.Amount > 0, 120), "the pile was not taken");
        run.World.RunFrames(60);
        Assert.Equal(60, coins.Amount);

        var menu = Find<UI_StatUpgradeMenu>(island);
        script.HoldKey(Key.U, 2).Wait(3);
        run.World.RunUntil(() => script.Finished, 30);
        Assert.True(menu.IsOpen, "U did not open the upgrades");

        var row = menu.Items.Single(i => i.Agent!.UpgradeLabel == "Pick-up reach");
        var button = row.UpgradeButton!;
        var canvas = button.SceneObject.GetComponentInParent<Canvas>()!;
        // The tap needs screen coordinates, so the centre of the button's rectangle is converted
        // through the canvas that holds it.
        script.Tap(canvas.ToScreen(button.Rect.Rect.Center, script.ScreenSize.Y), 2).Wait(3);
        run.World.RunUntil(() => script.Finished, 30);
        // 60 coins less the price of 20 leave 40. The next level costs 50, which is why the button
        // is off again.
        Assert.Equal((40, 3.6f, "3.6 m > 4.0 m", "50"), (coins.Amount, reach.Value, row.InfoText!.Content, row.CostText!.Content));
        Assert.False(button.Interactable);
        Assert.Equal(0, run.Errors);
    }

    /// <summary>
    /// The ladder has three rungs with values 1, 4 and 9, so a saved index is held to 0 to 2: 7
    /// becomes 2 and -3 becomes 0. A null next value means the top was reached.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 9f, null)]    // a level past the ladder (levels removed since) loads as the last
    [InlineData(-3, 0, 1f, 4f)]
    [InlineData(null, 0, 1f, 4f)]   // no saved level: the first, whose value the stat takes
    [InlineData(1, 1, 4f, 9f)]
    public void A_saved_level_is_clamped_to_the_ladder_and_sets_the_stat_without_paying(int? saved, int index, float value, float? next)
    {
        using var bed = new SaveTestBed();
        var coins = Resource.Create("coins", startingAmount: 50);
        // 123 is the value of no rung, so a stat that loading left untouched cannot pass. Likewise
        // the 50 coins would cover either priced rung, so a payment during loading would show.
        var stat = new FloatStatAsset { Value = 123f };
        var entry = FloatStatUpgradeSystem.StatUpgradeData.Create("power", "Power", stat,
            StatUpgrade<float, FloatStatAsset>.Create<FloatStatUpgrade>("I", 1f, new Price(coins, 0)),
            StatUpgrade<float, FloatStatAsset>.Create<FloatStatUpgrade>("II", 4f, new Price(coins, 10)),
            StatUpgrade<float, FloatStatAsset>.Create<FloatStatUpgrade>("III", 9f, new Price(coins, 20)));
        var group = StatUpgradeGroup<FloatStatAsset, FloatStatUpgrade, float>.Create<FloatStatUpgradeSystem>("g", entry);
        bed.Subsystems.Add(ResourceSystem.Create(coins));
        bed.Subsystems.Add(group);
        // With no saved level the file is an empty object. Otherwise the level sits under the
        // group id and then the entry id, the same "g" and "power" used above.
        bed.WriteSave(saved is { } s ? """{"gameData": {"statUpgradeData": {"Upgrades": {"g": {"power": """ + s + "}}}}}" : "{}");
        bed.Boot();

        var agent = entry.GetUpgradeAgent();
        Assert.Equal((index, value, 50), (entry.CurrentUpgradeIndex, stat.Value, coins.Amount));
        Assert.Equal(index == 2, agent.IsMaxLevel);
        Assert.Equal(next, agent.HasNextUpgradeValue ? agent.NextUpgradeValue : null);
        Assert.Equal(0, bed.Errors);
    }
}
