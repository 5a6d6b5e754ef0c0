/*
 * Checks the life of a tile: how a purchase unlocks the tiles that depend on it, what is saved and
 * restored, how the bought tile animates, and what is logged for faulty content. The tests
 * describe an island in short strings, let IslandFixture boot it, call Buy on tiles and read back
 * states, events, the saved record or the log. Within Buy the order matters:
 * TileManager.TileBought is raised first, then the dependants are evaluated and the island is
 * saved. The last two tests check the trigger position that TileManager works out from two tile
 * centres.
 */
using TarnGames.TileSystem;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Tiles;

public class TileTests
{
    /// <summary>
    /// Counts pulses so that a test can tell when, and how often, the landing tile asks for one.
    /// </summary>
    private sealed class CountingHaptics : IHapticsService
    {
        public int Pulses;

        public void LightImpact() => Pulses++;
    }

    /// <summary>
    /// A tile for sale does not count as bought: in "C:L:A D:L:C" buying A puts C on sale, but D
    /// waits until C itself is bought. In the "!H" row H is bought from the start, so Z stays
    /// locked whatever else is bought.
    /// </summary>
    [Theory]
    // island, purchases in order, the states after them
    [InlineData("H:B A:L:H B:L:H", "", "H=B A=U B=U")]
    [InlineData("H:B A:U X:L:A|B B:U", "A", "H=B A=B X=U B=U")]
    [InlineData("H:B A:U B:U Y:L:A&B", "A", "H=B A=B B=U Y=L")]
    [InlineData("H:B A:U B:U Y:L:A&B", "A B", "H=B A=B B=B Y=U")]
    [InlineData("H:B A:U B:U Z:L:(A|B)&!H", "A B", "H=B A=B B=B Z=L")]
    [InlineData("H:B A:U W:L:!A", "", "H=B A=U W=U")]
    [InlineData("H:B A:U W:L:!A&H", "", "H=B A=U W=U")]
    // a tile unlocked once never looks at its expression again
    [InlineData("H:B A:U W:L:!A|A", "A", "H=B A=B W=U")]
    [InlineData("H:B A:U C:L:A D:L:C", "A", "H=B A=B C=U D=L")]
    [InlineData("H:B A:U C:L:A D:L:C", "A C", "H=B A=B C=B D=U")]
    // order of tiles in the island does not matter: only the bought map is read
    [InlineData("D:L:C C:L:A A:U H:B", "A C", "D=U C=B A=B H=B")]
    [InlineData("H:B A:L:H;H", "", "H=B A=U")]
    public void Purchases_unlock_the_tiles_whose_expressions_hold(string island, string buys, string expected)
    {
        // Tiles are separated by spaces here, so an expression in these rows must not contain one:
        // "A|B", not "A | B".
        using var f = new IslandFixture().Tiles(island.Split(' ')).Build();
        foreach (string id in buys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f[id].Buy();
        Assert.Equal(expected, f.States());
    }

    /// <summary>
    /// X listens to both tiles its expression names. The first purchase makes it true, so X leaves
    /// both listener lists at once, and buying B later raises no second StateChanged.
    /// </summary>
    [Fact]
    public void An_or_tile_unlocks_on_the_first_purchase_and_stops_listening()
    {
        using var f = new IslandFixture().Tiles("A:U", "B:U", "X:L:A | B").Build();
        int changes = 0;
        f["X"].StateChanged += () => changes++;
        Assert.Equal([f["X"]], f.Database.ListenersOf("A"));

        f["A"].Buy();
        Assert.Equal(TileState.Unlocked, f["X"].State);
        Assert.Equal(1, changes);
        Assert.Empty(f.Database.ListenersOf("A"));
        Assert.Empty(f.Database.ListenersOf("B"));

        f["B"].Buy();
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// StateChanged is raised after an evaluation even if the tile stays locked: buying A reports
    /// Locked, buying B then reports Unlocked. A listener must therefore read State and not take
    /// the event as proof of a change.
    /// </summary>
    [Fact]
    public void An_and_tile_is_told_again_while_still_locked()
    {
        using var f = new IslandFixture().Tiles("A:U", "B:U", "Y:L:A & B").Build();
        var seen = new List<TileState>();
        f["Y"].StateChanged += () => seen.Add(f["Y"].State);

        f["A"].Buy();
        f["B"].Buy();
        Assert.Equal([TileState.Locked, TileState.Unlocked], seen);
    }

    /// <summary>
    /// The handler captures the world in the middle of Buy: X is still locked and no record exists
    /// under the island's key. Afterwards X is unlocked and the save manager is dirty, with the
    /// record held but still to be written out.
    /// </summary>
    [Fact]
    public void Tile_bought_is_raised_before_dependants_resolve_and_before_the_save()
    {
        using var f = new IslandFixture().Tiles("A:U", "X:L:A").Build();
        string? seen = null;
        void OnBought(Tile t) => seen = $"{t.Id} X={f["X"].State} saved={f.SavedRecord()}";
        TileManager.TileBought += OnBought;
        try
        {
            f["A"].Buy();
        }
        finally
        {
            TileManager.TileBought -= OnBought;
        }
        Assert.Equal("A X=Locked saved=(none)", seen);
        Assert.Equal(TileState.Unlocked, f["X"].State);
        Assert.True(SaveManager.IsDirty);
    }

    /// <summary>
    /// The record keeps one flag per tile, bought or not. X is for sale after the purchase but is
    /// stored as false, since its unlocked state can be worked out again from the bought tiles.
    /// </summary>
    [Fact]
    public void A_purchase_saves_every_tile_of_the_island()
    {
        using var f = new IslandFixture().Tiles("H:B", "A:U", "X:L:A").Build();
        f["A"].Buy();
        Assert.Equal("""{"TilesBought":{"H":true,"A":true,"X":false}}""", f.SavedRecord());
    }

    /// <summary>
    /// H is saved as false but bought by default, so it loads as bought, and X can unlock from "A
    /// &amp; H". New is missing from the save and starts unbought, which keeps Y locked. "Gone" has
    /// no tile and disappears from the record when New's purchase saves the island.
    /// </summary>
    [Fact]
    public void Loading_a_save_repairs_defaults_adds_new_tiles_and_drops_old_ones_at_the_next_save()
    {
        using var f = new IslandFixture("""{"island":{"TilesBought":{"H":false,"A":true,"Gone":true}}}""").Tiles("H:B", "A:U", "X:L:A & H", "New:U", "Y:L:New").Build();

        Assert.Equal("H=B A=B X=U New=U Y=L", f.States());
        Assert.True(f.Database.TilesBought["H"]);
        Assert.False(f.Database.TilesBought["New"]);

        f["New"].Buy();
        Assert.Equal("""{"TilesBought":{"H":true,"A":true,"X":false,"New":true,"Y":false}}""", f.SavedRecord());
    }

    [Fact]
    public void After_a_restart_a_bought_tile_is_shown_at_rest_without_animation_or_events()
    {
        using var f = new IslandFixture().Tiles("H:B", "A:U", "X:L:A").Build();
        f["A"].Buy();
        f.Frames(10);

        int bought = 0, began = 0;
        void OnBought(Tile t) => bought++;
        TileManager.TileBought += OnBought;
        try
        {
            // The hook is added after the first Build, so it first runs in the restart's boot, on
            // the new tile and before the scene goes live; an animation started while loading
            // would be counted.
            f.With((island, _) => island["A"].AnimationBegan += () => began++).Restart();
            Assert.Equal("H=B A=B X=U", f.States());
            var body = f["A"].Transform.GetChild(0);
            var machine = f["A"].SceneObject.GetComponent<TileAnimationMachine>()!;
            Assert.True(body.SceneObject.ActiveSelf);
            Assert.False(machine.Enabled);
            Assert.Equal(new Vector3(0, 1, 0), body.LocalPosition);
            Assert.Equal(Vector3.One, body.LocalScale);

            // A repeated completion of its site changes nothing.
            f["A"].Buy();
            // Two seconds is well beyond the 66 frames within which a purchase animation finishes,
            // so a wrongly started one would show.
            f.Frames(120);
            Assert.False(machine.Played);
        }
        finally
        {
            TileManager.TileBought -= OnBought;
        }
        Assert.Equal(0, bought);
        Assert.Equal(0, began);
    }

    /// <summary>
    /// Time runs at 60 frames a second. The body is still rising after 36 frames and has landed
    /// after 66, with one haptic pulse; the child objects then grow in turn back to their own scale
    /// of 2, not to 1.
    /// </summary>
    [Fact]
    public void The_purchase_rises_the_tile_and_pops_its_child_objects_one_after_another()
    {
        using var f = new IslandFixture().Tiles("A:U").OnTile("A", "childObjectsParent: {ref: children}", """
            - {id: children}
            - {id: tree0, scale: [2, 2, 2], components: {TileChildObject: {parentTile: {ref: tile-A, component: Tile}, resourcesAppearTime: 0.2, resourcesAppearDelay: 0.1}}}
            - {id: tree1, scale: [2, 2, 2], components: {TileChildObject: {parentTile: {ref: tile-A, component: Tile}, resourcesAppearTime: 0.2, resourcesAppearDelay: 0.1}}}
            - {id: tree2, scale: [2, 2, 2], components: {TileChildObject: {parentTile: {ref: tile-A, component: Tile}, resourcesAppearTime: 0.2, resourcesAppearDelay: 0.1}}}
            """).Build();
        var parent = f.Bed.Find("children").Transform;
        var children = Enumerable.Range(0, 3).Select(i => f.Bed.Get<TileChildObject>("tree" + i)).ToList();
        Tile a = f["A"];
        var haptics = new CountingHaptics();
        // The service must be replaced before Buy, so that the pulse of this purchase reaches the
        // counter.
        f.Bed.World.Services.Set<IHapticsService>(haptics);
        var body = a.Transform.GetChild(0);
        var log = new List<string>();
        a.AnimationBegan += () => log.Add("began");
        a.AnimationCompleted += () => log.Add("completed");
        // The content lists the trees beside "children" under the tile, so finding them below it
        // shows that the boot moved them there.
        Assert.All(children, c => Assert.Same(parent, c.Transform.Parent));

        a.Buy();
        Assert.Equal(["began"], log);
        Assert.True(body.SceneObject.ActiveSelf);
        Assert.True(body.LocalPosition.Y < 1f, "the body waits below its place");
        // The children shrink to nothing at once on Buy, long before their turn, so they cannot be
        // seen while the tile rises.
        Assert.All(children, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));

        f.Frames(36); // 0.6 s: rising
        Assert.Single(log);
        Assert.Equal(0, haptics.Pulses);
        f.Frames(30); // 1.1 s: risen, animation over
        Assert.Equal(["began", "completed"], log);
        Assert.Equal(1, haptics.Pulses);
        Assert.Equal(new Vector3(0, 1, 0), body.LocalPosition);

        f.Frames(9); // 0.15 s after completion: only the first child has started
        Assert.True(children[0].Transform.LocalScale.X > 0f);
        Assert.Equal(0f, children[2].Transform.LocalScale.X);
        f.Frames(40);
        Assert.All(children, c => Assert.Equal(new Vector3(2f), c.Transform.LocalScale));
    }

    /// <summary>
    /// The broken tile costs one error at load and drops out: B still unlocks when A is bought, and
    /// the second count shows that the purchase does not log the fault again.
    /// </summary>
    [Theory]
    [InlineData("A & ", "could not be read: 2 parameters needed for operator $.")]
    [InlineData("A | Nowhere", "names 'Nowhere', which is not the id of a tile of this island")]
    [InlineData("A = B", "could not be read: Invalid token (match found at wrong position) at position 2, match 'B' found at position 4")]
    public void A_broken_expression_is_logged_with_the_tile_id_and_the_island_goes_on(string expression, string message)
    {
        using var f = new IslandFixture().Tiles("A:U", "B:L:A", "Bad:L:" + expression).Build();
        var error = Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"Tile 'Bad': unlock expression \"{expression}\" {message}. The tile stays locked.", error.Message);

        f["A"].Buy();
        Assert.Equal("A=B B=U Bad=L", f.States());
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The fixture writes an empty expression when the third part is missing. That is reported as a
    /// warning, not an error, and no purchase can unlock the tile.
    /// </summary>
    [Fact]
    public void A_locked_tile_without_expression_stays_locked_with_a_warning()
    {
        using var f = new IslandFixture().Tiles("A:U", "Lonely:L").Build();
        f["A"].Buy();
        Assert.Equal(TileState.Locked, f["Lonely"].State);
        var warning = Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Tile 'Lonely' is locked by default and has no unlock expression; it stays locked.", warning.Message);
    }

    /// <summary>
    /// The second tile is bought by default and the first is not, so a false flag for "A" shows
    /// that the first one's value was kept.
    /// </summary>
    [Fact]
    public void A_duplicate_id_leaves_the_second_tile_out()
    {
        using var f = new IslandFixture().Tiles("A:U", "A:B").Build();
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'A' is used by more than one tile"));
        Assert.False(f.Database.TilesBought["A"]);
    }

    /// <summary>
    /// The result is the source plus the distance along the direction to the owner: from 10 towards
    /// 0 it is 10 - 3 = 7, and on the diagonal each axis gets 3 / √2 ≈ 2.1213. When both points
    /// coincide there is no direction, and the source itself comes back.
    /// </summary>
    [Theory]
    // owner, source, distance, expected
    [InlineData(10f, 0f, 0f, 0f, 3f, 3f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 3f, 7f, 0f)]
    [InlineData(10f, 10f, 0f, 0f, 3f, 2.1213202f, 2.1213202f)]
    [InlineData(5f, 5f, 5f, 5f, 3f, 5f, 5f)]
    public void Collector_trigger_stands_the_set_distance_from_the_source_towards_the_owner(
        float ox, float oz, float sx, float sz, float distance, float ex, float ez)
    {
        Vector3 p = TileManager.CollectorTriggerPosition(new Vector3(ox, 0, oz), new Vector3(sx, 0, sz), distance);
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ez, p.Z, 4);
    }

    /// <summary>
    /// B is moved after the boot, so the centres are read at the time of the call. The owner comes
    /// first and the source second; with the fixture's setting of 3 the trigger stands at 0 + 3.
    /// </summary>
    [Fact]
    public void Collector_trigger_position_reads_the_tile_centres_and_the_setting()
    {
        using var f = new IslandFixture().Tiles("A:B", "B:U").Build();
        f["B"].Transform.Position = new Vector3(10, 0, 0);
        Vector3 p = TileManager.CalculateCollectorTriggerPosition(f["B"], f["A"]);
        Assert.Equal(new Vector3(3, 0, 0), p);
    }
}
