/*
 * Checks how a TileCollectorHandler shows the build site of its tile, buys the tile when that site
 * completes, and places, shows and hides the trigger linked to the site. Island writes tiles,
 * sites and handlers as content, boots them through IslandFixture and collects the live components
 * in a Sites. A test then steps one frame so that the handlers settle, raises completions by hand
 * through FakeSite, and steps past the appearance delay before it looks at the result. The fixture
 * owns the running scene and its save folder, so the tests hold it in a using block.
 */
using System.Text;
using TarnGames.TileSystem;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Tiles;

public class TileCollectorHandlerTests
{
    /// <summary>
    /// Completes when a test calls Complete and keeps no record of it, so the same completion can
    /// be raised twice.
    /// </summary>
    private sealed class FakeSite : Component, IBuildSite
    {
        public event Action? CollectCompleted;

        /// <summary>
        /// An event without subscribers is null, hence the fallback to 0.
        /// </summary>
        public int Listeners => CollectCompleted?.GetInvocationList().Length ?? 0;

        public void Complete() => CollectCompleted?.Invoke();
    }

    private sealed class FakeTrigger : Component, IBuildSiteTrigger
    {
        /// <summary>
        /// Stays null until the handler links the spawned trigger, so a missing Link call fails the
        /// comparison with the site.
        /// </summary>
        public IBuildSite? Linked { get; private set; }

        public void Link(IBuildSite site) => Linked = site;
    }

    private sealed class Sites
    {
        public readonly Dictionary<string, FakeSite> ById = new();
        public readonly Dictionary<string, TileCollectorHandler> Handlers = new();
        /// <summary>
        /// Ends up as the canvas of the last entry in "handlers", because the boot hook overwrites
        /// it on every pass; a test that reads it must list its handler last.
        /// </summary>
        public Transform Canvas = null!;
    }

    // Tiles on a line 10 units apart (x = 10 × index); a site and handler for every tile named in "handlers",
    // with neighbours listed as "X=A,B"; more objects, and more fields of a handler by its tile, written as content.
    private static (IslandFixture, Sites) Island(string[] tiles, string[] handlers, string objects = "", (string Tile, string Fields) more = default)
    {
        var sites = new Sites();
        var f = new IslandFixture().Tiles(tiles);
        // Positions are keyed by the id before the first colon and must be set before Build writes
        // them into the content; the third tile stands at x = 20.
        for (int i = 0; i < tiles.Length; i++) f.At(tiles[i].Split(':')[0], new Vector3(10 * i, 0, 0));
        var yaml = new StringBuilder("- {id: triggers}\n");
        foreach (string h in handlers)
        {
            string[] parts = h.Split('=');
            string id = parts[0];
            // "X=B,A" becomes references to tile-B and tile-A in that order, which counts because
            // the handler chooses by list order; without "=" the list is empty.
            string neighbours = parts.Length > 1 ? string.Join(", ", parts[1].Split(',').Select(n => $"{{ref: tile-{n}, component: Tile}}")) : "";
            // The leading comma continues the field list after neighbouringTiles. By default the
            // tuple's Tile is null, which matches no id, so nothing is added.
            string fields = more.Tile == id ? ", " + more.Fields : "";
            yaml.Append($"- {{id: site-{id}, components: {{FakeSite: {{}}}}}}\n")
                .Append($"- {{id: canvas-{id}}}\n")
                .Append($"- {{id: handler-{id}, components: {{TileCollectorHandler: {{tile: {{ref: tile-{id}, component: Tile}}, collector: {{ref: site-{id}, component: FakeSite}}, ")
                .Append($"trigger: {{prefab: trigger-template}}, triggersParent: {{ref: triggers}}, resourceCanvas: {{ref: canvas-{id}}}, neighbouringTiles: [{neighbours}]{fields}}}}}}}\n");
        }
        f.With(yaml + objects, "prefabs:\n  - {id: trigger-template, components: {FakeTrigger: {}}}\n");
        // The components exist only once the content is built, so a boot hook looks them up; Build
        // runs it before returning, and the Sites is filled by then.
        f.With((_, scene) =>
        {
            foreach (string h in handlers)
            {
                string id = h.Split('=')[0];
                sites.ById[id] = scene.Get<FakeSite>("site-" + id);
                sites.Handlers[id] = scene.Get<TileCollectorHandler>("handler-" + id);
                sites.Canvas = scene.Find("canvas-" + id)!.Transform;
            }
        }).Build();
        return (f, sites);
    }

    /// <summary>
    /// A is locked in the content but unlocks at load because H is bought. X waits for Q, which is
    /// for sale but not bought, so its site hides like that of H.
    /// </summary>
    [Fact]
    public void At_start_only_the_site_of_an_unlocked_tile_shows_one_frame_later()
    {
        var (f, s) = Island(["H:B", "A:L:H", "X:L:Q", "Q:U"], ["H", "A=H", "X"]);
        using (f)
        {
            // The boot frame has started the handlers; the sites follow one frame later.
            Assert.All(s.ById.Values, site => Assert.True(site.SceneObject.ActiveSelf));
            f.Frames(1);
            Assert.False(s.ById["H"].SceneObject.ActiveSelf);
            Assert.True(s.ById["A"].SceneObject.ActiveSelf);
            Assert.False(s.ById["X"].SceneObject.ActiveSelf);
            Assert.Equal(0, s.ById["H"].Listeners);
            Assert.Equal(2, s.ById["A"].Listeners); // the purchase and the ring's removal
        }
    }

    /// <summary>
    /// The tiles stand at H 0, A 10, X 20 and B 30. B is bought and listed first, yet A wins
    /// because X's expression names it: 10 + 3 towards X gives 13.
    /// </summary>
    [Fact]
    public void A_tile_unlocked_by_a_purchase_shows_its_site_after_a_delay_beside_the_named_neighbour()
    {
        var (f, s) = Island(["H:B", "A:U", "X:L:A", "B:B"], ["A=H", "X=B,A"]);
        using (f)
        {
            f.Frames(1);
            s.ById["A"].Complete();
            Assert.True(f["A"].IsBought);
            Assert.Equal(TileState.Unlocked, f["X"].State);

            f.Frames(80); // 1.33 s
            Assert.False(s.ById["X"].SceneObject.ActiveSelf);
            f.Frames(15); // 1.58 s
            Assert.True(s.ById["X"].SceneObject.ActiveSelf);

            // A is named in X's expression: the trigger stands 3 units from A's centre towards X.
            SceneObject trigger = s.Handlers["X"].SpawnedTrigger!;
            Assert.Equal(new Vector3(13, 0, 0), trigger.Transform.Position);
            Assert.Same(s.ById["X"], trigger.GetComponent<FakeTrigger>()!.Linked);
            Assert.Same(trigger.Transform, s.Canvas.Parent);
            Assert.Equal(new Vector3(0, 3, -2), s.Canvas.LocalPosition);
        }
    }

    [Fact]
    public void A_site_completed_after_the_tile_was_bought_hides_nothing_and_buys_once()
    {
        var (f, s) = Island(["H:B", "A:U"], ["A=H"]);
        using (f)
        {
            int bought = 0;
            void OnBought(Tile t) => bought++;
            // The event is static, so the handler is taken off in the finally block even when a
            // step in between throws.
            TileManager.TileBought += OnBought;
            try
            {
                f.Frames(1);
                s.ById["A"].Complete();
                f.Frames(120);
                s.ById["A"].Complete();
            }
            finally
            {
                TileManager.TileBought -= OnBought;
            }
            Assert.Equal(1, bought);
            Assert.True(s.ById["A"].SceneObject.ActiveSelf, "the site keeps its visibility; it hides itself");
        }
    }

    /// <summary>
    /// Buying A makes Y evaluate "A &amp; B" again while B is unbought. The 100 frames outlast the
    /// 95 after which an unlocked tile's site has appeared, so the site is hidden for good reason
    /// and not just late.
    /// </summary>
    [Fact]
    public void A_re_evaluation_that_stays_locked_changes_nothing_visible()
    {
        var (f, s) = Island(["A:U", "B:U", "Y:L:A & B"], ["A", "Y=A,B"]);
        using (f)
        {
            f.Frames(1);
            s.ById["A"].Complete();
            f.Frames(100);
            Assert.False(s.ById["Y"].SceneObject.ActiveSelf);
            Assert.Null(s.Handlers["Y"].SpawnedTrigger);
        }
    }

    /// <summary>
    /// Being named is enough, bought or not: in the second row only B is bought, yet A is listed
    /// first and gets the trigger at 0 + 3. In the last row B leads, giving 20 - 3 = 17.
    /// </summary>
    [Theory]
    // neighbours in list order, which tile gets bought, the trigger's x
    [InlineData("A,B", "A", 3f)]
    [InlineData("A,B", "B", 3f)]
    [InlineData("B,A", "A", 17f)]
    public void With_two_named_neighbours_the_trigger_goes_to_the_first_listed(string neighbours, string buy, float x)
    {
        // A at 0, X at 10, B at 20; X's expression names both.
        var (f, s) = Island(["A:U", "X:L:A | B", "B:U"], ["A", "B", "X=" + neighbours]);
        using (f)
        {
            f.Frames(1);
            s.ById[buy].Complete();
            f.Frames(100);
            Assert.Equal(x, s.Handlers["X"].SpawnedTrigger!.Transform.Position.X);
        }
    }

    /// <summary>
    /// X has no expression to name anyone. N is listed first but merely for sale, so the bought H
    /// at 20 is taken, and the trigger stands at 20 - 3 = 17.
    /// </summary>
    [Fact]
    public void Without_a_named_neighbour_the_first_bought_one_is_used()
    {
        var (f, s) = Island(["N:U", "X:U", "H:B"], ["N", "X=N,H"]);
        using (f)
        {
            f.Frames(1);
            Assert.Equal(new Vector3(17, 0, 0), s.Handlers["X"].SpawnedTrigger!.Transform.Position);
        }
    }

    /// <summary>
    /// Q's purchase unlocks X while N is still locked, and the new trigger is active regardless.
    /// From N's next state change the trigger copies whether N is bought: off when N goes on sale,
    /// on when N is bought.
    /// </summary>
    [Fact]
    public void The_trigger_follows_its_neighbour_from_the_neighbours_next_change_on()
    {
        var (f, s) = Island(["Q:U", "Z:U", "N:L:Z", "X:L:N | Q"], ["Q", "Z", "N", "X=N"]);
        using (f)
        {
            f.Frames(1);
            s.ById["Q"].Complete();
            f.Frames(100);
            SceneObject trigger = s.Handlers["X"].SpawnedTrigger!;
            Assert.True(trigger.ActiveSelf, "not set when made");

            s.ById["Z"].Complete(); // N becomes for sale, not bought
            Assert.False(trigger.ActiveSelf);
            f.Frames(100);
            s.ById["N"].Complete();
            Assert.True(trigger.ActiveSelf);
        }
    }

    /// <summary>
    /// A's side would put the ring at x = 3. A player at 3 stands on it and one at 4.2 is 1.2 units
    /// away, so both push it to B's side at 20 - 3 = 17; at 50 the first listed neighbour is kept.
    /// </summary>
    [Theory]
    // A at 0, X at 10, B at 20, both named. The player on A's spot: the ring opens on B's side; far off: on A's.
    [InlineData(3f, 17f)]
    [InlineData(4.2f, 17f)]
    [InlineData(50f, 3f)]
    public void A_ring_does_not_open_under_the_player_while_another_named_neighbour_is_clear(float playerX, float ringX)
    {
        var (f, s) = Island(["A:B", "X:L:A | B", "B:B", "Q:U"], ["Q", "X=A,B"],
            FormattableString.Invariant($"- {{id: player, position: [{playerX}, 0, 0], components: {{MultiResourceSource: {{}}}}}}\n"));
        using (f)
        {
            f.Frames(1);
            Assert.Equal(ringX, s.Handlers["X"].SpawnedTrigger!.Transform.Position.X);
        }
    }

    /// <summary>
    /// On this same island N's purchase would switch an unpaid ring back on; once X is paid, its
    /// handler must no longer react to N.
    /// </summary>
    [Fact]
    public void A_paid_sites_ring_goes_and_stays_gone_when_its_neighbour_changes()
    {
        var (f, s) = Island(["Q:U", "Z:U", "N:L:Z", "X:L:N | Q"], ["Q", "Z", "N", "X=N"]);
        using (f)
        {
            f.Frames(1);
            s.ById["Q"].Complete();
            f.Frames(100);
            SceneObject trigger = s.Handlers["X"].SpawnedTrigger!;
            s.ById["X"].Complete();
            Assert.False(trigger.ActiveSelf);
            s.ById["Z"].Complete();
            f.Frames(100);
            s.ById["N"].Complete();
            Assert.False(trigger.ActiveSelf);
        }
    }

    /// <summary>
    /// Going by its neighbour H at 0, the trigger would stand at x = 3; the point's position is
    /// taken as it is, without the 3-unit offset.
    /// </summary>
    [Fact]
    public void A_fixed_appear_point_ignores_the_neighbours()
    {
        var (f, s) = Island(["H:B", "X:L:H"], ["X=H"], "- {id: point, position: [4, 0, 9]}\n", ("X", "triggerAppearPoint: {ref: point}"));
        using (f)
        {
            f.Frames(1);
            Assert.Equal(new Vector3(4, 0, 9), s.Handlers["X"].SpawnedTrigger!.Transform.Position);
        }
    }
}
