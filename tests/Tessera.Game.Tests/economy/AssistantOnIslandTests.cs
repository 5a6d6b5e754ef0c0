/*
 * Plays the shipped island without a display and checks the assistants that gather for a storage
 * hut. In each test an AutoplayBot buys tiles until the wanted ones are there, then is stopped, so
 * that from then on only the assistant, or the test itself, changes the hut. The tests then run
 * frames and read the assistant's state, the hut's stock and the wood lying about. Each run is
 * disposed at the end of its test method, before Dispose deletes the folder it works in.
 */
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Economy;

/// <summary>The woodcutter of the shipped island, headless: it gathers, fills its hut, rests by it and goes back to work once she empties it.</summary>
public class AssistantOnIslandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-assistant-" + Guid.NewGuid().ToString("N"));

    public AssistantOnIslandTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Looks at root objects only, so a child of that name is not found. A missing root throws with
    /// the name, while a root without the component gives null despite the return type.
    /// </summary>
    private static T Find<T>(Scene scene, string name) where T : Component
    {
        foreach (var root in scene.Roots)
            if (root.Name == name) return root.GetComponent<T>()!;
        throw new InvalidOperationException(name);
    }

    [Fact]
    public void The_woodcutter_walks_chops_carries_fills_the_hut_rests_under_its_label_and_resumes_when_she_empties_it()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        // The bot opens the grove up to the Grove Heart, which brings the hut and its assistant.
        for (int frame = 0; frame < 20000 && !bot.Bought.Contains("GroveHeart"); frame++)
        {
            bot.BeforeFrame();
            run.World.Frame(1f / 60f);
        }
        bot.Stop();
        Assert.Contains("GroveHeart", bot.Bought);
        var island = run.World.Scenes.ActiveScene!;
        var hut = Find<StorageHut>(island, "wood-hut");
        var assistant = Find<Assistant>(island, "wood-assistant");
        // One second for the hut and the assistant to appear after the purchase.
        run.World.RunFrames(60);
        Assert.True(assistant.IsActiveAndEnabled, "the assistant did not come with the Grove Heart");

        // It walks to a tree, chops it, picks up what falls and unloads it into the hut, its steps heard as hers are.
        int steps = 0;
        var observer = assistant.GetComponent<CharacterStepObserver>()!;
        observer.OnLeftStep += () => steps++;
        observer.OnRightStep += () => steps++;
        var seen = new List<string>();
        var start = assistant.Transform.Position;
        float walked = 0f;
        int filled = 0;
        // At most 90 seconds of game time, ending early once the hut holds six.
        for (int i = 0; i < 60 * 90 && hut.CurrentResourceAmount < 6; i++)
        {
            var before = assistant.Transform.Position;
            run.World.Frame(1f / 60f);
            // Adds up the path frame by frame, since the straight distance from the start would
            // shrink again as it walks back to the hut.
            walked += Vector3.Distance(before, assistant.Transform.Position);
            string state = assistant.CurrentState?.GetType().Name ?? "none";
            // A state is noted only when it differs from the last one, so many frames in one state
            // give a single entry and the round can be matched as text.
            if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
            filled = Math.Max(filled, hut.CurrentResourceAmount);
        }
        // The message is built even when the check passes, so parts that may be null by then, such
        // as the chosen dropper, are read with a null check.
        Assert.True(hut.CurrentResourceAmount >= 6, $"hut holds {hut.CurrentResourceAmount} after states {string.Join(" > ", seen)}; at {assistant.Transform.Position} from {start}, walked {walked}, to {assistant.chosenDropper?.Transform.Position}, nav surfaces {Tessera.Engine.Navigation.NavigationWorld.Of(run.World).SurfaceCount} walkable cells {Tessera.Engine.Navigation.NavigationWorld.Of(run.World).WalkableCellCount}, remaining {assistant.controller?.RemainingDistance}, target {assistant.GetComponent<ChoppableDetector>()!.ClosestChoppable?.Name}, hitting {assistant.GetComponent<ChoppableAttacker>()!.IsHitting}, reach {assistant.GetComponent<ChoppableDetector>()!.ReachScale}, forward {assistant.Transform.Forward}, tree hp {assistant.chosenDropper?.Health?.CurrentHealth}");
        Assert.True(walked > 2f, $"walked only {walked}");
        Assert.True(steps > 2, $"{steps} steps heard over {walked} m");
        Assert.DoesNotContain(run.Log.Entries, e => e.Message.Contains("has no receiver", StringComparison.Ordinal));
        // One round: to a tree, gathering there, to the hut, and off for the next tree.
        Assert.Contains("GoToResourceStation > GatherResources > GoToStorageHut > FindAvailableResourceStation > GoToResourceStation",
            string.Join(" > ", seen).Replace("Assistant_", ""));

        // Nearly full: the next load fills it, the rest stays on the assistant, and it rests by the hut under the label.
        hut.CurrentResourceAmount = hut.HutCapacity - 1;
        // With one place left, the next unloading fills the hut and must send the assistant to
        // rest within 90 seconds.
        Assert.True(run.World.RunUntil(() => assistant.CurrentState is Assistant_GoToRest, 60 * 90), $"never rested; states {assistant.CurrentState}");
        // Exactly the capacity: a load larger than the one free place must not push the stock past
        // it.
        Assert.Equal(hut.HutCapacity, hut.CurrentResourceAmount);
        Assert.True(assistant.storageFullTextParent!.ActiveSelf);
        Assert.True(island.Roots.First(r => r.Name == "wood-hut").Transform.Find("hut-full")!.SceneObject.ActiveSelf);
        // Five more seconds show that resting lasts, and is not a state it passes through on the
        // way to the next tree.
        run.World.RunFrames(60 * 5);
        Assert.IsType<Assistant_GoToRest>(assistant.CurrentState);
        Assert.True(Vector3.Distance(assistant.Transform.Position, hut.RestPoint.Position) < 1.2f, "not waiting at the rest point");

        // She steps onto the hut's ring: the stock is thrown out for her picker, and the assistant goes back to work.
        var wood = hut.HutType!;
        // Taken before she steps on the ring, so the gain can be measured against it.
        int held = wood.Amount;
        Transform? player = null;
        foreach (var root in island.Roots)
            if (root.Tag == "Player") player = root.Transform;
        // She is set down on the ring directly, slightly above its point, instead of being walked
        // there.
        player!.Position = island.Roots.First(r => r.Name == "wood-hut").Transform.Find("give-area")!.Position + new Vector3(0f, 0.4f, 0f);
        run.World.RunFrames(90);
        Assert.Equal(0, hut.CurrentResourceAmount);
        // At least the whole stock must reach her; the check allows more, as other wood in reach
        // may be picked up too.
        Assert.True(wood.Amount >= held + hut.HutCapacity, $"picked {wood.Amount - held} of {hut.HutCapacity}");
        Assert.False(assistant.storageFullTextParent.ActiveSelf);
        Assert.IsNotType<Assistant_GoToRest>(assistant.CurrentState);
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void On_the_finished_island_the_woodcutter_resting_by_its_full_hut_leaves_no_growing_litter_of_chopped_wood()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        // Plays until 33 tiles are bought, with a limit of 300000 frames, about 83 minutes of game
        // time.
        for (int frame = 0; frame < 300000 && bot.Bought.Count < 33; frame++)
        {
            bot.BeforeFrame();
            run.World.Frame(1f / 60f);
        }
        bot.Stop();
        var island = run.World.Scenes.ActiveScene!;
        var hut = Find<StorageHut>(island, "wood-hut");
        var assistant = Find<Assistant>(island, "wood-assistant");
        var wood = hut.HutType!;
        var objects = new List<ResourceObject>();
        int Lying()
        {
            // The searches below add to the list, so it is emptied once per count, not once per
            // root; otherwise objects from earlier rounds would be counted again.
            objects.Clear();
            foreach (var scene in run.World.Scenes.LoadedScenes)
                foreach (var root in scene.Roots) root.GetComponentsInChildren(objects, includeInactive: false);
            int n = 0;
            // Counts only the hut's own resource, and only pieces that can be picked up and are
            // active, so pooled or still flying ones do not count unless they meet both.
            foreach (var o in objects)
                if (o.Resource == wood && o.IsPickupable && o.SceneObject.ActiveInHierarchy) n++;
            return n;
        }

        // Nobody empties the hut; the assistant waits by it for a long while.
        int first = -1, last = 0;
        // Ten rounds of 2000 frames. The first count is kept as the base, with -1 marking that
        // none was taken yet, and the last one is compared with it.
        for (int round = 0; round < 10; round++)
        {
            run.World.RunFrames(2000);
            last = Lying();
            if (first < 0) first = last;
        }
        Assert.Equal(hut.HutCapacity, hut.CurrentResourceAmount);
        Assert.IsType<Assistant_GoToRest>(assistant.CurrentState);
        // Both limits must hold: 3 then 5 fails the fixed limit of four, and 1 then 4 fails the
        // growth limit of two.
        Assert.True(last <= 4 && last <= first + 2, $"wood lying about: {first} after 2000 frames, {last} after 20000");
        // What it carries is one load at most, not a count that grows while it rests.
        Assert.True(assistant.CurrentResourceAmount <= hut.HutCapacity, $"carries {assistant.CurrentResourceAmount}");
        Assert.Equal(0, run.Errors);
    }

    [Theory]
    [InlineData("RidgeSpur", "stone-hut", "stone-assistant")]
    [InlineData("ClayMarsh", "clay-hut", "clay-assistant")]
    public void The_stonecutter_and_the_digger_come_with_their_tile_and_fill_their_hut_with_what_their_own_tool_gathers(string tileId, string hutName, string assistantName)
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        // These tiles come later than the grove, so the bot gets up to 250000 frames, about 69
        // minutes of game time.
        for (int frame = 0; frame < 250000 && !bot.Bought.Contains(tileId); frame++)
        {
            bot.BeforeFrame();
            run.World.Frame(1f / 60f);
        }
        bot.Stop();
        Assert.Contains(tileId, bot.Bought);
        var island = run.World.Scenes.ActiveScene!;
        var hut = Find<StorageHut>(island, hutName);
        var assistant = Find<Assistant>(island, assistantName);
        run.World.RunFrames(60);
        Assert.True(assistant.IsActiveAndEnabled, $"{assistantName} did not come with {tileId}");
        Assert.True(hut.IsActiveAndEnabled, $"{hutName} did not come with {tileId}");

        // Her ring in front of the hut lies on the hut's own tile.
        var ring = island.Roots.First(r => r.Name == hutName).Transform.Find("give-area")!.Position;
        // Matches on the Tile component's id, not on the root's name, and skips roots that carry
        // no Tile.
        var tile = island.Roots.First(r => r.GetComponent<TarnGames.TileSystem.Tile>() is { } t && t.Id == tileId);
        // Height is set to zero on both sides, so only the distance along the ground counts.
        Assert.True(Vector3.Distance(new Vector3(ring.X, 0f, ring.Z), tile.Transform.Position with { Y = 0f }) < 1.6f, $"the ring at {ring} is off {tileId}");

        // The assistant may have delivered something already, so the four pieces are counted from
        // here and not from zero.
        int held = hut.CurrentResourceAmount;
        Assert.True(run.World.RunUntil(() => hut.CurrentResourceAmount >= held + 4, 60 * 120),
            $"{hutName} holds {hut.CurrentResourceAmount}; {assistantName} is {assistant.CurrentState?.GetType().Name} at {assistant.Transform.Position}, target {assistant.GetComponent<ChoppableDetector>()!.ClosestChoppable?.Name}");
        // The part of the assistant's name before the dash must be the id of what the hut stores:
        // clay-assistant gives clay.
        Assert.Equal(hut.HutType!.Id, assistantName.Split('-')[0]);
        Assert.Equal(0, run.Errors);
    }
}
