/*
 * Runs PrefabGrid in small test worlds and checks where its copies land, which prefab each one
 * comes from and how a self-copying prefab ends. Each test loads a scene snippet holding a grid
 * together with prefab definitions, and the copies appear as roots beside the grid as soon as the
 * load returns, so no frames are run. Results are read back from the scene roots, leaving out the
 * grid object itself.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Scenes;

public class PrefabGridTests
{
    /// <summary>
    /// The post carries a height of 0.5, which shows whether the prefab's own offset survives
    /// copying. The differing components let a test tell a post from a stone.
    /// </summary>
    private const string Prefabs = """
        prefabs:
          - {id: post, position: [0, 0.5, 0], components: {ScanTarget: ~}}
          - {id: stone, components: {ZoneCounter: ~}}
        """;

    /// <summary>
    /// Keeps the order of the scene's roots, which the expected strings rely on: rows run fastest,
    /// then columns.
    /// </summary>
    private static List<Vector3> Positions(TestWorld t)
    {
        var list = new List<Vector3>();
        foreach (var root in t.Scene.Roots)
            if (root.GetComponent<PrefabGrid>() == null) list.Add(root.Transform.Position);
        return list;
    }

    [Theory]
    // Column by column from the grid's own place, the prefab's offset kept.
    [InlineData("columns: 2, rows: 3, columnStep: [2, 0, 0], rowStep: [0, 0, 1]", 1, "0,0.5,0 0,0.5,1 0,0.5,2 2,0.5,0 2,0.5,1 2,0.5,2")]
    // Every other column and every third row of the same grid: the cells land where the dense grid puts them.
    [InlineData("columns: 4, rows: 4, columnStep: [2, 0, 0], rowStep: [0, 0, 1], columnStride: 2, rowStride: 3", 1, "0,0.5,0 0,0.5,3 4,0.5,0 4,0.5,3")]
    // A sheared step lays out a hex patch.
    [InlineData("columns: 2, rows: 2, columnStep: [1.5, 0, 1], rowStep: [0, 0, 2]", 1, "0,0.5,0 0,0.5,2 1.5,0.5,1 1.5,0.5,3")]
    // Scaled by 4: each side twice as long at the same spacing; unscaled grids ignore the factor.
    [InlineData("columns: 1, rows: 1, columnStep: [3, 0, 0], rowStep: [0, 0, 3], scaled: true", 4, "0,0.5,0 0,0.5,3 3,0.5,0 3,0.5,3")]
    [InlineData("columns: 1, rows: 1", 4, "0,0.5,0")]
    [InlineData("columns: 0, rows: 5", 1, "")]
    public void Copies_lie_on_the_cells_of_the_grid(string fields, int factor, string expected)
    {
        using var t = new TestWorld();
        // Set before the load, since the grid makes its copies during it.
        t.World.Services.Set(new StressFactor(factor));
        t.Load($"  - {{id: grid, position: [0, 0, 0], components: {{PrefabGrid: {{prefabs: [{{prefab: post}}], {fields}}}}}}}\n", Prefabs);
        string got = string.Join(" ", Positions(t).Select(p => $"{p.X:0.##},{p.Y:0.##},{p.Z:0.##}"));
        Assert.Equal(expected, got);
        // Splitting an empty string still gives one entry, so the empty grid needs its own count
        // of 0.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(' ').Length, t.Get<PrefabGrid>("grid").Made);
    }

    [Fact]
    public void Scattered_copies_take_turns_and_land_the_same_way_for_the_same_seed()
    {
        string Layout(int seed)
        {
            using var t = new TestWorld();
            t.Load($"  - {{id: grid, position: [10, 0, 0], components: {{PrefabGrid: {{prefabs: [{{prefab: post}}, {{prefab: stone}}], columns: 4, rows: 4, count: 9, jitter: [1, 0, 1], seed: {seed}}}}}}}\n", Prefabs);
            var roots = t.Scene.Roots.Where(r => r.GetComponent<PrefabGrid>() == null).ToList();
            Assert.Equal(9, roots.Count);
            for (int i = 0; i < roots.Count; i++)
            {
                // Two prefabs alternate: even copies are posts, odd ones stones.
                Assert.Equal(i % 2 == 0, roots[i].GetComponent<ScanTarget>() != null);
                var p = roots[i].Transform.Position;
                // The bounds fit cells at x 10 to 13 and z 0 to 3, widened by half the jitter of 1
                // on either side.
                Assert.InRange(p.X, 9.5f, 13.5f);
                Assert.InRange(p.Z, -0.5f, 3.5f);
            }
            return string.Join(" ", roots.Select(r => r.Transform.Position));
        }

        Assert.Equal(Layout(3), Layout(3));
        Assert.NotEqual(Layout(3), Layout(4));
    }

    [Fact]
    public void A_prefab_whose_grid_copies_it_again_stops_with_one_error_instead_of_never_ending()
    {
        using var t = new TestWorld();
        // The outer grid asks for three copies of a prefab that holds the same kind of grid, so
        // without a stop each level would start three more.
        t.Load("  - {id: grid, components: {PrefabGrid: {prefabs: [{prefab: nest}], columns: 3}}}\n", """
            prefabs:
              - {id: nest, components: {PrefabGrid: {prefabs: [{prefab: nest}], columns: 3}}}
            """);
        var errors = t.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal($"PrefabGrid on 'nest' lies {PrefabGrid.MaxNesting} grids deep copying 'nest': a prefab that copies itself would never end, so it stops.", Assert.Single(errors));
        // One copy down each level, none after the error.
        Assert.Equal(PrefabGrid.MaxNesting + 1, t.Scene.Roots.Count);
    }
}
