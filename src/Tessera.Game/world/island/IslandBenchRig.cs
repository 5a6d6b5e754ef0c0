using TarnGames.TileSystem;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// Drives a loaded island for the benches: the follow camera trails a point that sweeps round the island in one
/// lap of <see cref="LapSeconds"/>, as if she walked it, and the island's own sharks chase a swimmer circling out at
/// sea, faster than they swim. Bandits, assistants and everything else run as the island has them.
/// </summary>
public sealed class IslandBenchRig
{
    public const float LapSeconds = 10f;

    private IslandBenchRig(Scene scene, TileDatabase tiles, SharksManager? sharks)
    {
        Scene = scene;
        Tiles = tiles;
        Sharks = sharks;
    }

    public Scene Scene { get; }

    public TileDatabase Tiles { get; }

    public SharksManager? Sharks { get; }

    public List<EnemyBehaviour> Bandits { get; } = new();

    public List<Assistant> Assistants { get; } = new();

    public int TilesBought
    {
        get
        {
            int n = 0;
            foreach (Tile tile in Tiles.Tiles) if (tile != null && tile.IsBought) n++;
            return n;
        }
    }

    public int BanditsActive
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Bandits.Count; i++) if (Bandits[i].IsActiveAndEnabled) n++;
            return n;
        }
    }

    public int SharksChasing
    {
        get
        {
            if (Sharks == null) return 0;
            int n = 0;
            var sharks = Sharks.Sharks;
            for (int i = 0; i < sharks.Count; i++) if (sharks[i].ActiveState is Shark_ChasePlayerState) n++;
            return n;
        }
    }

    /// <summary>The rig on the loaded scene that holds a tile database, or null when none is loaded.</summary>
    public static IslandBenchRig? Attach(World world)
    {
        TileDatabase? tiles = null;
        Scene? scene = null;
        foreach (Scene loaded in world.Scenes.LoadedScenes)
        {
            foreach (SceneObject root in loaded.Roots)
            {
                tiles = root.GetComponentInChildren<TileDatabase>(true);
                if (tiles != null) break;
            }
            if (tiles != null)
            {
                scene = loaded;
                break;
            }
        }
        if (tiles == null || scene == null) return null;

        SharksManager? sharks = null;
        foreach (SceneObject root in scene.Roots) sharks ??= root.GetComponentInChildren<SharksManager>(true);
        var rig = new IslandBenchRig(scene, tiles, sharks);
        foreach (SceneObject root in scene.Roots)
        {
            root.GetComponentsInChildren(rig.Bandits, includeInactive: true);
            root.GetComponentsInChildren(rig.Assistants, includeInactive: true);
        }

        // The island's extent, from its tiles.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Tile tile in tiles.Tiles)
        {
            if (tile == null) continue;
            min = Vector3.Min(min, tile.CenterPosition);
            max = Vector3.Max(max, tile.CenterPosition);
        }
        Vector3 centre = (min + max) * 0.5f;
        centre.Y = 0f;
        Vector3 half = (max - min) * 0.5f;

        var driverObject = scene.CreateObject("Island bench driver");
        var sweep = scene.CreateObject("Island bench sweep").Transform;
        var swimmer = scene.CreateObject("Island bench swimmer").Transform;
        var driver = driverObject.AddComponent<Driver>();
        driver.Sweep = sweep;
        driver.Swimmer = swimmer;
        driver.Centre = centre;
        driver.Radii = new Vector2(MathF.Max(half.X * 0.6f, 1f), MathF.Max(half.Z * 0.6f, 1f));
        // Out past the shallows on the south side, clear of every tile.
        driver.Sea = centre + new Vector3(0f, 0f, -half.Z - 30f);
        driver.Place(0f);

        foreach (Camera camera in RenderRegistry.Of(world).Cameras)
        {
            if (camera.SceneObject.Scene != scene || camera.SceneObject.Tag != Camera.MainCameraTag) continue;
            var follow = camera.SceneObject.GetComponent<FollowCamera>();
            if (follow != null) follow.Target = sweep;
        }

        sharks?.SpawnAfter(swimmer);
        return rig;
    }

    private sealed class Driver : Component
    {
        public Transform Sweep = null!;
        public Transform Swimmer = null!;
        public Vector3 Centre;
        public Vector2 Radii;
        public Vector3 Sea;

        public void Place(float t)
        {
            float a = t * MathF.PI * 2f / LapSeconds;
            Sweep.Position = Centre + new Vector3(MathF.Cos(a) * Radii.X, 0.3f, MathF.Sin(a) * Radii.Y);
            // 5.5 m/s on a 20 m circle: sharks at 4.2 m/s settle on a circle inside it, never within reach.
            float b = t * 5.5f / 20f;
            Swimmer.Position = Sea + new Vector3(MathF.Cos(b), 0f, MathF.Sin(b)) * 20f;
        }

        protected override void Update() => Place((float)World.Time.TimeAsDouble);
    }
}
