/*
 * Measures tweening in two settings: a frame in which all tweens keep running, and a round in
 * which they are started and completed. The first class compares its runners with a hand-written
 * loop over structs, using durations too long to end during a run. The second uses durations
 * shorter than one update, so each call finishes what it started and leaves the runner ready for
 * the next. Both setups do an untimed pass first to keep first-use costs out of the results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

namespace Tessera.Benchmarks.Tweening;

/// <summary>
/// One frame of 10,000 running tweens against the least work that frame can be: a loop that advances, eases and
/// lerps 10,000 plain structs.
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmarks
{
    private const int Count = 10_000;
    private const float Dt = 1f / 60f;

    private struct Plain
    {
        public Vector3 From;
        public Vector3 To;
        public Vector3 Value;
        public float Elapsed;
        public float Duration;
    }

    private Plain[] _plain = [];
    /// <summary>
    /// Transform moves and float setters have separate runners, so each benchmark updates only its
    /// own kind.
    /// </summary>
    private TweenRunner _moves = null!;
    private TweenRunner _floats = null!;
    private float[] _values = [];

    [GlobalSetup]
    public void Setup()
    {
        _plain = new Plain[Count];
        // A duration of 1e6 is sixty million steps of Dt, so no tween completes and the load stays
        // constant.
        for (int i = 0; i < Count; i++) _plain[i] = new Plain { From = Vector3.Zero, To = new Vector3(i, 1f, 2f), Duration = 1e6f };

        _moves = new TweenRunner(Count, 16);
        for (int i = 0; i < Count; i++)
        {
            var t = new SceneObject("o").Transform;
            _moves.Move(t, new Vector3(i, 1f, 2f), 1e6f);
        }

        _values = new float[Count];
        _floats = new TweenRunner(Count, 16);
        for (int i = 0; i < Count; i++)
        {
            // Each closure needs its own copy. A for loop has one variable for all passes, so
            // capturing i would make every setter write to index 10,000, past the end of the
            // array.
            int index = i;
            _floats.To(v => _values[index] = v, 0f, i, 1e6f);
        }
        _moves.Update(Dt, Dt);
        _floats.Update(Dt, Dt);
    }

    [Benchmark(Baseline = true)]
    public float BareLoopOfPlainStructs()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            // The ref makes the writes land in the array; a plain local would be a copy, and
            // Elapsed would never advance.
            ref var p = ref items[i];
            p.Elapsed += Dt;
            float e = Easing.Evaluate(Ease.OutQuad, p.Elapsed / p.Duration);
            p.Value = Vector3.Lerp(p.From, p.To, e);
        }
        return items[^1].Value.X;
    }

    [Benchmark]
    public void TenThousandTransformMoves() => _moves.Update(Dt, Dt);

    [Benchmark]
    public void TenThousandFloatTweens() => _floats.Update(Dt, Dt);
}

/// <summary>Starting and finishing tweens and sequences once the pools are warm: the goal is no allocation at all.</summary>
[MemoryDiagnoser]
public class TweenLifecycleBenchmarks
{
    private const int Count = 10_000;
    private const int Sequences = 1_000;

    private Transform[] _transforms = [];
    private TweenRunner _runner = null!;
    private Action _onComplete = null!;

    [GlobalSetup]
    public void Setup()
    {
        _transforms = new Transform[Count];
        for (int i = 0; i < Count; i++) _transforms[i] = new SceneObject("o").Transform;
        _runner = new TweenRunner(Count, Sequences);
        // One stored delegate serves every tween, so the callback adds no allocation to the
        // measurement.
        _onComplete = static () => { };
        StartAndFinishTenThousandTweens();
        ThousandSequencesOfThreeJoinedTweens();
    }

    [Benchmark]
    public void StartAndFinishTenThousandTweens()
    {
        // The update of 0.02 exceeds the 0.01 duration, so a single step completes every move.
        for (int i = 0; i < Count; i++) _runner.Move(_transforms[i], Vector3.One, 0.01f).OnComplete(_onComplete);
        _runner.Update(0.02f, 0.02f);
    }

    [Benchmark]
    public void ThousandSequencesOfThreeJoinedTweens()
    {
        for (int i = 0; i < Sequences; i++)
        {
            var t = _transforms[i];
            // Joined tweens run side by side, so the sequence lasts 0.01 and ends within the one
            // update. Appended one after another they would need 0.03 and pile up from call to
            // call.
            _runner.Sequence()
                .Append(_runner.LocalJump(t, Vector3.One, 1f, 1, 0.01f))
                .Join(_runner.LocalRotate(t, new Vector3(0f, 90f, 0f), 0.01f))
                .Join(_runner.Scale(t, 0.5f, 0.01f))
                .OnComplete(_onComplete);
        }
        _runner.Update(0.02f, 0.02f);
    }
}
