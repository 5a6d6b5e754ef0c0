using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Desktop;

/// <summary>A small island built in code, shown when no content scene is loaded: tiles, water, sun, a walker.</summary>
public static class Showcase
{
    public static readonly Color Grass = new(0.56f, 0.80f, 0.42f);
    public static readonly Color GrassLight = new(0.66f, 0.86f, 0.48f);
    public static readonly Color Sand = new(0.93f, 0.81f, 0.58f);
    public static readonly Color SandDark = new(0.86f, 0.72f, 0.50f);
    public static readonly Color Sky = new(0.66f, 0.85f, 0.92f);

    /// <summary>Corner-to-centre distance of a tile.</summary>
    public const float TileRadius = 1f;

    public static Vector3 HexToWorld(int q, int r, float y = 0f)
    {
        float size = TileRadius * 1.02f;
        return new Vector3(size * 1.5f * q, y, size * MathF.Sqrt(3f) * (r + q * 0.5f));
    }

    public sealed class Palette
    {
        public readonly Mesh GrassTile = MeshFactory.HexPrism(TileRadius, 1.3f, 0.09f, Grass, SandDark, GrassLight);
        public readonly Mesh SandTile = MeshFactory.HexPrism(TileRadius, 1.15f, 0.12f, Sand, SandDark, Sand);
        public readonly Mesh Foam = MeshFactory.HexRing(TileRadius * 0.98f, TileRadius * 1.22f);
        public readonly Mesh Trunk = MeshFactory.Cylinder(0.09f, 0.6f, 6, new Color(0.55f, 0.38f, 0.26f));
        public readonly Mesh Crown = MeshFactory.Cone(0.42f, 0.9f, 7, new Color(0.30f, 0.62f, 0.36f));
        public readonly Mesh CrownRound = MeshFactory.IcoSphere(0.42f, 1, new Color(0.42f, 0.70f, 0.34f));
        public readonly Mesh Rock = MeshFactory.IcoSphere(0.25f, 0, new Color(0.70f, 0.70f, 0.72f));
        public readonly Mesh Body = MeshFactory.Capsule(0.28f, 0.95f, 10, 3, new Color(0.98f, 0.55f, 0.40f));
        public readonly Mesh Head = MeshFactory.IcoSphere(0.22f, 1, new Color(1f, 0.86f, 0.72f));
        public readonly Mesh Crate = MeshFactory.Box(0.36f, new Color(0.78f, 0.58f, 0.36f));
        public readonly Mesh Coin = MeshFactory.Cylinder(0.16f, 0.05f, 10, new Color(1f, 0.82f, 0.25f));
        public readonly Material Lit = new("lit", Color.White);
        public readonly Material FoamMat = new("foam", new Color(1f, 1f, 1f, 0.55f), MaterialKind.Unlit) { Transparent = true, CastShadows = false };
    }

    /// <summary>Builds the island into <paramref name="scene"/>; returns the walker the camera follows.</summary>
    public static Transform Build(World world, Scene scene)
    {
        var p = new Palette();
        var rng = new Random(7);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(32f, -40f, 0f);
        sun.AddComponent<DirectionalLight>();

        var water = scene.CreateObject("Water");
        water.AddComponent<WaterSurface>();

        // Two rings of grass around the centre, a sandy outer ring.
        for (int q = -3; q <= 3; q++)
        {
            for (int r = -3; r <= 3; r++)
            {
                int s = -q - r;
                int ring = Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(s)));
                if (ring > 3 || (ring == 3 && rng.NextDouble() < 0.45)) continue;
                bool beach = ring == 3;
                float top = beach ? 0.15f : 0.3f + (ring == 0 ? 0.1f : 0f);
                var tile = scene.CreateObject($"Tile {q},{r}");
                float height = beach ? 1.15f : 1.3f;
                tile.Transform.Position = HexToWorld(q, r, top - height);
                Add(tile, beach ? p.SandTile : p.GrassTile, p.Lit);

                var foam = scene.CreateObject("Foam", null);
                foam.Transform.Position = HexToWorld(q, r, 0.03f);
                Add(foam, p.Foam, p.FoamMat, shadows: false);

                if (beach || (q == 0 && r == 0)) continue;
                int trees = rng.Next(0, 3);
                for (int t = 0; t < trees; t++)
                {
                    var offset = new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 1.1f;
                    Tree(scene, p, HexToWorld(q, r, top) + offset, rng.NextDouble() < 0.5, 0.8f + (float)rng.NextDouble() * 0.5f);
                }
                if (rng.NextDouble() < 0.4)
                {
                    var rock = scene.CreateObject("Rock");
                    rock.Transform.Position = HexToWorld(q, r, top + 0.08f) + new Vector3(0.45f, 0f, -0.3f);
                    rock.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f);
                    rock.Transform.Rotation = MathUtil.FromEuler(0f, (float)rng.NextDouble() * 360f, 0f);
                    Add(rock, p.Rock, p.Lit);
                }
            }
        }

        // A few crates on the centre tile, a coin that spins.
        for (int i = 0; i < 3; i++)
        {
            var crate = scene.CreateObject("Crate");
            crate.Transform.Position = HexToWorld(0, 0, 0.4f + 0.18f) + new Vector3(-0.5f + i * 0.05f, i * 0.36f, 0.35f);
            crate.Transform.Rotation = MathUtil.FromEuler(0f, i * 17f, 0f);
            Add(crate, p.Crate, p.Lit);
        }
        var coin = scene.CreateObject("Coin");
        coin.Transform.Position = HexToWorld(1, 0, 1.0f);
        Add(coin, p.Coin, new Material("coin", Color.White) { Emission = new Color(0.18f, 0.12f, 0f) });
        coin.AddComponent<Spinner>();
        var sparkle = coin.AddComponent<ParticleEmitter>();
        sparkle.Rate = 6f;
        sparkle.Speed = 0.8f;
        sparkle.Gravity = -0.5f;
        sparkle.StartSize = 0.12f;
        sparkle.EndSize = 0.02f;
        sparkle.StartColor = new Color(1f, 0.95f, 0.6f, 0.9f);
        sparkle.EndColor = new Color(1f, 1f, 1f, 0f);

        var walker = scene.CreateObject("Walker");
        walker.Transform.Position = HexToWorld(0, 1, 0.3f);
        var body = scene.CreateObject("Body", walker.Transform);
        Add(body, p.Body, p.Lit);
        var head = scene.CreateObject("Head", walker.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.12f, 0f);
        Add(head, p.Head, p.Lit);
        var pack = scene.CreateObject("Pack", walker.Transform);
        pack.Transform.LocalPosition = new Vector3(0f, 0.55f, -0.3f);
        pack.Transform.LocalScale = new Vector3(0.9f, 1.1f, 0.6f);
        Add(pack, p.Crate, p.Lit);
        var trail = walker.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.35f;
        trail.Time = 0.6f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.45f);
        var walk = walker.AddComponent<ShowcaseWalker>();
        var input = world.Services.Get<InputState>();
        if (input != null) walk.UseInput(new MoveInput(input, world.Services.Get<OnScreenJoystick>()));

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        var follow = camObj.AddComponent<FollowCamera>();
        follow.Offset = new Vector3(0f, 9.5f, -8.5f);
        follow.Target = walker.Transform;
        camObj.AddComponent<CameraBrain>();
        return walker.Transform;
    }

    private static void Tree(Scene scene, Palette p, Vector3 at, bool pine, float scale)
    {
        var tree = scene.CreateObject("Tree");
        tree.Transform.Position = at;
        tree.Transform.LocalScale = new Vector3(scale);
        tree.Transform.Rotation = MathUtil.FromEuler(0f, at.X * 40f, 0f);
        var trunk = scene.CreateObject("Trunk", tree.Transform);
        Add(trunk, p.Trunk, p.Lit);
        var crown = scene.CreateObject("Crown", tree.Transform);
        crown.Transform.LocalPosition = new Vector3(0f, pine ? 0.45f : 0.85f, 0f);
        Add(crown, pine ? p.Crown : p.CrownRound, p.Lit);
    }

    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Material material, bool shadows = true)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return r;
    }

    /// <summary>Walks where the stick, keys or joystick point (relative to the camera); otherwise strolls a loop.</summary>
    public sealed class ShowcaseWalker : Component
    {
        private float _t;
        private MoveInput? _move;
        private float _idle = 99f;

        public void UseInput(MoveInput move) => _move = move;

        protected override void Update()
        {
            var stick = _move?.Read() ?? Vector2.Zero;
            if (stick.LengthSquared() > 0.01f)
            {
                _idle = 0f;
                var cam = Camera.Main;
                float yaw = cam != null ? MathUtil.ToEuler(cam.Transform.Rotation).Y : 0f;
                var heading = Vector3.Transform(new Vector3(stick.X, 0f, stick.Y), MathUtil.FromEuler(0f, yaw, 0f));
                float speed = 3.5f * MathF.Min(1f, stick.Length());
                var next = Transform.Position + heading * speed * World.Time.DeltaTime;
                next.Y = 0.3f + MathF.Abs(MathF.Sin((float)World.Time.TimeAsDouble * 9f)) * 0.06f;
                var rot = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(Vector3.Normalize(heading)), 720f * World.Time.DeltaTime);
                Transform.SetPositionAndRotation(next, rot);
                return;
            }
            _idle += World.Time.DeltaTime;
            if (_idle < 3f) return;
            _t += World.Time.DeltaTime;
            float a = _t * 0.45f;
            var center = HexToWorld(0, 0, 0.3f);
            var pos = center + new Vector3(MathF.Cos(a) * 2.2f, MathF.Abs(MathF.Sin(_t * 7f)) * 0.06f, MathF.Sin(a) * 1.6f);
            var dir = new Vector3(-MathF.Sin(a) * 2.2f, 0f, MathF.Cos(a) * 1.6f);
            Transform.SetPositionAndRotation(pos, MathUtil.LookRotation(Vector3.Normalize(dir)));
        }
    }

    /// <summary>Turns about the vertical axis.</summary>
    public sealed class Spinner : Component
    {
        protected override void Update()
        {
            Transform.Rotation = MathUtil.FromEuler(90f, (float)World.Time.TimeAsDouble * 120f, 0f);
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, 1.0f + MathF.Sin((float)World.Time.TimeAsDouble * 2f) * 0.08f, p.Z);
        }
    }
}
