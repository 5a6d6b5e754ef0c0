/*
 * Plays the shipped island with the bot and checks the guidance a player gets: the arrow, the
 * ground path and the camera flights. The first test compares the markers with the current pointer
 * target after every frame, and counts how often each case occurred so that a check that never ran
 * cannot pass unnoticed. The second lets the bot play until the cave is there, stops it, and then
 * moves the player by hand to watch the sea and the gloom change places. Both need the bot's step
 * before the world's in each frame.
 */
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Autoplay;

/// <summary>The arrow, the ground path and the attention camera as a player meets them on the shipped island.</summary>
public class IslandGuidancePlaythroughTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-guidance-" + Guid.NewGuid().ToString("N"));

    public IslandGuidancePlaythroughTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Single makes the lookup a check as well: it throws if the scene holds none or more than one
    /// of the type.
    /// </summary>
    private static T Find<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found.Single();
    }

    [Fact]
    public void The_markers_follow_the_quests_and_sites_and_the_flights_block_her_stick_while_the_bot_still_buys()
    {
        var output = new StringWriter();
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var bot = new AutoplayBot(run.World, output);
        try
        {
            // A second of play brings the island up before its objects are looked up; the name
            // check below confirms that it is the active scene.
            for (int i = 0; i < 60; i++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
            }
            var island = run.World.Scenes.ActiveScene!;
            Assert.Equal("main-island", island.Name);
            var arrow = Find<WorldSpaceAttentionPointer>(island);
            var path = Find<WorldSpaceAttentionPath>(island);
            var guide = Find<BuildSitePointerGuide>(island);
            var player = island.Roots.Single(r => r.Tag == "Player").Transform;
            // The input object is taken as the player's first child, and the strip below as the
            // path's first child, so both lookups depend on the order of children in the scene.
            var input = player.SceneObject.Transform.GetChild(0).SceneObject;
            var strip = path.SceneObject.Transform.GetChild(0);

            int flights = 0, framesInFlight = 0, questPointed = 0, sitePointed = 0, stripChecked = 0, ringPointed = 0;
            bool wasFlying = false;
            for (int f = 0; f < 15000 && bot.Bought.Count < 3; f++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);

                // Whatever points them, both markers show exactly that target, or hide.
                // A build site's markers go to the ring she pays at.
                var target = AttentionPointer.Current?.TargetTransform;
                // For a build site the resolved anchor is a different transform from the target.
                // The markers are compared with the anchor, while the quest and site checks below
                // use the target itself.
                var shown = AttentionAnchor.Resolve(target);
                Assert.Same(shown, arrow.TargetTransform);
                Assert.Same(shown, path.DestinationTransform);
                Assert.Equal(target != null, arrow.AnimatedPointerTransform!.SceneObject.ActiveInHierarchy);
                Assert.Equal(target != null, strip.SceneObject.ActiveInHierarchy);
                if (target != null && shown != target) ringPointed++;
                // A quest with a place, running and not yet done, has both markers on its place.
                var quest = QuestSystem.CurrentQuest;
                // Quests without a place, without pointer attention or already completed are left
                // out, as the pointer may then be elsewhere.
                if (quest is { Target: not null } && quest.AttentionTargetData.HasPointerAttention && !quest.IsCompleted())
                    Assert.True(quest.Target == target, $"{quest.QuestId} at frame {f}: {quest.Target.SceneObject.Name}, pointer on {target?.SceneObject.Name}");
                if (target != null && target == quest?.Target) questPointed++;
                if (target != null && target == guide.Pointed) sitePointed++;
                // Sampled on frames 0, 97, 194 and so on, whenever there is a target.
                if (target != null && f % 97 == 0)
                {
                    // The strip lies flat on the ground from her feet to the target.
                    float flat = new Vector2(shown!.Position.X - player.Position.X, shown.Position.Z - player.Position.Z).Length();
                    // The strip's Z scale is its length along the ground: a target 3 m across and
                    // 4 m ahead gives 5, whatever the difference in height.
                    Assert.Equal(flat, strip.LocalScale.Z, 2);
                    Assert.Equal(new Vector2(player.Position.X, player.Position.Z), new Vector2(strip.Position.X, strip.Position.Z));
                    stripChecked++;
                }

                // The first frame after a flight is not checked for input, which leaves it one
                // frame to come back. For the sequence no, yes, yes, no, no this counts one flight
                // and two frames in flight, and expects the stick to be active on the first and
                // last frames only.
                bool flying = AttentionCamera.HasAttention;
                if (flying)
                {
                    framesInFlight++;
                    Assert.False(input.ActiveSelf);
                }
                else if (!wasFlying) Assert.True(input.ActiveSelf);
                if (flying && !wasFlying) flights++;
                wasFlying = flying;
            }
            Assert.True(bot.Bought.Count >= 3, output.ToString());
            // These minimums prove that the conditional checks in the loop were exercised, not
            // skipped.
            Assert.True(questPointed > 600, $"a quest's target was pointed at for {questPointed} frames");
            Assert.True(sitePointed > 60, $"the cheapest site was pointed at for {sitePointed} frames");
            Assert.True(ringPointed > 600, $"a quest's site was pointed at through its ring for {ringPointed} frames");
            Assert.True(stripChecked > 5);
            Assert.True(flights >= 2, $"{flights} flights");
            Assert.True(framesInFlight >= 200, $"{framesInFlight} frames in flight");
            Assert.Equal(0, run.Errors);
        }
        finally
        {
            bot.Stop();
        }
    }

    [Fact]
    public void In_the_ridge_cave_the_sea_gives_way_to_the_gloom_and_a_quest_flight_brings_it_back_for_two_and_a_half_seconds()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var bot = new AutoplayBot(run.World, new StringWriter());
        Scene island;
        try
        {
            // The bot plays until the Ridge Foot, which the cave stands on, has risen.
            for (int f = 0; f < 12000 && bot.Claimed.Count < 6; f++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
            }
            Assert.True(bot.Claimed.Count >= 6, bot.Summary());
        }
        finally
        {
            // The bot must let go before the test places the player itself, or its steering would
            // carry her away from there.
            bot.Stop();
        }
        island = run.World.Scenes.ActiveScene!;
        run.World.RunFrames(240, 1f / 60f); // the cave pops up after the tile, and any flight is over
        // The references are kept from here on, so the objects can still be asked for their state
        // while they are inactive.
        var sea = island.Find("sea")!;
        var gloom = island.Find("cave-gloom")!;
        var inside = island.Find("ridge-cave")!.Transform.Find("cave-inside")!;
        var player = island.Roots.Single(r => r.Tag == "Player").Transform;
        var cave = CaveChecker.Instance!;
        Assert.True(sea.ActiveSelf);
        Assert.False(gloom.ActiveSelf);

        var outside = player.Position;
        // Only the ground position changes and her height stays; the few frames that follow let
        // the cave checker notice the move.
        player.Position = new Vector3(inside.Position.X, player.Position.Y, inside.Position.Z);
        run.World.RunFrames(3, 1f / 60f);
        Assert.True(cave.PlayerInCave);
        Assert.False(sea.ActiveSelf);
        Assert.True(gloom.ActiveSelf);

        // The panel's Show button replays the current quest's flight: the sea is back while it flies.
        var panel = Find<UI_QuestDisplay>(island);
        // The preview below relies on the current quest allowing it, so this is checked first.
        Assert.True(QuestSystem.CurrentQuest!.CameraPreviewAllowed);
        panel.Preview();
        run.World.RunFrames(2, 1f / 60f);
        Assert.True(sea.ActiveSelf);
        Assert.False(gloom.ActiveSelf);
        // This makes 142 frames since the preview, about 2.37 s, with the flight still on. The 20
        // frames after it make 162, or 2.7 s, so the end at 2.5 s, frame 150, falls between the
        // two checks.
        run.World.RunFrames(140, 1f / 60f);
        Assert.True(sea.ActiveSelf);
        run.World.RunFrames(20, 1f / 60f);
        Assert.False(sea.ActiveSelf);
        Assert.True(gloom.ActiveSelf);

        // Leaving the cave must undo the change without any flight, as the sea was hidden again
        // just before.
        player.Position = outside;
        run.World.RunFrames(3, 1f / 60f);
        Assert.False(cave.PlayerInCave);
        Assert.True(sea.ActiveSelf);
        Assert.False(gloom.ActiveSelf);
        Assert.Equal(0, run.Errors);
    }
}
