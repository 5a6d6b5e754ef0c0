/*
 * Boots the shipped game on its island and checks tool upgrades from the wallet to the blow:
 * buying by card or by gamepad, the effect on a palm, and the quests that ask for a purchase. Each
 * test has a save folder of its own, and a second boot on the same folder plays the part of a
 * restart. The helpers look objects up in the live scene by component type, tag, name or position,
 * so they must be called again with the new scene after a reboot. Wallet amounts are set by hand
 * just before they matter, which keeps the prices and remainders exact.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Gathering;

/// <summary>The smith on the shipped island: the axe's card, its price entries, and what a better axe does to a palm.</summary>
public class ToolUpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the random name keeps tests apart while the
    /// boots within one test share their save.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-tools-" + Guid.NewGuid().ToString("N"));

    public ToolUpgradeTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test method has returned, when its boots have already been disposed and are
    /// done with the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Waits up to 240 frames for the island to be the active scene with no load in progress, then
    /// gives it three more frames before a test touches it.
    /// </summary>
    private static Scene Island(ShippedBoot run)
    {
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 240), "the island never loaded");
        run.World.RunFrames(3);
        return run.World.Scenes.ActiveScene!;
    }

    // The palm just north of where a new game starts.
    private static ChoppableHealth Palm(Scene scene)
    {
        // One list gathers the components of all the roots, inactive ones included. Single then
        // demands exactly one palm within 0.01 of the spot, so moving that palm in the scene
        // breaks the lookup loudly instead of picking a neighbour.
        var all = new List<ChoppableHealth>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return all.Single(h => Vector3.Distance(h.Transform.Position, new Vector3(3.6f, 0.35f, 2.978f)) < 0.01f);
    }

    private static SceneObject Player(Scene scene) => scene.Roots.Single(r => r.Tag == "Player");

    // The player's own tool and the part of its model that upgrades swap.
    private static T Tool<T>(Scene scene) where T : ToolBase => Player(scene).GetComponentInChildren<T>(true)!;

    /// <summary>
    /// Finds the card by the type of tool its upgrade works on; a card with no upgrade is passed
    /// over. Inactive objects are searched too, because the cards are hidden while the player is
    /// away from the smith.
    /// </summary>
    private static UI_ToolUpgrade CardOf<T>(Scene scene) where T : ToolBase
    {
        var cards = new List<UI_ToolUpgrade>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(cards, includeInactive: true);
        return cards.Single(c => c.ToolUpgrade?.Tool is T);
    }

    private static MeshRenderer AxeHead(Scene scene)
    {
        var all = new List<MeshRenderer>();
        Player(scene).GetComponentsInChildren(all, includeInactive: true);
        return all.Single(r => r.SceneObject.Name == "axe-head");
    }

    // Stands the player where a new game starts, facing the palm just north of her, and counts the blows that
    // fell it; then waits until it has grown back.
    private static int SwingsToFell(ShippedBoot run, Scene island)
    {
        var player = island.Roots.Single(r => r.Tag == "Player").Transform;
        var palm = Palm(island);
        // A palm that was already damaged would fall in fewer blows and spoil the count.
        Assert.Equal(palm.MaxHealth, palm.CurrentHealth);
        int swings = 0;
        // Regrowth raises the same event, so only decreases count as blows.
        void OnChanged(ChoppableHealthChangedEventData e) { if (e.Decreased) swings++; }
        palm.HealthChanged += OnChanged;
        try
        {
            // The palm stands at z 2.978, so this is 0.9 south of it, within the axe's reach.
            player.Position = new Vector3(3.6f, 0.4f, 2.078f);
            player.Rotation = MathUtil.FromEuler(new Vector3(0f, 0f, 0f));
            Assert.True(run.World.RunUntil(palm.IsDead, 900), "the palm never fell");
        }
        finally
        {
            // Unsubscribed even when the palm never falls, so a later count on the same palm is
            // not doubled.
            palm.HealthChanged -= OnChanged;
        }
        // Turned away (nothing is in reach that way), so it regrows and nothing else is chopped meanwhile.
        player.Rotation = MathUtil.FromEuler(new Vector3(0f, 180f, 0f));
        // Leaves the palm whole again, which the next call to this method requires.
        Assert.True(run.World.RunUntil(() => palm.CurrentHealth == palm.MaxHealth, 1200), "the palm never grew back");
        return swings;
    }

    [Fact]
    public void An_axe_bought_at_the_smith_fells_a_palm_in_fewer_swings_the_card_reds_what_is_short_and_the_level_survives_a_restart()
    {
        // This block must end before the second boot: the first game is then shut down, and only
        // what it left in the folder carries over.
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var island = Island(run);
            var wood = run.Database.GetAsset<Resource>("wood");
            var stone = run.Database.GetAsset<Resource>("stone");
            var axe = Tool<Axe>(island);
            var head = AxeHead(island);
            var card = CardOf<Axe>(island);
            var upgrade = card.ToolUpgrade!;
            Assert.Equal(3f, axe.Damage!.Value);
            // Three blows of 3 here and two of 5 later fit a palm with more than 6 and at most 9
            // hit points.
            Assert.Equal(3, SwingsToFell(run, island));

            // Walking onto the smith's ring shows the cards.
            Assert.False(card.SceneObject.ActiveSelf);
            // Set only after the felling above, because the wood from that palm would otherwise
            // change the amounts.
            wood.Amount = 15;
            stone.Amount = 4;
            var player = island.Roots.Single(r => r.Tag == "Player").Transform;
            player.Position = new Vector3(0.2f, 0.4f, -1.55f);
            run.World.RunFrames(5);
            Assert.True(card.SceneObject.ActiveInHierarchy, "the axe card is not shown at the smith");
            var level = card.SceneObject.Transform.Find("level")!.SceneObject.GetComponent<Text>()!;
            var power = card.SceneObject.Transform.Find("details")!.Find("power")!.SceneObject.GetComponent<Text>()!;
            var button = card.SceneObject.Transform.Find("details")!.Find("upgrade-button")!.SceneObject.GetComponent<Button>()!;
            // The gain shown is the step to the next level: 3 + 2 makes the 5 checked after the
            // purchase.
            Assert.Equal(("Lv. 0 > 1", "Power + 2"), (level.Content, power.Content));
            var hint = card.SceneObject.Transform.Find("hint")!;
            // The hint is judged by its scale, which needs some frames to grow; it shrinks to 0
            // when it goes.
            run.World.RunFrames(20);
            Assert.True(hint.LocalScale.X > 0.9f, "no upgrade hint on the first visit");

            // One stone short: the stone entry is red, the wood entry white, and the button refuses.
            var red = new Color(1, 0, 0, 1);
            var white = new Color(1, 1, 1, 1);
            (string, Color)[] Entries() => card.Entries.Select(e =>
            {
                // Reads the entries anew on each call, so every comparison sees the state after
                // the last wallet change.
                var d = e.GetComponent<UI_ResourceEntryDisplay>()!;
                return (d.resource!.Id + " " + d.AmountNeeded!.Content, d.AmountNeeded.Color);
            }).ToArray();
            Assert.Equal([("wood 15", white), ("stone 5", red)], Entries());
            Assert.False(button.Interactable);
            button.Click();
            // Called directly as well, past the disabled button: the upgrade itself must refuse,
            // leaving level, wood and stone as they were.
            upgrade.Upgrade();
            Assert.Equal((0, 15, 4), (upgrade.CurrentUpgradeIndex, wood.Amount, stone.Amount));
            Assert.False(upgrade.TutorialFinished);

            stone.Amount = 5;
            // No frame has run since the stone changed, so the colours and the button must follow
            // the wallet at once.
            Assert.Equal([("wood 15", white), ("stone 5", white)], Entries());
            Assert.True(button.Interactable);
            var before = head.Mesh;
            var reported = new List<(string, int)>();
            void OnHappened(string key, int from) => reported.Add((key, from));
            // The event is static and outlives this boot, so the handler is removed in the finally
            // block even if the click throws.
            ToolUpgrade.UpgradeHappened += OnHappened;
            try
            {
                button.Click();
            }
            finally
            {
                ToolUpgrade.UpgradeHappened -= OnHappened;
            }
            // The smith strikes: the anvil's top jumps and sparks fly off it.
            var anvilTop = upgrade.SceneObject.Transform.Parent!.Find("anvil")!.Find("anvil-top")!;
            // Read before any frame has run since the click, so this is still the height at rest
            // that the jump is measured from.
            float rest = anvilTop.LocalPosition.Y;
            var sparks = PlayableManager.GetPool("forge-sparks")!;
            // Total less idle is the number of spark effects now playing: the one blow started
            // one.
            Assert.Equal(1, sparks.TotalCount - sparks.IdleCount);
            run.World.RunFrames(6);
            Assert.True(anvilTop.LocalPosition.Y > rest + 0.05f, "the smith did not strike");
            // The event reports the save key and the level the tool came from, so the first
            // purchase gives 0.
            Assert.Equal([("tool-axe", 0)], reported);
            run.World.RunFrames(20);
            Assert.Equal(0f, hint.LocalScale.X, 2);
            // The price of 15 wood and 5 stone empties the wallet, and the damage rises from 3 to
            // 5.
            Assert.Equal((1, 5f, 0, 0), (upgrade.CurrentUpgradeIndex, axe.Damage.Value, wood.Amount, stone.Amount));
            Assert.NotSame(before, head.Mesh);
            Assert.Same(run.Database.GetAsset<MeshAsset>("axe-head-1").Mesh, head.Mesh);
            Assert.Equal(("Lv. 1 > 2", "Power + 1"), (level.Content, power.Content));
            // The entries now show the next level's price, and both are red because nothing is
            // left to pay with.
            Assert.Equal([("wood 40", red), ("stone 15", red)], Entries());
            Assert.False(button.Interactable);

            // Away from the smith the cards go; the sharper axe fells the same palm in two.
            player.Position = new Vector3(3.6f, 0.4f, 2.078f);
            run.World.RunFrames(5);
            Assert.False(card.SceneObject.ActiveSelf);
            // A hidden card still follows the wallet, so it is right when it shows.
            var canUpgrade = button.Transform.Find("can-upgrade")!.SceneObject;
            // 40 and 15 are exactly the second level's price; one stone less must switch the mark
            // and the button off again, with no frame run in between.
            wood.Amount = 40;
            stone.Amount = 15;
            Assert.True(canUpgrade.ActiveSelf && button.Interactable);
            stone.Amount = 14;
            Assert.False(canUpgrade.ActiveSelf || button.Interactable);
            Assert.Equal(2, SwingsToFell(run, island));

            // Back at the smith the hint stays gone: the other tools, opened after the axe, share its flag.
            player.Position = new Vector3(0.2f, 0.4f, -1.55f);
            run.World.RunFrames(20);
            Assert.True(card.SceneObject.ActiveInHierarchy);
            Assert.Equal(0f, hint.LocalScale.X, 2);

            SaveManager.ForceSave();
            // The save is read as plain JSON, so the check does not lean on the game's own
            // loading.
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
            Assert.Equal(1, (int)saved["tool-axe"]!);
            Assert.True((bool)saved[ToolUpgrade.DefaultTutorialFinishedDataId]!);
            // The pickaxe was not bought, so it has no entry in the save.
            Assert.Null(saved["tool-pickaxe"]);
            Assert.Equal(0, run.Errors);
        }

        // A new process: the axe starts sharp, with the copper head, and its card offers the second level.
        using var again = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var reloaded = Island(again);
        // The saved level is applied to the tool again, 3 + 2 = 5, while the pickaxe keeps its
        // starting damage.
        Assert.Equal(5f, Tool<Axe>(reloaded).Damage!.Value);
        Assert.Equal(3f, Tool<Pickaxe>(reloaded).Damage!.Value);
        Assert.Same(again.Database.GetAsset<MeshAsset>("axe-head-1").Mesh, AxeHead(reloaded).Mesh);
        var axeCard = CardOf<Axe>(reloaded);
        Assert.Equal((1, true), (axeCard.ToolUpgrade!.CurrentUpgradeIndex, axeCard.ToolUpgrade.TutorialFinished));
        Assert.Equal("Lv. 1 > 2", axeCard.SceneObject.Transform.Find("level")!.SceneObject.GetComponent<Text>()!.Content);
        // Nor after a restart.
        Player(reloaded).Transform.Position = new Vector3(0.2f, 0.4f, -1.55f);
        again.World.RunFrames(20);
        // Shows that the cards really are open, so the hint's zero scale below is not just that of
        // a hidden smith.
        Assert.True(CardOf<Pickaxe>(reloaded).SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, axeCard.SceneObject.Transform.Find("hint")!.LocalScale.X, 2);
        Assert.Equal(0, again.Errors);
    }

    [Fact]
    public void At_the_smith_the_pad_picks_an_upgrade_that_can_be_paid_and_its_south_button_buys_it()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var script = new ScriptedInput { GamepadConnected = true };
        InputState.Install(run.World, script);
        var island = Island(run);
        // Enough for both first levels in turn: the axe takes 15 and 5 and leaves 15 and 15, then
        // the pickaxe takes 10 and 15 and leaves 5 wood and no stone.
        run.Database.GetAsset<Resource>("wood").Amount = 30;
        run.Database.GetAsset<Resource>("stone").Amount = 20;
        var axe = CardOf<Axe>(island).ToolUpgrade!;
        var pickaxe = CardOf<Pickaxe>(island).ToolUpgrade!;

        Player(island).Transform.Position = new Vector3(0.2f, 0.4f, -1.55f);
        run.World.RunFrames(5);

        // A menu open over the smith has the pad to itself: south there buys nothing here.
        var menu = Find<UI_StatUpgradeMenu>(island);
        menu.Open();
        script.HoldButton(GamepadButton.South, 2).Wait(5);
        run.World.RunUntil(() => script.Finished, 60);
        menu.Close();
        // The pause is held and released with the same object. South is pressed during it just as
        // under the menu, and the one check afterwards covers both presses.
        var holder = new object();
        WorldPause.Of(run.World).Hold(holder);
        script.HoldButton(GamepadButton.South, 2).Wait(5);
        run.World.RunUntil(() => script.Finished, 60);
        WorldPause.Of(run.World).Release(holder);
        Assert.Equal(0, axe.CurrentUpgradeIndex);

        // The first card that can be paid has the focus: the axe (15 wood, 5 stone).
        script.HoldButton(GamepadButton.South, 2).Wait(10);
        run.World.RunUntil(() => script.Finished, 60);
        // One press buys one level: the axe goes up and the pickaxe is untouched.
        Assert.Equal((1, 0), (axe.CurrentUpgradeIndex, pickaxe.CurrentUpgradeIndex));

        // The axe's next level is out of reach now; the pad moves on to the pickaxe (10 wood, 15 stone) and buys it.
        script.HoldButton(GamepadButton.DpadDown, 2).Wait(5).HoldButton(GamepadButton.South, 2).Wait(10);
        run.World.RunUntil(() => script.Finished, 60);
        Assert.Equal((1, 1), (axe.CurrentUpgradeIndex, pickaxe.CurrentUpgradeIndex));
        Assert.Equal((5, 0), (run.Database.GetAsset<Resource>("wood").Amount, run.Database.GetAsset<Resource>("stone").Amount));
        Assert.Equal(0, run.Errors);
    }
    [Fact]
    public void The_chain_asks_for_a_better_axe_then_quicker_feet_and_each_purchase_completes_its_quest()
    {
        // A game that has come as far as the smith's quest.
        int forge;
        // This boot only looks up where the quest stands in the chain, so the test keeps working
        // when quests are added before it.
        using (var first = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            Island(first);
            Assert.True(first.World.RunUntil(() => QuestSystem.CurrentQuest != null, 300), "no quest began");
            forge = QuestSystem.Quests.Select(q => q.QuestId).ToList().IndexOf("forge-axe");
        }
        // IndexOf gives -1 for a missing quest. Index 0 fails too, so the quest must come later
        // than the one a new game starts with.
        Assert.True(forge > 0, "no forge-axe quest in the chain");
        // Replaces whatever the first boot saved. With index 4, say, the text ends in 4}} and
        // closes both objects.
        File.WriteAllText(Path.Combine(_folder, "SaveData"), """{"f_dbVersionCode": "1", "questSystemSaveData": {"CurrentQuestIndex": """ + forge + "}}");
        // Leaves the handwritten save as the only one, with no backup from the first boot beside
        // it. Delete does nothing if there is none.
        File.Delete(Path.Combine(_folder, "SaveData.bak"));

        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var island = Island(run);
        Assert.True(run.World.RunUntil(() => QuestSystem.CurrentQuest != null, 300), "no quest began");
        Assert.Equal("forge-axe", QuestSystem.CurrentQuest!.QuestId);
        Assert.False(QuestSystem.CurrentQuest.IsCompleted());
        run.Database.GetAsset<Resource>("wood").Amount = 15;
        run.Database.GetAsset<Resource>("stone").Amount = 5;
        // Buys without walking to the smith, since the quest is about the upgrade and not the way
        // there; the wallet holds exactly the first price.
        CardOf<Axe>(island).ToolUpgrade!.Upgrade();
        run.World.RunFrames(2);
        Assert.True(QuestSystem.CurrentQuest.IsCompleted());

        // A completed quest still has to be claimed before the chain goes on to the next one.
        Find<QuestSystem>(island).HandleQuestClaimed();
        Assert.True(run.World.RunUntil(() => QuestSystem.CurrentQuest != null, 300), "the next quest never began");
        Assert.Equal("quicker-feet", QuestSystem.CurrentQuest!.QuestId);
        Assert.False(QuestSystem.CurrentQuest.IsCompleted());
        run.Database.GetAsset<Resource>("coins").Amount = 25;
        // The item is picked by its visible label, so renaming that label breaks this line.
        Find<UI_StatUpgradeMenu>(island).Items.Single(i => i.Agent!.UpgradeLabel == "Move speed").Upgrade();
        run.World.RunFrames(2);
        Assert.True(QuestSystem.CurrentQuest.IsCompleted());
        Assert.Equal(0, run.Errors);
    }

    /// <summary>
    /// Expects exactly one such component in the scene, active or not, and throws on none or
    /// several.
    /// </summary>
    private static T Find<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found.Single();
    }
}
