using TarnGames.TileSystem;
using Tessera.Engine.Input;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Characters;

/// <summary>
/// The shipped island from a fresh save, played through the stick: walking off the land never strands her, the
/// sea holds her near the island, and nothing drops her out of the world.
/// </summary>
public sealed class WorldEdgeTests : IDisposable
{
    private const float TileTop = 0.35f;
    private const float SeaFloorTop = -0.9f;
    private const float BlockerRadius = 2.0f;
    private const float HexRadius = 2.4f;
    private const float CharacterRadius = 0.3f;
    // Three frames of walking at full speed: well under the climb from the shallows onto a tile (0.65 m).
    private const float MaxFrameStep = 3f * 5f / 60f;
    // A few seconds of stick to be back on land from wherever a walk ended.
    private const int BackOnLandFrames = 240;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-edges-" + Guid.NewGuid().ToString("N"));
    private readonly ShippedBoot _run;
    private readonly ScriptedInput _script = new();
    private readonly Scene _island;
    private readonly Transform _player;
    private readonly CharacterMover _mover;
    private readonly PlayerDriver _driver;
    private readonly List<Tile> _tiles = new();
    private int _returns;
    private int _caught;
    private bool _putBack;
    private float _lowest = float.MaxValue;
    private Vector3 _last;

    public WorldEdgeTests()
    {
        Directory.CreateDirectory(_folder);
        // Fresh content: her walks chop what stands in the way, and the wallet is a shared asset.
        _run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        InputState.Install(_run.World, _script);
        Assert.True(_run.World.RunUntil(() => _run.World.Scenes.ActiveScene?.Name == "main-island" && !_run.World.Scenes.IsLoading, 120));
        _island = _run.World.Scenes.ActiveScene!;
        var player = _island.Roots.Single(r => r.Tag == "Player");
        _player = player.Transform;
        _mover = player.GetComponent<CharacterMover>()!;
        player.GetComponent<SafeGroundReturn>()!.Returned += () => _returns++;
        _island.Find("water-respawn")!.GetComponent<WaterTimeChecker>()!.PlayerRespawned += () =>
        {
            _caught++;
            _putBack = true;
        };
        foreach (var root in _island.Roots) root.GetComponentsInChildren(_tiles, includeInactive: true);
        _driver = new PlayerDriver(_run.World, _script, _player, _island.Roots.Single(r => r.Tag == "MainCamera").Transform);
        _run.World.RunFrames(30);
        _last = _player.Position;
    }

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Tile TileById(string id) => _tiles.Single(t => t.Id == id);

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private bool OnLand => _mover.IsGrounded && _player.Position.Y >= TileTop - 0.1f;

    private bool Wading => _player.Position.Y < 0f;

    // Checked after every frame of every walk: never under the sea floor, never inside a locked tile's area, and
    // no jump up or across: climbing out is a hop, not a teleport.
    private void Watch()
    {
        Vector3 p = _player.Position;
        if (_putBack)
        {
            // A shark's catch puts her back on the beach behind the black screen: the one jump allowed.
            _putBack = false;
            Assert.True(p.Y >= TileTop - 0.05f, $"a catch put her at {p}, not on land");
            _last = p;
            return;
        }
        float across = Flat(p, _last), up = p.Y - _last.Y;
        // Stepping off an edge drops her at once and may slide her off its rim: only the way up counts.
        bool dropped = up < -0.01f;
        Assert.True((dropped || across <= MaxFrameStep) && up <= MaxFrameStep, $"jumped {across} m across and {up} m up in a frame, from {_last} to {p}");
        _last = p;
        _lowest = MathF.Min(_lowest, p.Y);
        Assert.True(p.Y >= SeaFloorTop - 0.05f, $"sank to {p}");
        foreach (var t in _tiles)
        {
            if (t.IsBought) continue;
            Assert.True(Flat(p, t.Transform.Position) >= BlockerRadius, $"walked into locked {t.Id}'s area at {p}");
        }
    }

    // How far a point lies outside a flat-topped hexagonal tile (negative inside).
    private static float OutsideHex(Vector3 p, Vector3 centre)
    {
        float x = p.X - centre.X, z = p.Z - centre.Z;
        float apothem = HexRadius * MathF.Sqrt(3f) / 2f;
        float reach = MathF.Abs(z);
        reach = MathF.Max(reach, MathF.Abs(x * 0.8660254f + z * 0.5f));
        reach = MathF.Max(reach, MathF.Abs(x * 0.8660254f - z * 0.5f));
        return reach - apothem;
    }

    // Standing on land only where a bought tile is drawn: no ground sticks out over the sea.
    private void WatchLand()
    {
        Watch();
        if (!OnLand) return;
        float outside = float.MaxValue;
        foreach (var t in _tiles)
        {
            if (t.IsBought) outside = MathF.Min(outside, OutsideHex(_player.Position, t.Transform.Position));
        }
        Assert.True(outside <= CharacterRadius + 0.02f, $"stood on land {outside} m off the tiles at {_player.Position}");
    }

    private void BackOnto(Tile tile, string what, int frames = BackOnLandFrames)
    {
        bool back = _driver.WalkTo(tile.Transform.Position, () => OnLand, frames, Watch);
        Assert.True(back && OnLand, $"{what}: not on land after {_driver.FramesTaken} frames of stick, at {_player.Position}");
    }

    [Theory]
    [InlineData("BeachWest")]
    [InlineData("BeachMiddle")]
    [InlineData("BeachEast")]
    public void Walking_off_any_edge_of_a_starting_tile_she_wades_and_is_back_on_land_within_seconds(string id)
    {
        var tile = TileById(id);
        Vector3 centre = tile.Transform.Position;
        int waded = 0;
        // Every edge and every corner of the hexagon and between, far enough to be out of the shallows into the deeper sea.
        for (int degrees = 0; degrees < 360; degrees += 15)
        {
            string what = $"{id} at {degrees} degrees";
            Assert.True(_driver.WalkTo(centre, maxFrames: 300, afterFrame: WatchLand), $"{what}: did not get back to the centre");
            float angle = degrees * MathF.PI / 180f;
            _lowest = float.MaxValue;
            _driver.Hold(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), 80, WatchLand);
            if (_lowest < 0f) waded++;
            BackOnto(tile, what);
        }
        Assert.True(waded >= 2, $"only {waded} walks off {id} reached the water");
        Assert.Equal(0, _returns);
        Assert.Equal(0, _run.Errors);
    }

    [Fact]
    public void Walking_straight_out_to_sea_she_stays_within_a_swim_of_the_island_and_a_shark_brings_her_back()
    {
        var start = TileById("BeachMiddle");
        float farthest = 0f;
        void WatchReach()
        {
            Watch();
            float nearest = float.MaxValue;
            foreach (var t in _tiles) nearest = MathF.Min(nearest, Flat(_player.Position, t.Transform.Position));
            farthest = MathF.Max(farthest, nearest);
        }
        for (int degrees = 0; degrees < 360; degrees += 45)
        {
            Assert.True(_driver.WalkTo(start.Transform.Position, maxFrames: 600, afterFrame: Watch));
            float angle = degrees * MathF.PI / 180f;
            // Twenty seconds of stick: far past any edge at walking speed, and long enough for the sharks.
            _driver.Hold(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), 1200, WatchReach);
            // Wading back from the bound takes longer than from an edge.
            BackOnto(start, $"out at {degrees} degrees", 3 * BackOnLandFrames);
        }
        Assert.InRange(farthest, 6f, 15f);
        // The walks inland stop at locked tiles' shallows; the ones out to sea end with the sharks.
        Assert.True(_caught >= 4, $"sharks caught her on only {_caught} of 8 walks");
        Assert.Equal(0, _returns);
    }

    [Theory]
    [InlineData("BeachWest", 210, "GroveHeart")]
    [InlineData("BeachEast", 330, "ClayShore")]
    public void Wading_at_a_locked_tile_she_is_held_off_its_ground_and_gets_back_to_land(string from, int outDegrees, string locked)
    {
        var start = TileById(from);
        var target = TileById(locked);
        Assert.False(target.IsBought);
        Assert.True(_driver.WalkTo(start.Transform.Position, maxFrames: 300, afterFrame: Watch));
        float angle = outDegrees * MathF.PI / 180f;
        _driver.Hold(new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), 60, Watch);
        Assert.True(Wading, $"still on land at {_player.Position}");
        // Three seconds of stick straight at the locked tile's middle, then home.
        Vector3 towards = target.Transform.Position - _player.Position;
        _driver.Hold(new Vector3(towards.X, 0f, towards.Z), 180, Watch);
        BackOnto(start, $"after wading at {locked}");
    }

    [Fact]
    public void The_pier_carries_her_dry_to_its_end_and_she_climbs_back_onto_it_from_the_sea()
    {
        UnlockableManager.UnlockObject("pier");
        _run.World.RunFrames(2);
        var pier = _island.Find("pier")!;
        Assert.True(pier.ActiveInHierarchy);
        var end = pier.Transform.Position + new Vector3(0f, 0f, -2.7f);
        Assert.True(_driver.WalkTo(end, maxFrames: 300, afterFrame: () =>
        {
            Watch();
            Assert.False(Wading, $"in the water on the way along the pier at {_player.Position}");
        }));
        Assert.True(OnLand, $"not standing on the pier's end: {_player.Position}");
        _driver.Hold(new Vector3(0f, 0f, -1f), 40, Watch);
        Assert.True(Wading, $"did not step off the pier's end: {_player.Position}");
        // Back on the deck itself, south of the beach.
        Assert.True(_driver.WalkTo(end, () => OnLand && _player.Position.Z < pier.Transform.Position.Z - 1f, BackOnLandFrames, Watch), $"not back on the pier, at {_player.Position}");
    }

    [Fact]
    public void With_no_floor_under_the_sea_a_walk_off_the_land_puts_her_back_on_the_last_dry_ground()
    {
        _island.Find("sea-floor")!.SetActive(false);
        var start = TileById("BeachMiddle").Transform.Position;
        // South past the pier's notch and out of the shallows: nothing below but the net.
        _driver.WalkTo(start + new Vector3(0f, 0f, -30f), () => _returns > 0, 300);
        Assert.True(_returns >= 1, $"never caught, at {_player.Position}");
        Assert.True(_player.Position.Y >= TileTop - 0.05f, $"put back at {_player.Position}");
        Assert.True(Flat(_player.Position, start) < 3f, $"put back far from where she left the land: {_player.Position}");
        Assert.Contains(_run.Log.Entries, e => e.Message.Contains("fell out of the world"));
    }
}
