using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Scene;

public class SceneRootsTests
{
    // Roots leave holes that are closed later; whatever the mix of removals and additions, the list a reader sees
    // must be exactly the live roots in the order they became roots.
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 400)]
    [InlineData(3, 2000)]
    public void Roots_stay_in_the_order_they_became_roots_through_any_churn(int seed, int steps)
    {
        var (world, scene) = TestWorld.Create();
        var random = new Random(seed);
        var model = new List<SceneObject>();
        var children = new List<SceneObject>();
        var holder = scene.CreateObject("holder");
        model.Add(holder);

        for (int step = 0; step < steps; step++)
        {
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    model.Add(scene.CreateObject("o" + step));
                    break;
                case 2 when model.Count > 1:
                    {
                        // Under the holder: no longer a root.
                        var obj = model[1 + random.Next(model.Count - 1)];
                        obj.Transform.SetParent(holder.Transform);
                        model.Remove(obj);
                        children.Add(obj);
                        break;
                    }
                case 3 when children.Count > 0:
                    {
                        // Back out: a root again, now the newest.
                        var obj = children[random.Next(children.Count)];
                        obj.Transform.SetParent(null);
                        children.Remove(obj);
                        model.Add(obj);
                        break;
                    }
                case 4 when model.Count > 1:
                    {
                        var obj = model[1 + random.Next(model.Count - 1)];
                        world.DestroyImmediate(obj);
                        model.Remove(obj);
                        break;
                    }
            }
            // Read only now and then, so holes pile up between reads as they do within a frame.
            if (step % 7 == 0 || step == steps - 1) Assert.Equal(model, scene.Roots);
        }
        Assert.Same(model[^1], scene.Find(model[^1].Name));
    }

    [Fact]
    public void A_root_moved_to_another_scene_leaves_the_first_and_a_repeated_add_keeps_one_entry()
    {
        var (world, first) = TestWorld.Create();
        var second = world.Scenes.CreateScene("second");
        var a = first.CreateObject("a");
        var b = first.CreateObject("b");
        second.Add(a);
        second.Add(a);
        Assert.Equal([b], first.Roots);
        Assert.Equal([a], second.Roots);
        world.Scenes.MarkPersistent(b);
        Assert.Empty(first.Roots);
        Assert.Contains(b, world.Scenes.Persistent.Roots);
    }
}

public class ComponentLookupTests
{
    private interface IMark;

    private class Mark : Component, IMark;

    private sealed class OtherMark : Mark;

    // The lookup keeps its last answer per object; it must still be the first live match after every change.
    [Fact]
    public void Get_component_answers_the_first_live_match_after_destroys_removals_and_additions()
    {
        var (world, scene) = TestWorld.Create();
        var obj = scene.CreateObject("o");
        var first = obj.AddComponent<Mark>();
        var second = obj.AddComponent<OtherMark>();
        world.RunFrames(1);
        Assert.Same(first, obj.GetComponent<Mark>());
        Assert.Same(first, obj.GetComponent<IMark>());
        Assert.Same(second, obj.GetComponent<OtherMark>());
        Assert.Same(first, obj.GetComponent<Mark>());

        var third = obj.AddComponent<Mark>();
        Assert.Same(first, obj.GetComponent<Mark>());
        world.Destroy(first);
        world.RunFrames(1);
        Assert.Same(second, obj.GetComponent<Mark>());
        Assert.Same(second, obj.GetComponent<IMark>());
        world.Destroy(second);
        world.RunFrames(1);
        Assert.Same(third, obj.GetComponent<Mark>());
        Assert.Null(obj.GetComponent<OtherMark>());
    }
}
