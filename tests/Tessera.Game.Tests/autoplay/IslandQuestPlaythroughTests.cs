/*
 * Drives a booted game on main-island with AutoplayBot until enough quests are claimed and the
 * level is high enough, then checks the live scene, the bot's printed lines and the save file. A
 * second boot on the same folder must carry on from that state. The folder is what takes progress
 * from one boot to the other, so the first boot has to be disposed before its save is read or the
 * second one starts.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Autoplay;

/// <summary>The bot follows the island's quest chain from a fresh data folder; a restart resumes it where it was.</summary>
public class IslandQuestPlaythroughTests : IDisposable
{
    private const int QuestsWanted = 10;
    private const int LevelIndexWanted = 2;
    private const int FrameBudget = 30000;

    /// <summary>
    /// The new Guid gives each test instance its own folder, so the first boot cannot pick up a
    /// save left by another run.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-quests-" + Guid.NewGuid().ToString("N"));

    public IslandQuestPlaythroughTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static T Find<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        throw new InvalidOperationException($"no {typeof(T).Name} in {scene.Name}");
    }

    private static bool Shown(Scene scene, string id)
    {
        // An id matches a root's own name or something Find locates below a root. An unknown id
        // throws, so a renamed object fails the test instead of passing as hidden.
        foreach (var root in scene.Roots)
            if (root.Name == id || root.Transform.Find(id) != null) return (root.Name == id ? root : root.Transform.Find(id)!.SceneObject).ActiveInHierarchy;
        throw new InvalidOperationException(id);
    }

    [Fact]
    public void The_bot_claims_ten_quests_and_reaches_level_three_and_a_restart_resumes_the_chain_at_the_saved_quest()
    {
        var output = new StringWriter();
        // Declared outside the using block because they are compared with the save file and the
        // second boot after the first is disposed.
        List<string> claimed;
        int level;
        string nextQuest;
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var bot = new AutoplayBot(run.World, output);
            try
            {
                int frames = 0;
                // Both goals must be met to stop early, so more than ten quests may be claimed.
                // Otherwise the loop ends after 30000 frames of 1/60 s, which is 500 s of game
                // time.
                while (frames++ < FrameBudget && (bot.Claimed.Count < QuestsWanted || XPManager.CurrentLevelIndex < LevelIndexWanted))
                {
                    bot.BeforeFrame();
                    run.World.Frame(1f / 60f);
                }
            }
            finally
            {
                bot.Stop();
            }
            claimed = bot.Claimed.ToList();
            level = XPManager.CurrentLevelIndex;
            Assert.True(claimed.Count >= QuestsWanted, $"claimed only {string.Join(", ", claimed)} in {FrameBudget} frames");
            Assert.True(level >= LevelIndexWanted, $"level index {level} after {claimed.Count} quests");

            var island = run.World.Scenes.ActiveScene!;
            var chain = QuestSystem.Quests;
            // Claimed in chain order, and what the levels reached raised is on the beach.
            Assert.Equal(chain.Take(claimed.Count).Select(q => q.QuestId), claimed);
            Assert.True(Shown(island, "camp-flag"));
            Assert.True(Shown(island, "lookout"));
            // The run may stop at index 2 or above, so the expected state of the lanterns depends
            // on the level reached.
            Assert.Equal(level >= 3, Shown(island, "lanterns"));
            var bar = Find<UI_XPDisplay>(island);
            // The index counts from zero and the bar from one: index 2 reads "3".
            Assert.Equal((level + 1).ToString(), bar.LevelText!.Content);
            // Claims follow chain order, so the entry at claimed.Count is the first unclaimed
            // quest, chain[10] after ten claims. The chain must be longer than the claimed list,
            // or this throws.
            nextQuest = chain[claimed.Count].QuestId;
            Assert.Equal(0, run.Errors);
        }

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("quest ")).ToList();
        for (int i = 0; i < claimed.Count; i++) Assert.StartsWith($"quest {i + 1}: {claimed[i]} claimed at frame ", lines[i]);

        // The save file (written on quit) holds the chain position and the level.
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;
        Assert.Equal(claimed.Count, file["questSystemSaveData"]!["CurrentQuestIndex"]!.GetValue<int>());
        Assert.Equal(level, file["lastSavedXpLevelIndex"]!.GetValue<int>());

        // Start again: the chain resumes at the next quest, the level is kept and no level is raised again.
        var begun = new List<string>();
        int levelChanges = 0;
        void OnBegin(QuestBase q) => begun.Add(q.QuestId);
        void OnLevel() => levelChanges++;
        // Subscribed before the boot so that a quest begun while it loads is counted. The events
        // are static, so without the removal in the finally block the handlers would outlive this
        // test.
        QuestSystem.OnQuestBegin += OnBegin;
        XPManager.LevelChanged += OnLevel;
        try
        {
            using var again = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
            Assert.True(again.World.RunUntil(() => again.World.Scenes.ActiveScene?.Name == "main-island" && !again.World.Scenes.IsLoading, 120));
            // These extra frames give a late second begin or a level change time to show up before
            // the checks.
            again.World.RunFrames(120);
            Assert.Equal([nextQuest], begun);
            Assert.Equal(level, XPManager.CurrentLevelIndex);
            Assert.Equal(0, levelChanges);
            Assert.True(Shown(again.World.Scenes.ActiveScene!, "lookout"));
            Assert.Equal(0, again.Errors);
        }
        finally
        {
            QuestSystem.OnQuestBegin -= OnBegin;
            XPManager.LevelChanged -= OnLevel;
        }
    }
}
