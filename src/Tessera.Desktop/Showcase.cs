/*
 * Builds a playable demo island in code: hex tiles with trees and rocks, colliders, a walker with
 * input and animation, a follow camera and a hum. Build is the entry point; it makes one Palette
 * of meshes and materials, places objects through Tree and Add, and returns the walker's
 * transform. A single JoystickInputSO links the walker's binder, movement provider and
 * ShowcaseAutopilot, so the autopilot steers through the same input as a player. After that, the
 * autopilot and Spinner run from their per-frame overrides. Several heights are repeated as plain
 * numbers in Palette, Build and Spinner and must be changed together.
 */
using System.Numerics;
using Tessera.Engine.Animation;
using Tessera.Engine.Input;
using Tessera.Engine.Physics;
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

    /// <summary>
    /// Maps axial hex coordinates to a tile centre on a flat-topped grid: a step in q moves 1.5
    /// sizes along X and half a row along Z, a step in r one full row along Z. The size is 2% above
    /// the tile radius, which leaves a thin gap between neighbours. So (1, 0) lands at X 1.53, Z
    /// 0.88, and (0, 1) at X 0, Z 1.77.
    /// </summary>
    public static Vector3 HexToWorld(int q, int r, float y = 0f)
    {
        float size = TileRadius * 1.02f;
        return new Vector3(size * 1.5f * q, y, size * MathF.Sqrt(3f) * (r + q * 0.5f));
    }

    /// <summary>
    /// Holds the meshes and materials that tiles, trees, rocks and crates share, so that repeated
    /// objects don't build their own copies.
    /// </summary>
    public sealed class Palette
    {
        /// <summary>
        /// The prism height, 1.3 here and 1.15 for sand, is repeated in Build, which subtracts it
        /// to place a tile by its top.
        /// </summary>
        public readonly Mesh GrassTile = MeshFactory.HexPrism(TileRadius, 1.3f, 0.09f, Grass, SandDark, GrassLight);
        public readonly Mesh SandTile = MeshFactory.HexPrism(TileRadius, 1.15f, 0.12f, Sand, SandDark, Sand);
        /// <summary>
        /// Starts just inside the tile's edge and reaches 0.22 past its radius, so no gap opens
        /// between tile and foam.
        /// </summary>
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
        // The fixed seed repeats the same layout from run to run. Numbers are drawn in loop order,
        // so adding, removing or moving a draw changes the tiles, trees and rocks that come after
        // it.
        var rng = new Random(7);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(32f, -40f, 0f);
        sun.AddComponent<DirectionalLight>().ShadowDistance = 28f;

        var water = scene.CreateObject("Water");
        water.AddComponent<WaterSurface>();

        // Two rings of grass around the centre, a sandy outer ring.
        for (int q = -3; q <= 3; q++)
        {
            for (int r = -3; r <= 3; r++)
            {
                // The third cube coordinate, chosen so that q + r + s = 0; the largest absolute
                // value of the three is then the distance in tiles from the centre. For example
                // (2, -3) gives s = 1 and ring 3, while (3, 3) gives s = -6 and ring 6.
                int s = -q - r;
                int ring = Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(s)));
                // The two loops cover a rhombus, so its corners beyond ring 3 are cut off here.
                // The random number is drawn for ring 3 alone, where about 45% of the tiles are
                // dropped to make a ragged shore.
                if (ring > 3 || (ring == 3 && rng.NextDouble() < 0.45)) continue;
                bool beach = ring == 3;
                float top = beach ? 0.15f : 0.3f + (ring == 0 ? 0.1f : 0f);
                var tile = scene.CreateObject($"Tile {q},{r}");
                float height = beach ? 1.15f : 1.3f;
                // The tile's origin is at its base, hence the subtraction: sand (0.15 - 1.15) and
                // grass (0.3 - 1.3) both start at -1, while the centre tile, with its top at 0.4,
                // starts at -0.9.
                tile.Transform.Position = HexToWorld(q, r, top - height);
                Add(tile, beach ? p.SandTile : p.GrassTile, p.Lit, isStatic: true);

                var foam = scene.CreateObject("Foam", null);
                foam.Transform.Position = HexToWorld(q, r, 0.03f);
                Add(foam, p.Foam, p.FoamMat, shadows: false);

                // Beaches stay bare, and the centre tile is kept free for the crates.
                if (beach || (q == 0 && r == 0)) continue;
                // The upper bound is exclusive, so a tile gets 0, 1 or 2 trees.
                int trees = rng.Next(0, 3);
                for (int t = 0; t < trees; t++)
                {
                    // Each axis stays within 0.55 of the centre, at most about 0.78 diagonally, so
                    // a trunk stands inside the tile, whose flat sides are about 0.87 away.
                    var offset = new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 1.1f;
                    Tree(scene, p, HexToWorld(q, r, top) + offset, rng.NextDouble() < 0.5, 0.8f + (float)rng.NextDouble() * 0.5f);
                }
                if (rng.NextDouble() < 0.4)
                {
                    var rock = scene.CreateObject("Rock");
                    rock.Transform.Position = HexToWorld(q, r, top + 0.08f) + new Vector3(0.45f, 0f, -0.3f);
                    rock.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f);
                    rock.Transform.Rotation = MathUtil.FromEuler(0f, (float)rng.NextDouble() * 360f, 0f);
                    Add(rock, p.Rock, p.Lit, isStatic: true);
                }
            }
        }

        // A few crates on the centre tile, a coin that spins.
        for (int i = 0; i < 3; i++)
        {
            var crate = scene.CreateObject("Crate");
            // 0.4 is the centre tile's top and 0.18 half a crate, so the first crate rests on the
            // grass. Each further one rises by the full 0.36, giving centres at 0.58, 0.94 and
            // 1.30, with a small shift and turn to make the stack look uneven.
            crate.Transform.Position = HexToWorld(0, 0, 0.4f + 0.18f) + new Vector3(-0.5f + i * 0.05f, i * 0.36f, 0.35f);
            crate.Transform.Rotation = MathUtil.FromEuler(0f, i * 17f, 0f);
            Add(crate, p.Crate, p.Lit, isStatic: true);
        }
        var coin = scene.CreateObject("Coin");
        // This height lasts until Spinner's first update, which sets Y from its own 1.0 and keeps
        // X and Z.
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

        // Ground for the capsule: the island's top, and the sea floor around it for wading.
        var land = scene.CreateObject("Land collider");
        // The tiles get no colliders; this one box carries the walker. Its centre lies half its
        // thickness below 0.3, which puts its top level with the grass of rings 1 and 2. The
        // seabed box is placed the same way, with its top at -0.45.
        land.Transform.Position = new Vector3(0f, 0.3f - 0.5f, 0f);
        land.AddComponent<BoxCollider>().Size = new Vector3(9f, 1f, 9f);
        var seabed = scene.CreateObject("Seabed collider");
        seabed.Transform.Position = new Vector3(0f, -0.45f - 0.5f, 0f);
        seabed.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        var walker = scene.CreateObject("Player");
        // Built asleep so every component wakes with its fields already set.
        walker.SetActive(false);
        walker.Transform.Position = HexToWorld(0, 1, 0.3f);
        // The animation tracks below find this object by the name "Body", so rename both together.
        // Head and pack are its children and therefore bob and sway with it.
        var body = scene.CreateObject("Body", walker.Transform);
        Add(body, p.Body, p.Lit);
        var head = scene.CreateObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.12f, 0f);
        Add(head, p.Head, p.Lit);
        var pack = scene.CreateObject("Pack", body.Transform);
        pack.Transform.LocalPosition = new Vector3(0f, 0.55f, -0.3f);
        pack.Transform.LocalScale = new Vector3(0.9f, 1.1f, 0.6f);
        Add(pack, p.Crate, p.Lit);
        var trail = walker.AddComponent<TrailRenderer>();
        trail.StartWidth = 0.35f;
        trail.Time = 0.6f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.45f);

        var mover = walker.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 1.3f;
        // Half of Height, which puts the bottom of the capsule at the walker's origin.
        mover.Center = new Vector3(0f, 0.65f, 0f);
        var controller = walker.AddComponent<CharacterControllerDirection>();
        controller.BaseMoveSpeed = 3.5f;
        // The binder, the provider and the autopilot must all get this same instance; with
        // separate ones, the autopilot's stick would not reach the provider.
        var input = new JoystickInputSO { Id = "playerJoystick" };
        var binder = walker.AddComponent<JoystickInputBinder>();
        BindField(binder, "_input", input);
        var provider = walker.AddComponent<DirectionalMovementInputProvider>();
        BindField(provider, "_input", input);
        BindField(provider, "_target", controller);
        walker.AddComponent<ShowcaseAutopilot>().Input = input;

        // A walk that bobs and sways the body, driven by the controller's speed.
        var walk = new AnimationClip("walk", 0.4f, loop: true)
            .Keys("Body", TrackProperty.Position, Interpolation.Smooth, (0f, Vector3.Zero), (0.1f, new Vector3(0f, 0.07f, 0f)), (0.2f, Vector3.Zero), (0.3f, new Vector3(0f, 0.07f, 0f)), (0.4f, Vector3.Zero))
            .Keys("Body", TrackProperty.EulerRotation, Interpolation.Smooth, (0f, new Vector3(4f, 0f, -4f)), (0.2f, new Vector3(4f, 0f, 4f)), (0.4f, new Vector3(4f, 0f, -4f)));
        // In both clips a track's first and last keys match, so the loop has no jump. The walk
        // bobs twice per 0.4 cycle but sways across and back once, which gives one bob per step.
        var idle = new AnimationClip("idle", 2f, loop: true)
            .Keys("Body", TrackProperty.Position, Interpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(0f, 0.02f, 0f)), (2f, Vector3.Zero));
        var animator = walker.AddComponent<Animator>();
        // The parameter name "Speed" must agree here, in the two conditions and in the bridge's
        // _speedParameterName. Both comparisons are strict, so at exactly 0.2 the current state is
        // kept.
        animator.Controller = new AnimatorController("player").Float("Speed")
            .Layer("Base", l => l.State("Idle", idle).State("Walk", walk)
                .Transition("Idle", "Walk", 0.12f, null, "Speed > 0.2").Transition("Walk", "Idle", 0.15f, null, "Speed < 0.2"));
        var bridge = walker.AddComponent<CharacterAnimationController>();
        BindField(bridge, "_animationMachine", animator);
        BindField(bridge, "_characterControllerObject", walker);
        BindField(bridge, "_speedParameterName", "Speed");
        // Has to follow the last field assignment and BindField call on the walker, since its
        // components wake here.
        walker.SetActive(true);

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        var follow = camObj.AddComponent<FollowCamera>();
        follow.Offset = new Vector3(0f, 7f, -9.5f);
        follow.Target = walker.Transform;
        camObj.AddComponent<CameraBrain>();
        camObj.AddComponent<Tessera.Engine.Audio.AudioListener>();
        // In the loop below the second pair of notes starts at 4 while the first lasts 4.8, so the
        // chords overlap by 0.8 instead of leaving a silence.
        var music = camObj.AddComponent<Tessera.Engine.Audio.MusicPlayer>();
        // A slow two-chord hum; the island's real tune lives in the game's content.
        music.Music = Tessera.Engine.Audio.ClipSynth.RenderLoop("showcase-hum",
        [
            new() { Frequency = 130.81f, Length = 4.8f, Attack = 1f, Release = 1.2f, Volume = 0.3f },
            new() { Frequency = 196f, Length = 4.8f, Attack = 1f, Release = 1.2f, Volume = 0.2f },
            new() { Start = 4f, Frequency = 110f, Length = 4.8f, Attack = 1f, Release = 1.2f, Volume = 0.3f },
            new() { Start = 4f, Frequency = 164.81f, Length = 4.8f, Attack = 1f, Release = 1.2f, Volume = 0.2f },
        ], 8f, 0.5f);
        music.Play();
        return walker.Transform;
    }

    /// <summary>
    /// Scale sits on the root, so trunk and crown grow together and the crown's offset scales with
    /// them.
    /// </summary>
    private static void Tree(Scene scene, Palette p, Vector3 at, bool pine, float scale)
    {
        var tree = scene.CreateObject("Tree");
        tree.Transform.Position = at;
        tree.Transform.LocalScale = new Vector3(scale);
        // The turn comes from the position, which varies the trees without another draw from the
        // random sequence.
        tree.Transform.Rotation = MathUtil.FromEuler(0f, at.X * 40f, 0f);
        var trunk = scene.CreateObject("Trunk", tree.Transform);
        Add(trunk, p.Trunk, p.Lit, isStatic: true);
        var crown = scene.CreateObject("Crown", tree.Transform);
        // Both crowns overlap the 0.6 tall trunk: the cone is set at 0.45, and the sphere of
        // radius 0.42 centred at 0.85 reaches down to 0.43.
        crown.Transform.LocalPosition = new Vector3(0f, pine ? 0.45f : 0.85f, 0f);
        Add(crown, pine ? p.Crown : p.CrownRound, p.Lit, isStatic: true);
    }

    /// <summary>
    /// Pass isStatic for things that stay put after Build, such as tiles, rocks, crates and trees;
    /// the coin and the walker's parts move and leave it false.
    /// </summary>
    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Material material, bool shadows = true, bool isStatic = false)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.IsStatic = isStatic;
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return r;
    }

    /// <summary>Strolls a loop over the island while nobody touches the controls, so the window is never still.</summary>
    public sealed class ShowcaseAutopilot : Component
    {
        /// <summary>
        /// Seconds since the last real input. It starts at the threshold, so the stroll begins at
        /// once instead of after a 3 second wait.
        /// </summary>
        private float _idle = 3f;

        public JoystickInputSO? Input { get; set; }

        /// <summary>
        /// Runs late because it depends on the binder having replaced last frame's stick; otherwise
        /// the autopilot's own value could pass for a player's.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Input == null) return;
            // The binder has written this frame's real input by now.
            if (Input.HasInput)
            {
                _idle = 0f;
                return;
            }
            _idle += World.Time.DeltaTime;
            if (_idle < 3f) return;
            // Heading along an ellipse around the centre tile.
            var pos = Transform.Position - HexToWorld(0, 0);
            // Vector2.Y carries world Z here. The tiny X term keeps the sum from being zero, and
            // Normalize from returning NaN, when the walker stands exactly on the centre.
            var tangent = Vector2.Normalize(new Vector2(-pos.Z, pos.X) + new Vector2(0.001f, 0f));
            // Pulls towards a circle of radius 2.2 and changes sign there. At (3, 0) it is (-0.6,
            // 0), back towards the centre; at (1, 0) it is (0.3, 0), outwards.
            var inward = new Vector2(-pos.X, -pos.Z) * 0.25f * (new Vector2(pos.X, pos.Z).Length() - 2.2f);
            var dir = tangent + inward;
            // World to stick: undo the camera's yaw so the provider's rotation lands back on this heading.
            float yaw = Camera.Main != null ? MathUtil.ToEuler(Camera.Main.Transform.Rotation).Y * MathUtil.Deg2Rad : 0f;
            float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
            // With a yaw of 90 degrees, a heading of (1, 0) becomes the stick (0, 1). Without a
            // main camera the yaw is 0 and the heading passes unchanged.
            var stick = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
            Input.UpdateInput(MoveInput.ClampLength(stick, 0.75f));
        }
    }

    /// <summary>
    /// Sets a non-public instance field by name through reflection, so the compiler won't notice a
    /// renamed field: a wrong name fails here at run time with a null reference. The lookup uses
    /// the target's own type and does not find private fields declared in a base class.
    /// </summary>
    private static void BindField(object target, string field, object value)
        => target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    /// <summary>Turns about the vertical axis.</summary>
    public sealed class Spinner : Component
    {
        protected override void Update()
        {
            // Computed from total time rather than added up per frame, so it doesn't drift with
            // frame rate. The 90 degree pitch stands the flat cylinder on its edge, and 120
            // degrees a second makes a full turn every 3 seconds.
            Transform.Rotation = MathUtil.FromEuler(90f, (float)World.Time.TimeAsDouble * 120f, 0f);
            var p = Transform.Position;
            // Bobs 0.08 either way around 1.0, one cycle in about 3.1 seconds; the 1.0 repeats the
            // coin's height in Build.
            Transform.Position = new Vector3(p.X, 1.0f + MathF.Sin((float)World.Time.TimeAsDouble * 2f) * 0.08f, p.Z);
        }
    }
}
