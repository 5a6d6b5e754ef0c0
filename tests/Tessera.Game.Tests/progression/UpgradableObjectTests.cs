/*
 * Takes the workshop on the shipped island through its stages by paying its sites, and checks that
 * a restart resumes at the right one. Each test boots the game over one temporary folder, wraps
 * the run in a Workshop helper, grants resources, stands the player at a site until it is paid,
 * then compares stage index, visible objects and save. Later boots read what earlier ones saved,
 * so the steps within a test depend on their order. One test edits the save between boots, so that
 * site and stage disagree.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Progression;

/// <summary>The workshop on the shipped island: a plot, a hut, a house, each stage paid at its own site.</summary>
public class UpgradableObjectTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-workshop-" + Guid.NewGuid().ToString("N"));

    public UpgradableObjectTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class Workshop(ShippedBoot run)
    {
        /// <summary>
        /// Loading runs in this initializer, so constructing a Workshop already advances the game
        /// until the island is ready. Handlers added afterwards miss whatever happened during
        /// startup.
        /// </summary>
        public readonly Scene Island = Load(run);

        public BasicUpgradableObject Object => All<BasicUpgradableObject>().Single(o => o.UpgradableId == "workshop");

        public MultiResourceCollector Site(int stage) => All<MultiResourceCollector>().Single(s => s.SaveSystemId == $"workshop-stage-{stage}");

        // Which of plot, hut and house show, and which of the two sites.
        public string Look()
        {
            var stages = Object.Stages;
            var shown = new List<string>();
            string[] names = ["plot", "hut", "house"];
            // A stage counts as shown only when all its objects are active, so a half-switched
            // stage is missing from the result. A normal answer after the first payment is "hut
            // site2".
            for (int i = 0; i < stages.Count; i++)
                if (stages[i].ObjectsToActivate.All(o => o.ActiveSelf)) shown.Add(names[i]);
            for (int i = 1; i <= 2; i++)
                if (Site(i).SceneObject.ActiveSelf) shown.Add($"site{i}");
            return string.Join(" ", shown);
        }

        /// <summary>
        /// Pays by standing the player at the site's trigger and letting frames run, so the
        /// resources must be granted beforehand or the wait fails.
        /// </summary>
        public void PayAt(int stage)
        {
            var site = Site(stage);
            var entry = All<MultiResourceCollectorTriggerDetector>().Single(d => d.Collector == site);
            var player = Island.Roots.Single(r => r.Tag == "Player").Transform;
            player.Position = entry.Transform.Position + new Vector3(0f, 0.4f, 0f);
            Assert.True(run.World.RunUntil(site.IsAllCollected, 900), $"stage {stage}'s site was never paid");
            // Step off and let the last throws land.
            player.Position = new Vector3(3.6f, 0.4f, 2.078f);
            run.World.RunFrames(120);
        }

        /// <summary>
        /// Searches afresh on each call and includes inactive objects, because the site that is not
        /// in use is switched off and must still be found.
        /// </summary>
        private List<T> All<T>() where T : class
        {
            var found = new List<T>();
            foreach (var root in Island.Roots) root.GetComponentsInChildren(found, includeInactive: true);
            return found;
        }

        private static Scene Load(ShippedBoot run)
        {
            Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 240), "the island never loaded");
            // Past the moment the sites appear, when a carrier already on a ring is not taken for arriving.
            run.World.RunFrames(30);
            return run.World.Scenes.ActiveScene!;
        }
    }

    /// <summary>
    /// Forces the save to disk first, so the file read back holds the current state.
    /// </summary>
    private JsonNode Saved()
    {
        SaveManager.ForceSave();
        return JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
    }

    /// <summary>
    /// Sets the amounts rather than adding to them, so leftovers from an earlier stage do not
    /// matter.
    /// </summary>
    private void Grant(ShippedBoot run, int wood, int stone, int clay)
    {
        run.Database.GetAsset<Resource>("wood").Amount = wood;
        run.Database.GetAsset<Resource>("stone").Amount = stone;
        run.Database.GetAsset<Resource>("clay").Amount = clay;
    }

    [Fact]
    public void Each_paid_site_moves_the_workshop_on_a_stage_and_every_restart_shows_the_stage_reached()
    {
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var w = new Workshop(run);
            var upgrades = 0;
            w.Object.Upgraded += () => upgrades++;
            Assert.Equal((0, "plot site1"), (w.Object.CurrentUpgradeIndex, w.Look()));

            Grant(run, 20, 10, 0);
            w.PayAt(1);
            Assert.Equal((1, 1, "hut site2"), (w.Object.CurrentUpgradeIndex, upgrades, w.Look()));
            Assert.Equal(1, (int)Saved()["workshop"]!);
            Assert.Equal(0, run.Errors);
        }

        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var w = new Workshop(run);
            var upgrades = 0;
            w.Object.Upgraded += () => upgrades++;
            Assert.Equal((1, "hut site2"), (w.Object.CurrentUpgradeIndex, w.Look()));

            // The second site gets its own grant, and the counter is new for this run, so the 1
            // expected below counts this stage alone.
            Grant(run, 40, 20, 10);
            w.PayAt(2);
            // Exactly one move: the restored stage subscribed its site once.
            Assert.Equal((2, 1, "house"), (w.Object.CurrentUpgradeIndex, upgrades, w.Look()));
            Assert.Equal(2, (int)Saved()["workshop"]!);
            Assert.Equal(0, run.Errors);
        }

        // The final stage has no site left, so only the house may show after the last restart.
        using var last = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var done = new Workshop(last);
        Assert.Equal((2, "house"), (done.Object.CurrentUpgradeIndex, done.Look()));
        Assert.Equal(0, last.Errors);
    }

    [Fact]
    public void A_save_that_has_the_site_paid_but_not_the_stage_moves_on_at_start_to_the_next_stage_alone()
    {
        // Written between the last payment and the stage's own save: the hut's site is paid, the stage still 0.
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var w = new Workshop(run);
            Grant(run, 20, 10, 0);
            w.PayAt(1);
            var file = Saved().AsObject();
            // Only the stage's own key goes. The site's record stays paid, which is the mismatch
            // the next boot has to settle.
            file.Remove("workshop");
            File.WriteAllText(Path.Combine(_folder, "SaveData"), file.ToJsonString());
            // The backup is removed too, so no copy that may still hold the stage is left beside
            // the edited save.
            File.Delete(Path.Combine(_folder, "SaveData.bak"));
        }

        using var again = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var restored = new Workshop(again);
        // The paid first site moves the stage from 0 to 1 and no further, since the second site is
        // still unpaid.
        Assert.Equal((1, "hut site2"), (restored.Object.CurrentUpgradeIndex, restored.Look()));
        Assert.Equal(1, (int)Saved()["workshop"]!);

        // The second stage's site is watched once: paying it moves one stage, not two.
        var upgrades = 0;
        // Added after startup, so the catch-up move is not counted and the 1 expected below
        // belongs to the second site.
        restored.Object.Upgraded += () => upgrades++;
        Grant(again, 40, 20, 10);
        restored.PayAt(2);
        Assert.Equal((2, 1, "house"), (restored.Object.CurrentUpgradeIndex, upgrades, restored.Look()));
        Assert.Equal(0, again.Errors);
    }
}
