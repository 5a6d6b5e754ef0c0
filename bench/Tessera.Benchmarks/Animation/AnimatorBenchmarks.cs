/*
 * Times animator evaluation by itself, outside a world frame. Setup keys three clips to the same
 * ten part paths, puts them on the layers of one controller that all characters share, and gives
 * each character a body with ten named children. It then runs the world for 30 frames, so the
 * timed calls start from animators already in motion. The benchmark steps the stored animators by
 * a sixtieth of a second.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Animation;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Benchmarks.Animation;

/// <summary>A crowd of characters with a walk base layer, a hitting layer and a swimming layer, ten animated parts each.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const int Parts = 10;
    private Animator[] _animators = [];

    [Params(1, 100)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("bench");
        var walk = new AnimationClip("walk", 1f, true).Event(0.25f, "Step").Event(0.75f, "Step");
        var chop = new AnimationClip("chop", 0.6f, true).Event(0.3f, "Step");
        var swim = new AnimationClip("swim", 1.2f, true);
        // Each path must equal the name of a child created under the body below, because the clips
        // refer to parts by name.
        for (int p = 0; p < Parts; p++)
        {
            string path = $"Part{p}";
            // The peak differs per part: 30 for Part0 up to 39 for Part9. First and last keys are
            // equal, so the looping clip has no jump at its seam.
            walk.Keys(path, TrackProperty.EulerRotation, Interpolation.Smooth, (0f, Vector3.Zero), (0.5f, new Vector3(30 + p, 0, 0)), (1f, Vector3.Zero));
            chop.Keys(path, TrackProperty.Rotation, Interpolation.Linear, (0f, Vector3.Zero), (0.3f, new Vector3(0, 80, 0)), (0.6f, Vector3.Zero));
            swim.Wave(path, TrackProperty.Position, Vector3.Zero, new Vector3(0, 0.1f, 0.05f), cycles: 2);
        }
        var controller = new AnimatorController("character").Float("Speed").Bool("moving")
            .Layer("Base", l => l.State("Idle", null).State("Walk", walk, speedParameter: "Speed")
                .Transition("Idle", "Walk", 0.2f, null, "moving").Transition("Walk", "Idle", 0.2f, null, "!moving"))
            .Layer("Hit", l => l.State("Chop", chop), weight: 0.7f)
            .Layer("Swim", l => l.State("Swim", swim), weight: 0.3f);

        _animators = new Animator[Characters];
        for (int c = 0; c < Characters; c++)
        {
            var body = scene.CreateObject($"character{c}");
            for (int p = 0; p < Parts; p++) scene.CreateObject($"Part{p}", body.Transform);
            body.AddComponent<StepSink>();
            var a = body.AddComponent<Animator>();
            a.Controller = controller;
            // Base lists the clipless Idle first; this flag meets the "moving" condition that
            // leads to Walk, which has keys to sample.
            a.SetBool("moving", true);
            a.SetFloat("Speed", 1f);
            _animators[c] = a;
        }
        world.RunFrames(30);
    }

    [Benchmark]
    public void EvaluateOneFrame()
    {
        var animators = _animators;
        for (int i = 0; i < animators.Length; i++) animators[i].Evaluate(1f / 60f);
    }

    private sealed class StepSink : Component
    {
        public int Steps;

        public void Step() => Steps++;
    }
}
