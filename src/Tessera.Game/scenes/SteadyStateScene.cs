/*
 * Fills a scene with a repeatable load of targets, trigger zones, circling walkers, waiting
 * routines and turning cone scanners. Build creates the objects and sets their starting values;
 * from then on the engine's callbacks drive them. Walkers move in Update, zones count what enters
 * and leaves them, and scanners query in FixedUpdate. TargetLayer ties the targets to the
 * scanners' layer mask, so both sides must keep using it.
 */
using System.Collections;
using Tessera.Engine.Physics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace Tessera.Game.Diagnostics;

/// <summary>
/// A scene that exercises the frame the way play does: bodies walking through trigger zones, routines waiting,
/// cone queries every physics step. Benchmarks and the allocation test measure frames of it.
/// </summary>
public static class SteadyStateScene
{
    public const int TargetLayer = 3;

    public sealed class Counts
    {
        public int Walkers { get; init; } = 60;
        public int Zones { get; init; } = 20;
        public int Routines { get; init; } = 60;
        public int Scanners { get; init; } = 60;
        public int Targets { get; init; } = 200;
    }

    public static void Build(Scene scene, Counts counts)
    {
        // The fixed seed makes the layout repeat from run to run. Targets, walkers and scanners
        // draw from it in turn, so an added draw or a different target count shifts every later
        // position.
        var random = new Random(7);
        for (int i = 0; i < counts.Targets; i++)
        {
            var t = scene.CreateObject("target");
            t.Layer = TargetLayer;
            t.Transform.Position = new Vector3(random.NextSingle() * 40f - 20f, 0f, random.NextSingle() * 40f - 20f);
            t.AddComponent<SphereCollider>().Radius = 0.5f;
            t.AddComponent<ScanTarget>();
        }
        for (int i = 0; i < counts.Zones; i++)
        {
            var z = scene.CreateObject("zone");
            // Zones fill rows of five, 8 units apart: index 7 is column 2, row 1, which gives x =
            // 0 and z = -8.
            z.Transform.Position = new Vector3((i % 5) * 8f - 16f, 0f, (i / 5) * 8f - 16f);
            var box = z.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 2f, 3f);
            box.IsTrigger = true;
            z.AddComponent<ZoneCounter>();
        }
        for (int i = 0; i < counts.Walkers; i++)
        {
            var w = scene.CreateObject("walker");
            w.AddComponent<SphereCollider>().Radius = 0.4f;
            w.AddComponent<PhysicsBody>();
            var walker = w.AddComponent<Walker>();
            // No position is set here; the walker's first Update puts it on its circle.
            walker.Centre = new Vector3(random.NextSingle() * 30f - 15f, 0f, random.NextSingle() * 30f - 15f);
            walker.Radius = 2f + random.NextSingle() * 6f;
            walker.Phase = random.NextSingle() * MathF.Tau;
        }
        for (int i = 0; i < counts.Routines; i++) scene.CreateObject("ticker").AddComponent<RoutineTicker>();
        for (int i = 0; i < counts.Scanners; i++)
        {
            var s = scene.CreateObject("scanner");
            s.Transform.Position = new Vector3(random.NextSingle() * 40f - 20f, 0f, random.NextSingle() * 40f - 20f);
            s.AddComponent<ConeScanner>();
        }
    }

    public sealed class ScanTarget : Component;

    /// <summary>Walks a circle; its body crosses trigger zones on the way.</summary>
    public sealed class Walker : Component
    {
        public Vector3 Centre;
        public float Radius = 4f;
        public float Phase;

        protected override void Update()
        {
            // At 0.8 radians per second a full circle takes about 7.85 seconds, whatever the
            // radius.
            Phase += World.Time.DeltaTime * 0.8f;
            Transform.Position = Centre + new Vector3(MathF.Cos(Phase), 0f, MathF.Sin(Phase)) * Radius;
        }
    }

    public sealed class ZoneCounter : Component
    {
        /// <summary>
        /// Falls again on each exit, while Entries only grows, so Entries minus Inside is the
        /// number of exits seen.
        /// </summary>
        public int Inside;
        public int Entries;

        protected override void OnTriggerEnter(Collider other)
        {
            Inside++;
            Entries++;
        }

        protected override void OnTriggerExit(Collider other) => Inside--;
    }

    /// <summary>Waits on a cached wait object, as components should.</summary>
    public sealed class RoutineTicker : Component
    {
        private readonly WaitForSeconds _wait = new(0.1f);
        public int Ticks;

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                // Counts before waiting, so the first tick comes without a delay.
                Ticks++;
                yield return _wait;
            }
        }
    }

    /// <summary>Turns and looks for the nearest target in its cone every physics step.</summary>
    public sealed class ConeScanner : Component
    {
        private readonly Func<ScanTarget, bool> _accept;
        public ScanTarget? Current;

        /// <summary>
        /// Creates the delegate once; passing the method itself in FixedUpdate would allocate a new
        /// one every physics step.
        /// </summary>
        public ConeScanner() => _accept = Accept;

        protected override void FixedUpdate()
        {
            Transform.Rotate(new Vector3(0f, 90f * World.Time.DeltaTime, 0f));
            // The query takes a bit mask, not a layer number: layer 3 becomes 8.
            Current = TarnPhysicsUtility.ClosestInOverlapCone(Transform, 6f, 90f, 1 << TargetLayer, _accept);
        }

        private bool Accept(ScanTarget t) => t.Enabled;
    }
}
