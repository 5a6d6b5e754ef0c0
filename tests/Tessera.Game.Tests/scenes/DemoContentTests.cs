/*
 * Validates the shipped content and then plays its demo scene to show that authored data works at
 * run time. The content is loaded into a database, its build order is added to a world, and the
 * demo scene is found there by name. The test checks a component reference and a curve straight
 * after loading, then runs the world until the right spinner has turned twice to check its wired
 * event.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;

namespace Tessera.Game.Tests.Scenes;

public class DemoContentTests
{
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "build-order.yaml");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    [Fact]
    public void The_shipped_content_is_clean_and_the_demo_scene_runs_its_curve_reference_and_wired_event()
    {
        ComponentRegistry.Default.Register(typeof(DemoSpinner).Assembly);
        var source = new DirectoryContentSource(ContentRoot());
        Assert.Empty(ContentValidator.Validate(source));

        var db = ContentDatabase.Load(source);
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        db.AddBuildOrderTo(world.Scenes);
        int demo = world.Scenes.IndexOf("demo");
        // Also fails when the scene is missing, provided IndexOf gives a negative number for that.
        Assert.True(demo > 0, "the demo scene is in the build order, after the boot scene");
        var scene = world.Scenes.LoadScene(demo).Scene!;

        var left = scene.Find("Left spinner")!.GetComponent<DemoSpinner>()!;
        var right = scene.Find("Right spinner")!.GetComponent<DemoSpinner>()!;
        // The reference must resolve to the live component in this scene, not to a copy.
        Assert.Same(left, right.Partner);
        Assert.Equal(225f, right.SpeedOverTime.Evaluate(1f), 3);

        var light = scene.Find("Right spinner")!.Transform.Find("light")!.SceneObject;
        Assert.False(light.ActiveSelf);
        // Waiting for two turns covers the event both with the light still off and with it already
        // on.
        Assert.True(world.RunUntil(() => right.Turns >= 2, 600));
        var blinker = light.GetComponent<DemoBlinker>()!;
        // The wired event shows the light first, then blinks it: both calls, in list order, on each turn.
        Assert.True(light.ActiveInHierarchy);
        // The light starts inactive, so this would be false if the blink ran before the show.
        Assert.True(blinker.WasActiveAtFirstBlink);
        Assert.Equal(right.Turns, blinker.Blinks);
    }
}
