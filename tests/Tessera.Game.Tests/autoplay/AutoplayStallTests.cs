/*
 * Boots the shipped island, takes away everything the bot could chop, and plays until the bot
 * reports why it is stuck. The test drives the loop itself: the bot acts first in each frame, then
 * the world advances by a sixtieth of a second. Each test instance works in its own temporary
 * folder, made in the constructor and deleted in Dispose.
 */
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Autoplay;

/// <summary>A bot that cannot get on says so and names what it waited for, instead of idling out its frames.</summary>
public class AutoplayStallTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-stall-" + Guid.NewGuid().ToString("N"));

    public AutoplayStallTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void With_nothing_to_chop_the_bot_gives_up_after_its_stretch_naming_the_quest_and_the_site()
    {
        var output = new StringWriter();
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var bot = new AutoplayBot(run.World, output, stallFrames: 900);
        try
        {
            // The choppables can be collected only once the island is the active scene and has
            // finished loading.
            Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 120));
            var choppables = new List<Choppable>();
            foreach (var root in run.World.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(choppables, includeInactive: true);
            foreach (var c in choppables) c.SceneObject.SetActive(false);

            int frames = 0;
            // The cap of 3000 frames ends the loop if the bot never gives up, and the null check
            // below then fails.
            while (bot.StuckReason == null && frames++ < 3000)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
            }
            Assert.NotNull(bot.StuckReason);
            // The lower bound is the stall stretch itself; the 200 frames above it leave room for
            // some progress before the stretch begins.
            Assert.InRange(bot.Frames, 900, 1100);
            Assert.Contains("waiting on quest 'chop-wood'", bot.StuckReason);
            Assert.Contains("site of tile GroveEdge (Unlocked, ring at ", bot.StuckReason);
            Assert.Contains($"autoplay: stuck at frame {bot.Frames}: no progress for 900 frames; {bot.StuckReason}", output.ToString());

            // Once stuck it lets go of the stick and stays put.
            int at = bot.Frames;
            // Only the bot is stepped here, not the world, so its frame counter must rise by
            // exactly one.
            bot.BeforeFrame();
            Assert.Equal(at + 1, bot.Frames);
            Assert.False(bot.IsFinished);
        }
        finally
        {
            bot.Stop();
        }
    }
}
