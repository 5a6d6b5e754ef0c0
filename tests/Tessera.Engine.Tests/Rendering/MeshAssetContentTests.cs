/*
 * Loads meshes, materials and a scene from inline YAML and checks what the renderers receive.
 * Content goes through ContentDatabase, which collects mistakes in Errors; its build order is then
 * handed to a world, and the scene is loaded from there. The first test follows that path to the
 * finished renderers, while the second stops at the collected errors.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Rendering;

public class MeshAssetContentTests
{
    [Fact]
    public void Renderers_naming_one_mesh_and_material_asset_share_the_built_instances_and_code_set_meshes_win()
    {
        var db = ContentDatabase.Load(new InlineContentSource(
            ("assets.yaml", """
                assets:
                  - {id: grass-hex, kind: MeshAsset, shape: HexPrism, radius: 2, height: 1, color: "#C8B070", topColor: "#6CC05A"}
                  - {id: pebble, kind: MeshAsset, shape: IcoSphere, radius: 0.3, subdivisions: 0}
                  - {id: glow, kind: MaterialAsset, color: "#FFFFFF", emission: "#332200", transparent: true, shading: Unlit}
                """),
            ("scenes/s.yaml", """
                scene: s
                objects:
                  - {id: a, components: {MeshRenderer: {mesh: grass-hex, material: glow, static: true}}}
                  - {id: b, components: {MeshRenderer: {mesh: grass-hex, material: glow}}}
                  - {id: c, components: {MeshRenderer: {mesh: pebble}}}
                  - {id: asleep, active: false, components: {MeshRenderer: {material: glow}}}
                """)));
        Assert.True(db.Errors.Count == 0, string.Join("\n", db.Errors));
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        // The build order has to be added before loading, since LoadScene(0) picks the scene by
        // its index in it.
        db.AddBuildOrderTo(world.Scenes);
        var scene = world.Scenes.LoadScene(0).Scene!;
        var a = scene.Find("a")!.GetComponent<MeshRenderer>()!;
        var b = scene.Find("b")!.GetComponent<MeshRenderer>()!;
        var c = scene.Find("c")!.GetComponent<MeshRenderer>()!;

        // Reference equality is the point here: two equal but separate copies would fail.
        Assert.Same(a.Mesh, b.Mesh);
        Assert.Same(a.Material, b.Material);
        Assert.Equal(MeshFactory.HexPrism(2f, 1f).Positions.Length, a.Mesh!.Positions.Length);
        Assert.Equal(2f, a.Mesh.BoundsMax.X, 2);
        Assert.True(a.IsStatic);
        Assert.True(a.Material!.Transparent);
        Assert.Equal(MaterialKind.Unlit, a.Material.Kind);
        // The asset says nothing about shadows, so this value is not read from a field of its own.
        Assert.False(a.Material.CastShadows);
        // No material was named for c, and it stays null instead of receiving a default.
        Assert.Null(c.Material);
        // Only a, b and c are counted: asleep is inactive, and d does not exist yet.
        Assert.Equal(3, RenderRegistry.Of(world).MeshRenderers.Count);
        // One that has not woken yet already gives its material to whoever asks (a parent's component, say).
        Assert.Same(a.Material, scene.Find("asleep")!.GetComponent<MeshRenderer>()!.Material);

        // A copy made in code keeps a mesh set in code rather than rebuilding from the asset.
        var own = MeshFactory.Box(1f);
        var d = scene.CreateObject("d").AddComponent<MeshRenderer>();
        d.Mesh = own;
        Assert.Same(own, d.Mesh);
    }

    [Fact]
    public void An_unknown_shape_is_a_content_error_naming_the_field()
    {
        var db = ContentDatabase.Load(new InlineContentSource(
            ("assets.yaml", "assets:\n  - {id: x, kind: MeshAsset, shape: Donut}\n")));
        // Load does not throw on the bad shape but records it. The entry sits on the second line
        // of the YAML, hence assets.yaml:2, and one single error must carry both the place and the
        // field name.
        Assert.Contains(db.Errors, e => e.ToString().Contains("assets.yaml:2") && e.ToString().Contains("shape"));
    }
}
