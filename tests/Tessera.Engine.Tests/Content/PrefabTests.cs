/*
 * Covers prefab inheritance, placement in scenes, nesting and copying. Most tests share the
 * Prefabs and Scene texts, which Load joins with extra files. Some read the templates that
 * GetPrefab returns, others make live objects by loading a scene or calling InstantiatePrefab.
 * Probe and Marker hold the values and references that show what was merged, copied or shared.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Content;

public class PrefabTests
{
    /// <summary>
    /// crate inherits from base-crate, overrides speed, drops Marker and adds handle. wired holds
    /// lists, an asset, inner references and event calls, so the copy test can check each kind.
    /// Several tests depend on these exact values.
    /// </summary>
    private const string Prefabs = """
        assets:
          - {id: slow, kind: Tuning, speed: 1}
        prefabs:
          - id: base-crate
            abstract: true
            tag: Crate
            components:
              Probe: {label: base, speed: 2, steps: [1]}
              Marker: {value: 5}
            children:
              - id: lid
                components:
                  Marker: {value: 1}
          - id: crate
            parent: base-crate
            components:
              Probe: {speed: 7}
              -Marker: ~
            children:
              - id: lid
                position: [0, 1, 0]
              - id: handle
          - id: wired
            components:
              Probe:
                label: w
                steps: [1, 2]
                plan: [{name: p, weights: [1]}]
                tuning: slow
                target: {ref: lid}
                buddy: {ref: wired, component: Probe}
                onGo: [{target: lid, call: SetActive, arg: false}, {call: Note, arg: went}]
            children:
              - id: lid
                components:
                  Marker: {value: 3}
        """;

    /// <summary>
    /// The path c1/lid starts at the scene id c1 and goes on to a child that comes from the prefab.
    /// </summary>
    private const string Scene = """
        scene: s
        objects:
          - id: c1
            prefab: crate
            position: [5, 0, 0]
            components:
              Probe: {label: placed}
            children:
              - id: lid
                components:
                  Marker: {value: 9}
          - id: watcher
            components:
              Probe: {label: w, target: {ref: c1/lid}}
        """;

    private static ContentDatabase Load(params (string, string)[] extra)
        => ContentDatabase.Load(new InlineContentSource([("prefabs.yaml", Prefabs), ("s.yaml", Scene), .. extra]));

    private static World NewWorld() => new(new WorldOptions { Clock = new ManualClock() });

    [Fact]
    public void Inheritance_merges_per_component_and_per_child_and_removes_what_is_marked()
    {
        var db = Load();
        Assert.Empty(db.Errors);
        var crate = db.GetPrefab("crate");
        var probe = crate.GetComponent<Probe>()!;
        // Label and tag come from base-crate, speed 7 from crate: components merge field by field
        // rather than being replaced whole.
        Assert.Equal(("base", 7f, "Crate"), (probe.Label, probe.Speed, crate.Tag));
        Assert.Equal([1], probe.Steps);
        // The key -Marker in crate removes the inherited component from the root; the Marker on
        // lid is untouched.
        Assert.Null(crate.GetComponent<Marker>());
        var lid = crate.Transform.Find("lid")!;
        // Both prefabs list a child with id lid, so they merge into one: value 1 from the base,
        // position from the heir.
        Assert.Equal((1, new Vector3(0, 1, 0)), (lid.SceneObject.GetComponent<Marker>()!.Value, lid.LocalPosition));
        Assert.NotNull(crate.Transform.Find("handle"));
        // An abstract prefab can be inherited from but not fetched.
        Assert.Throws<KeyNotFoundException>(() => db.GetPrefab("base-crate"));
    }

    [Fact]
    public void A_placed_instance_takes_overrides_and_the_scene_can_reach_inside_it()
    {
        var world = NewWorld();
        var db = Load();
        db.AddBuildOrderTo(world.Scenes);
        var scene = world.Scenes.LoadScene(0).Scene!;
        // Find goes by name, and the placed object is named after its prefab; c1 is the id that
        // references use.
        var c1 = scene.Find("crate")!;
        Assert.Equal(new Vector3(5, 0, 0), c1.Transform.LocalPosition);
        // The scene overrides label alone, so speed keeps the 7 set by crate.
        Assert.Equal(("placed", 7f), (c1.GetComponent<Probe>()!.Label, c1.GetComponent<Probe>()!.Speed));
        var lid = c1.Transform.Find("lid")!.SceneObject;
        Assert.Equal(9, lid.GetComponent<Marker>()!.Value);
        Assert.Same(lid, scene.Find("watcher")!.GetComponent<Probe>()!.Target);
    }

    [Theory]
    [InlineData("  - {id: b, prefab: base-crate}\n", 3, "prefab", "is abstract and cannot be placed")]
    [InlineData("  - {id: b, prefab: nothing}\n", 3, "prefab", "no prefab with id 'nothing'")]
    [InlineData("  - id: b\n    prefab: crate\n    components: {-Marker: ~}\n", 5, "Marker", "no inherited Marker to remove")]
    [InlineData("  - id: b\n    prefab: crate\n    children: [{id: nope, remove: true}]\n", 5, "remove", "no inherited child 'nope'")]
    public void Broken_inheritance_is_reported_where_it_is_written(string objects, int line, string field, string message)
    {
        var db = Load(("t.yaml", "scene: t\nobjects:\n" + objects));
        var e = Assert.Single(db.Errors);
        Assert.Equal(("t.yaml", line, field), (e.File, e.Line, e.Field));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void An_inheritance_loop_is_an_error_not_a_hang()
    {
        var db = ContentDatabase.Load(new InlineContentSource(("p.yaml", "prefabs:\n  - {id: a, parent: b}\n  - {id: b, parent: a}\n")));
        Assert.Contains(db.Errors, e => e.Message.Contains("loops through"));
    }

    [Fact]
    public void A_copy_points_at_its_own_objects_gets_deep_copied_lists_shares_assets_and_starts_fresh()
    {
        var world = NewWorld();
        // InstantiatePrefab is passed just the world, so a scene is created there before the
        // copies are made.
        world.Scenes.CreateScene("live");
        var db = Load();
        var template = db.GetPrefab("wired");
        var copy = db.InstantiatePrefab(world, "wired");
        var other = db.InstantiatePrefab(world, "wired");

        var p = copy.GetComponent<Probe>()!;
        var lid = copy.Transform.Find("lid")!.SceneObject;
        // In the template this reference names the template's lid; in the copy it must name the
        // copy's own.
        Assert.Same(lid, p.Target);
        Assert.Same(p, p.Buddy);
        Assert.Same(db.GetAsset<Tuning>("slow"), p.Tuning);
        Assert.Equal(1, p.Awakes);
        // Building a template does not run Awake, so its counter stays 0 while the copy's reaches
        // 1.
        Assert.Equal(0, template.GetComponent<Probe>()!.Awakes);

        // These edits would show up in the template or in the other copy if a list, or a Step
        // inside a list, were shared.
        p.Steps.Add(3);
        p.Plan[0].weights.Add(2);
        var t = template.GetComponent<Probe>()!;
        Assert.Equal([1, 2], t.Steps);
        Assert.Equal([1f], t.Plan[0].weights);
        Assert.Equal([1, 2], other.GetComponent<Probe>()!.Steps);

        // The first call switches off lid; the second names no target and so runs Note on the
        // Probe itself.
        p.OnGo.Invoke();
        Assert.False(lid.ActiveSelf);
        Assert.True(other.Transform.Find("lid")!.SceneObject.ActiveSelf);
        Assert.True(template.Transform.Find("lid")!.SceneObject.ActiveSelf);
        Assert.Equal(["went"], p.Log);
        Assert.Empty(t.Log);
    }

    [Fact]
    public void Copying_a_live_object_keeps_references_that_point_outside_it()
    {
        var world = NewWorld();
        var db = ContentDatabase.Load(new InlineContentSource(("s.yaml", """
            scene: s
            objects:
              - id: outside
              - id: thing
                components:
                  Probe: {label: t, target: {ref: outside}}
            """)));
        db.AddBuildOrderTo(world.Scenes);
        var scene = world.Scenes.LoadScene(0).Scene!;
        var parent = scene.Find("outside")!;
        // The new parent is also the object that the reference names. It lies outside the copied
        // tree, so the reference must stay as it is.
        var copy = world.Instantiate(scene.Find("thing")!, parent.Transform);
        Assert.Same(parent, copy.GetComponent<Probe>()!.Target);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The source has already woken once, so a carried-over counter would give 2 here.
        Assert.Equal(1, copy.GetComponent<Probe>()!.Awakes);
    }

    [Fact]
    public void A_prefab_placed_inside_another_keeps_its_own_ids_and_copies_stay_wired_inside()
    {
        var db = Load(("shelf.yaml", """
            prefabs:
              - id: shelf
                components:
                  Probe: {label: shelf, target: {ref: box/lid}, buddy: {ref: box, component: Probe}}
                children:
                  - {id: box, prefab: wired, components: {Probe: {label: boxed}}}
            """));
        Assert.Empty(db.Errors);
        var world = NewWorld();
        world.Scenes.CreateScene("live");
        var shelf = db.InstantiatePrefab(world, "shelf");
        // The child has id box in the shelf but is found under its prefab's name, wired.
        var box = shelf.Transform.Find("wired")!.SceneObject;
        var lid = box.Transform.Find("lid")!.SceneObject;
        var outer = shelf.GetComponent<Probe>()!;
        var inner = box.GetComponent<Probe>()!;
        // The outer reference box/lid reaches through the placed prefab to a child that only wired
        // declares.
        Assert.Same(lid, outer.Target);
        Assert.Same(inner, outer.Buddy);
        Assert.Equal("boxed", inner.Label);
        // Inside the placed prefab its own ids still mean its own objects.
        Assert.Same(lid, inner.Target);
        Assert.Same(inner, inner.Buddy);
    }
}
