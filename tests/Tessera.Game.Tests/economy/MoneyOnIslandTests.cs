/*
 * Plays the shipped island through two full boots on one temporary folder and checks that money
 * earned, spent and queued in the first is still right in the second. The test sets the player
 * down at a spot, lets frames run, then reads the wallet, the scene objects and the save file. The
 * first run must save and be disposed before the second starts, as the folder carries the state
 * from one to the other. Helpers wait for the scene, find objects by path and collect the cash
 * labels on show.
 */
using System.Text.Json.Nodes;
using SaveSystem.Internal;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Economy;

/// <summary>Coins on the shipped island: a pile taken whole, a bench paid in coins, wood traded for coins, all kept over a restart.</summary>
public class MoneyOnIslandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-money-" + Guid.NewGuid().ToString("N"));

    public MoneyOnIslandTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Scene Island(ShippedBoot run)
    {
        // RunUntil gives false if the island is not loaded within the limit, so a stuck load fails
        // here and not in some later lookup.
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 200));
        run.World.RunFrames(30);
        return run.World.Scenes.ActiveScene!;
    }

    /// <summary>
    /// The part before the first slash must be the name of a root, and the rest is searched below
    /// it: "bench-station/area" looks for "area" under "bench-station". A path that is not found
    /// throws with the path as its message.
    /// </summary>
    private static SceneObject Get(Scene scene, string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in scene.Roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            if (root.Transform.Find(path[(slash + 1)..]) is { } found) return found.SceneObject;
        }
        throw new InvalidOperationException(path);
    }

    private static SceneObject Player(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.Tag == "Player") return root;
        throw new InvalidOperationException("no player");
    }

    private static void StandAt(ShippedBoot run, SceneObject player, Vector3 spot, float seconds)
    {
        // Puts her there at once, without a walk. Only X and Z come from the spot; the height is
        // fixed at 0.4.
        player.Transform.Position = new Vector3(spot.X, 0.4f, spot.Z);
        run.World.RunFrames((int)(seconds * 60f));
    }

    [Fact]
    public void A_pile_pays_sixty_once_the_bench_takes_thirty_and_the_trader_turns_wood_into_coins_across_a_restart()
    {
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var island = Island(run);
            var player = Player(island);
            var trader = Get(island, "trading-post").GetComponent<ResourceExchanger>()!;
            var coins = trader.ResourceToGive!;
            var wood = trader.ResourceToReceive!;
            Assert.Equal(0, coins.Amount);

            // The beach pile: twelve bills of 5, taken whole, one "+60" over her.
            var pile = Get(island, "beach-coins").GetComponent<MoneyStack>()!;
            Assert.Equal(12, pile.ObjectCount());
            StandAt(run, player, Get(island, "beach-coins").Transform.Position, 0f);
            // Stops at the first rise in coins, so finding 60 just then shows that the pile pays
            // in one sum and not bill by bill.
            Assert.True(run.World.RunUntil(() => coins.Amount > 0, 90));
            Assert.Equal(60, coins.Amount);
            Assert.Equal(0, pile.ObjectCount());
            run.World.RunFrames(2);
            Assert.Single(CashLabels(island, "+60"));
            run.World.RunFrames(90);
            Assert.Equal(60, coins.Amount);

            // The bench: 30 coins fly out of her hands and the bench stands where its ring was.
            Assert.False(Get(island, "beach-bench").ActiveSelf);
            StandAt(run, player, Get(island, "bench-station/area").Transform.Position, 6f);
            Assert.Equal(30, coins.Amount);
            Assert.True(Get(island, "beach-bench").ActiveSelf);
            Assert.False(Get(island, "bench-station").ActiveSelf);

            // The trader: 20 wood for 10 coins, picked on the slider and confirmed on the panel.
            wood.Amount = 20;
            StandAt(run, player, Get(island, "trading-post/area").Transform.Position, 0.5f);
            Assert.True(Get(island, "trading-post/panel").ActiveSelf);
            // 20 wood at 2 a coin pays for 10, so the slider ends at what the wallet can afford.
            Assert.Equal(10f, trader.ExchangeSlider!.MaxValue);
            trader.ExchangeSlider.Value = 10f;
            trader.ConfirmButton!.Click();
            Assert.Equal(0, wood.Amount);
            Assert.Equal(10, trader.AmountToMake);
            run.World.RunFrames(60); // 0.4 s a coin: two or three are made, the rest wait for the restart
            Assert.InRange(coins.Amount, 31, 33);
            // 30 coins held plus 10 ordered make 40, however many of them are made by now.
            Assert.Equal(40 - coins.Amount, trader.AmountToMake);
            SaveManager.ForceSave();
            // The write may still be under way after ForceSave, and the file is read below.
            InternalSaveHandler.WaitForPendingWrite();
            Assert.Equal(0, run.Errors);
        }

        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
        Assert.Equal("[]", file["coins-beach"]!.ToJsonString());

        using (var again = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var island = Island(again);
            var coins = Get(island, "trading-post").GetComponent<ResourceExchanger>()!.ResourceToGive!;
            // The pile stays taken, the bench stays built, and the trader finishes the queue by itself.
            Assert.Equal(0, Get(island, "beach-coins").GetComponent<MoneyStack>()!.ObjectCount());
            Assert.True(Get(island, "beach-bench").ActiveSelf);
            Assert.False(Get(island, "bench-station").ActiveSelf);
            // At most 9 coins are left to make, which is 3.6 s of work at 0.4 s each, so 5 s is
            // enough.
            again.World.RunFrames(60 * 5);
            Assert.Equal(40, coins.Amount);
            Assert.Equal(0, Get(island, "trading-post").GetComponent<ResourceExchanger>()!.AmountToMake);
            Assert.Equal(0, again.Errors);
        }
    }

    private static List<Text> CashLabels(Scene scene, string content)
    {
        var texts = new List<Text>();
        var found = new List<Text>();
        // Persistent roots are searched too, and inactive labels are left out, so a label counts
        // only while it shows.
        foreach (var root in scene.Roots.Concat(scene.World.Scenes.Persistent.Roots))
        {
            texts.Clear();
            root.GetComponentsInChildren(texts, includeInactive: false);
            foreach (var t in texts)
                if (t.Content == content && t.Name == "cash-label") found.Add(t);
        }
        return found;
    }
}
