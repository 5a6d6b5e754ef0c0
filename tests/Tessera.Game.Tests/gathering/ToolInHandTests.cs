using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Gathering;

/// <summary>The shipped player holds the tool each shipped choppable needs, also when the target changes without a pause.</summary>
public class ToolInHandTests
{
    private static readonly string[] Models = ["axe-model", "pickaxe-model", "shovel-model"];

    private static string Held(SceneObject player)
    {
        var shown = new List<string>();
        foreach (string id in Models)
        {
            if (player.Transform.Find("arm")!.Find(id)!.SceneObject.ActiveSelf) shown.Add(id);
        }
        return string.Join(",", shown);
    }

    [Fact]
    public void Each_target_puts_its_own_tool_in_the_hand_and_its_swing_strikes_it()
    {
        ComponentRegistry.Default.Register(typeof(ChoppableDetector).Assembly);
        var db = ContentDatabase.Load(new DirectoryContentSource(ShippedContent.Root));
        Assert.Empty(db.Errors);

        using var t = new TestWorld();
        db.InstantiatePrefab(t.World, "resource-pool");
        var player = db.InstantiatePrefab(t.World, "island-player");
        var detector = player.GetComponent<ChoppableDetector>()!;
        t.Frames(2);
        Assert.Equal("", Held(player));

        // One at a time in front of her, each put down as the last one goes: the target passes straight on.
        SceneObject? last = null;
        foreach (var (prefab, model) in new[] { ("tree", "axe-model"), ("rock", "pickaxe-model"), ("dig-spot", "shovel-model"), ("tree", "axe-model") })
        {
            var target = db.InstantiatePrefab(t.World, prefab);
            target.Transform.Position = new Vector3(0, 0, 0.9f);
            if (last != null) t.World.DestroyImmediate(last);
            last = target;
            t.Frames(2);
            Assert.Same(target.GetComponent<Choppable>(), detector.ClosestChoppable);
            Assert.Equal(model, Held(player));

            // The swing that plays is the held tool's: within one clip length it strikes the target.
            var health = target.GetComponent<ChoppableHealth>()!;
            float full = health.CurrentHealth;
            t.Frames(60);
            Assert.True(health.CurrentHealth < full, $"{prefab} was not struck with the {model}");
        }

        t.World.DestroyImmediate(last!);
        t.Frames(2);
        Assert.Equal("", Held(player));
        Assert.Empty(t.Log.Entries);
    }
}
