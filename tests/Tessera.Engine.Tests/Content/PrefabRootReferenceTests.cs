/*
 * Checks that a reference from a prefab to its own root id follows the root through inheritance.
 * The abstract base names itself, two heirs inherit that reference, and both scene placement and
 * InstantiatePrefab must point it at the new object.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Content;

public class PrefabRootReferenceTests
{
    [Fact]
    public void A_prefab_naming_its_own_root_keeps_pointing_at_the_root_in_heirs_and_scene_instances()
    {
        var db = ContentDatabase.Load(new InlineContentSource(
            ("prefabs.yaml", """
                prefabs:
                  - id: base-crate
                    abstract: true
                    components:
                      Probe: {label: base, target: {ref: base-crate}}
                  - id: crate
                    parent: base-crate
                  - id: big-crate
                    parent: crate
                    scale: [2, 2, 2]
                """),
            ("scenes/s.yaml", """
                scene: s
                objects:
                  - {id: one, prefab: big-crate}
                  - {id: two, prefab: crate}
                """)));
        // Joining the errors puts their text into the failure message, which a bare count would
        // not show.
        Assert.True(db.Errors.Count == 0, string.Join("\n", db.Errors));
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        db.AddBuildOrderTo(world.Scenes);
        var scene = world.Scenes.LoadScene(0).Scene!;
        Assert.Equal(2, scene.Roots.Count);
        // The inherited id is base-crate, yet each instance must find itself there.
        foreach (var obj in scene.Roots) Assert.Same(obj, obj.GetComponent<Probe>()!.Target);
        var copy = db.InstantiatePrefab(world, "big-crate");
        Assert.Same(copy, copy.GetComponent<Probe>()!.Target);
    }
}
