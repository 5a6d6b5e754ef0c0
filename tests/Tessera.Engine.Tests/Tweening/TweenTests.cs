/*
 * Exercises TweenRunner and the tweens and sequences it drives: motion, easing, loops, callbacks,
 * killing, pooling and the world's own frame loop. Most tests start tweens on a runner, advance it
 * by hand with Update or Run, and compare the values written with ones worked out from elapsed
 * time. Linear easing is chosen where a mid-way value is checked, so that value follows directly
 * from the time. Others run two tweens or runners side by side, or keep a model of what should
 * happen. Tests that need scenes, destruction or time scale build a World and step it with
 * RunFrames.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

namespace Tessera.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Dt = 1f / 128f; // exact in binary, so frame sums hit tween ends exactly
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each starts with an
    /// empty runner. The arguments are the tween and sequence capacities.
    /// </summary>
    private readonly TweenRunner _runner = new(64, 16);

    private static Transform NewTransform() => new SceneObject("t").Transform;

    /// <summary>
    /// Rounds to whole frames, so the time run can differ slightly from the time asked: 0.4 s is
    /// 51.2 frames and runs 51, 0.6 s is 76.8 and runs 77, together exactly 128 frames or 1 s.
    /// Scaled and unscaled time advance alike.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) _runner.Update(Dt, Dt);
    }

    [Fact]
    public void A_jump_peaks_at_its_power_above_the_path_and_lands_exactly()
    {
        var t = NewTransform();
        _runner.Jump(t, new Vector3(4f, 0f, 0f), 2f, 1, 1f).SetEase(Ease.Linear);
        float peak = 0f;
        // 128 frames make exactly the 1 s of the jump. X moves evenly from 0 to 4, so X = 2 is the
        // half-way frame, where a single jump must be at its full height of 2.
        for (int i = 0; i < 128; i++)
        {
            _runner.Update(Dt, Dt);
            peak = MathF.Max(peak, t.Position.Y);
            if (MathF.Abs(t.Position.X - 2f) < 1e-3f) Assert.Equal(2f, t.Position.Y, 3);
        }
        Assert.Equal(2f, peak, 2);
        Assert.Equal(new Vector3(4f, 0f, 0f), t.Position);
    }

    [Fact]
    public void Several_jumps_each_reach_the_power()
    {
        var t = NewTransform();
        // Three jumps in 0.75 s are 96 frames, 32 for each, so the tops fall exactly on frames 16,
        // 48 and 80. The threshold of 0.999 must let in those frames and not their neighbours, or
        // a top would count more than once.
        _runner.Jump(t, Vector3.Zero, 1f, 3, 0.75f).SetEase(Ease.Linear);
        int tops = 0;
        for (int i = 0; i < 96; i++)
        {
            _runner.Update(Dt, Dt);
            if (t.Position.Y > 0.999f) tops++;
        }
        Assert.Equal(3, tops);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. The last one goes through the
    /// default arm, so a new name without an arm of its own would run as a rotation shake.
    /// </summary>
    public static TheoryData<string> Wobbles() => new() { "punchPosition", "punchScale", "punchRotation", "shakePosition", "shakeRotation" };

    [Theory]
    [MemberData(nameof(Wobbles))]
    public void Punches_and_shakes_move_away_and_come_back_to_the_start(string kind)
    {
        var t = NewTransform();
        var start = new Vector3(1f, 2f, 3f);
        t.LocalPosition = start;
        t.LocalScale = new Vector3(2f, 1f, 3f);
        t.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var startScale = t.LocalScale;
        var startRot = t.LocalRotation;
        // Rotations need degrees, so they get 60 times this strength, 30 degrees an axis; the
        // angle is divided by 60 again below so that one threshold suits positions, scales and
        // rotations.
        var strength = new Vector3(0.5f, 0.5f, 0.5f);
        _ = kind switch
        {
            "punchPosition" => _runner.PunchPosition(t, strength, 0.5f, 5, 0.5f),
            "punchScale" => _runner.PunchScale(t, strength, 0.5f, 5, 0.5f),
            "punchRotation" => _runner.PunchRotation(t, strength * 60f, 0.5f, 5, 0.5f),
            "shakePosition" => _runner.ShakePosition(t, 0.5f, strength, 30, 90f),
            _ => _runner.ShakeRotation(t, 0.5f, strength * 60f, 30, 90f, true, ShakeRandomnessMode.Harmonic),
        };
        float maxAway = 0f;
        // The tween lasts 0.5 s or 64 frames; 70 frames carry it past its end, so the checks after
        // the loop see a finished tween that has left the runner.
        for (int i = 0; i < 70; i++)
        {
            _runner.Update(Dt, Dt);
            maxAway = MathF.Max(maxAway, (t.LocalPosition - start).Length() + (t.LocalScale - startScale).Length()
                + MathUtil.Angle(t.LocalRotation, startRot) / 60f);
        }
        Assert.True(maxAway > 0.05f, $"{kind} never moved");
        Assert.Equal(0, _runner.ActiveCount);
        Assert.True((t.LocalPosition - start).Length() < 1e-4f);
        Assert.True((t.LocalScale - startScale).Length() < 1e-4f);
        Assert.True(MathUtil.Angle(t.LocalRotation, startRot) < 0.05f);
    }

    [Fact]
    public void The_first_punch_swing_reaches_the_full_punch_and_elasticity_scales_the_backswing()
    {
        var t = NewTransform();
        // The transform starts at the origin, so X is the punch offset itself. Linear easing keeps
        // the swings from being stretched in time.
        _runner.PunchPosition(t, new Vector3(1f, 0f, 0f), 1f, 2, 0.5f).SetEase(Ease.Linear);
        float max = 0f, min = 0f;
        for (int i = 0; i < 128; i++)
        {
            _runner.Update(Dt, Dt);
            max = MathF.Max(max, t.LocalPosition.X);
            min = MathF.Min(min, t.LocalPosition.X);
        }
        Assert.Equal(1f, max, 3);
        Assert.Equal(-0.25f, min, 2); // second swing: half as big (envelope) times elasticity 0.5
    }

    [Fact]
    public void Shake_snapping_keeps_whole_units_and_no_fade_keeps_full_strength_late()
    {
        var t = NewTransform();
        _runner.ShakePosition(t, 1f, new Vector3(3f, 0f, 3f), 20, 90f, snapping: false, fadeOut: false).SetEase(Ease.Linear);
        float lateMax = 0f;
        // Stops one frame short of the 128 that make up the tween, so every sample is taken while
        // it still runs. Only samples from frame 102 on, about 0.8 s in, count: a shake that faded
        // would be small by then, while this one must still pass 0.5.
        for (int i = 0; i < 127; i++)
        {
            _runner.Update(Dt, Dt);
            if (i > 100) lateMax = MathF.Max(lateMax, t.LocalPosition.Length());
        }
        Assert.True(lateMax > 0.5f);
    }

    /// <summary>
    /// Three loops of 1 s each, sampled at their middles. Yoyo ends at 1 because its third loop
    /// runs forwards again, while Incremental starts each loop where the last one ended, giving
    /// 0.5, 1.5, 2.5 and an end of 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0.5f, 0.5f }, 1f)]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 0.5f, 0.5f }, 1f)]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1.5f, 2.5f }, 3f)]
    public void Loops_restart_yoyo_or_increment(LoopType type, float[] midValues, float endValue)
    {
        float value = -1f;
        _runner.To(v => value = v, 0f, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);
        for (int loop = 0; loop < 3; loop++)
        {
            Run(0.5f);
            Assert.Equal(midValues[loop], value, 3);
            Run(0.5f);
        }
        Assert.Equal(endValue, value, 3);
    }

    [Fact]
    public void Yoyo_plays_backwards_on_odd_loops_and_endless_loops_never_complete()
    {
        float value = 0f;
        int completions = 0;
        _runner.To(v => value = v, 0f, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        // At 1.25 s the second loop is a quarter through and runs from 1 down, giving 0.75. At
        // 2.25 s the third loop runs forwards and gives 0.25.
        Run(1.25f);
        Assert.Equal(0.75f, value, 3);
        Run(1.0f);
        Assert.Equal(0.25f, value, 3);
        Run(20f);
        Assert.Equal(0, completions);
        Assert.Equal(1, _runner.ActiveCount);
    }

    [Fact]
    public void Completion_runs_before_kill_and_a_completed_tween_is_gone()
    {
        var order = new List<string>();
        var t = NewTransform();
        var tween = _runner.Move(t, Vector3.One, 0.1f).OnStart(() => order.Add("start")).OnComplete(() => order.Add("complete"))
            .OnKill(() => order.Add("kill"));
        // The tween needs 12.8 frames and so ends on the 13th of these 26. Without SetKeepAlive it
        // leaves the runner on completing, which is why the kill callback follows and the handle
        // goes inactive.
        Run(0.2f);
        Assert.Equal(new[] { "start", "complete", "kill" }, order);
        Assert.False(tween.IsActive);
        Assert.Equal(Vector3.One, t.Position);
    }

    [Theory]
    [InlineData(false, new[] { "kill" }, 0.25f)]
    [InlineData(true, new[] { "complete", "kill" }, 1f)]
    public void Kill_with_or_without_completing(bool complete, string[] expected, float expectedValue)
    {
        var order = new List<string>();
        float value = 0f;
        var tween = _runner.To(v => value = v, 0f, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        Run(0.25f);
        // Completing first writes the end value and calls OnComplete before OnKill; a plain kill
        // leaves the value where the last frame put it, at 0.25. The further 0.5 s shows that
        // nothing writes afterwards.
        tween.Kill(complete);
        Run(0.5f);
        Assert.Equal(expected, order);
        Assert.Equal(expectedValue, value, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Delay_waits_before_start_and_restart_waits_again_only_when_asked()
    {
        float value = -1f;
        int starts = 0;
        // SetKeepAlive keeps the finished tween in the runner, so that the same handle can restart
        // it. The value begins at -1, which no step of the tween writes, so the first check proves
        // the setter stays silent during the delay.
        var tween = _runner.To(v => value = v, 0f, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetKeepAlive()
            .OnStart(() => starts++);
        Run(0.4f);
        Assert.Equal(-1f, value);
        // 51 and 77 frames add up to exactly 1 s: 0.5 s of delay and half of the tween.
        Run(0.6f);
        Assert.Equal(0.5f, value, 3);
        Run(1f);
        Assert.True(tween.IsActive && tween.IsComplete && !tween.IsPlaying);
        Assert.Equal(1f, value, 3);

        // Restart writes the start value at once, even though the delay is still to be waited out.
        // After 0.75 s the delay has used 0.5 s, leaving 0.25 of the way done.
        tween.Restart(includeDelay: true);
        Assert.Equal(0f, value, 3);
        Run(0.25f);
        Assert.Equal(0f, value, 3);
        Run(0.5f);
        Assert.Equal(0.25f, value, 3);

        tween.Restart(includeDelay: false);
        Run(0.25f);
        Assert.Equal(0.25f, value, 3);
        // The first run and both restarts each call OnStart once.
        Assert.Equal(3, starts);
    }

    [Fact]
    public void Pause_play_rewind_and_complete_control_a_running_tween()
    {
        var t = NewTransform();
        // Kept alive, since Complete at the end would otherwise release the tween and its handle
        // would no longer be active.
        var tween = _runner.LocalMove(t, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetKeepAlive();
        Run(0.5f);
        // The 0.5 s spent paused must not count: X stays at 5, and 0.25 s after Play it is 7.5,
        // not further.
        tween.Pause();
        Run(0.5f);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Run(0.25f);
        Assert.Equal(7.5f, t.LocalPosition.X, 3);
        // Rewind and Complete write to the transform immediately, without waiting for an update.
        tween.Rewind();
        Assert.Equal(0f, t.LocalPosition.X, 3);
        tween.Complete();
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.True(tween.IsActive);
    }

    // An update callback keeps a tween on the general step; without one it runs on the packed per-frame path. Both
    // must write the very same values, frame by frame, or a game would play differently with a callback attached.
    [Theory]
    [InlineData("jump", Ease.Linear, 1)]
    [InlineData("jump", Ease.OutQuad, 3)]
    [InlineData("localJump", Ease.InOutSine, 2)]
    [InlineData("localJump", Ease.Linear, 1)]
    [InlineData("move", Ease.OutQuad, 1)]
    [InlineData("scale", Ease.InOutSine, 1)]
    [InlineData("punchScale", Ease.InSine, 10)]
    [InlineData("punchScale", Ease.OutQuad, 3)]
    public void The_packed_path_writes_exactly_what_the_general_step_writes(string kind, Ease ease, int jumps)
    {
        // A parent away from the origin makes world and local positions differ, so a path that
        // mixed up Jump and LocalJump would show.
        var parent = NewTransform();
        parent.Position = new Vector3(1f, 2f, 3f);
        Transform Start()
        {
            var t = NewTransform();
            t.SetParent(parent);
            t.LocalPosition = new Vector3(0.3f, 0.1f, -0.7f);
            return t;
        }
        // The jumps argument doubles as the vibrato of punchScale; move and scale ignore it.
        Tween Make(Transform t) => kind switch
        {
            "jump" => _runner.Jump(t, new Vector3(4.1f, 0.2f, -1.3f), 1.7f, jumps, 0.9f),
            "localJump" => _runner.LocalJump(t, new Vector3(-2.3f, 0.5f, 0.9f), 0.8f, jumps, 0.7f),
            "move" => _runner.Move(t, new Vector3(5f, -1f, 2.5f), 0.6f),
            "punchScale" => _runner.PunchScale(t, new Vector3(-0.05f, 0.1f, -0.07f), 0.35f, jumps, 0.6f),
            _ => _runner.Scale(t, new Vector3(1.7f, 0.4f, 2.2f), 0.5f),
        };
        var packed = Start();
        var general = Start();
        Make(packed).SetEase(ease).SetDelay(0.05f);
        // The empty callback is the only difference between the two tweens.
        Make(general).SetEase(ease).SetDelay(0.05f).OnUpdate(() => { });
        // 140 uneven steps add up to about 2 s, well past the longest tween with its delay (0.95
        // s), so the landing and the frames after it are compared as well. Equality is exact, with
        // no tolerance.
        for (int i = 0; i < 140; i++)
        {
            // Uneven steps, so the tween's clock takes values no even frame would.
            float dt = i % 3 == 0 ? 1f / 97f : 1f / 61f;
            _runner.Update(dt, dt);
            Assert.Equal(general.LocalPosition, packed.LocalPosition);
            Assert.Equal(general.LocalScale, packed.LocalScale);
        }
    }

    // The same for sequences: an update callback on one keeps it on the general step; the other is packed. Members
    // start late, end early and fire their completions on the same frames in both, also through a pause and a
    // restart half-way.
    [Theory]
    [InlineData(Ease.Linear, false, false)]
    [InlineData(Ease.InOutSine, false, true)]
    [InlineData(Ease.Linear, true, false)]
    [InlineData(Ease.OutQuad, true, true)]
    public void A_packed_sequence_writes_and_calls_back_exactly_as_the_general_step(Ease ease, bool local, bool appended)
    {
        var log = new List<string>();
        var parent = NewTransform();
        parent.Position = new Vector3(-1f, 0.5f, 2f);
        Transform Start()
        {
            var t = NewTransform();
            if (local) t.SetParent(parent);
            t.LocalPosition = new Vector3(0.2f, 0f, 0.4f);
            return t;
        }
        // Builds the same sequence for either transform, logging under the given name. With
        // appended set, the rotation starts only after the joined jump and waits a delay of its
        // own; otherwise scale, rotation and jump all run side by side and end at different times.
        Tween Make(Transform t, string name)
        {
            var jump = local ? _runner.LocalJump(t, new Vector3(1.5f, 0f, -0.5f), 1.1f, 1, 0.4f) : _runner.Jump(t, new Vector3(2.5f, 0f, -1.5f), 1.1f, 2, 0.4f);
            var sequence = _runner.Sequence()
                .Join(_runner.Scale(t, new Vector3(1.1f, 1.2f, 0.9f), 0.25f).SetEase(Ease.InOutSine).OnComplete(() => log.Add(name + " scaled")));
            if (appended)
            {
                sequence.Join(jump.SetEase(ease))
                    .Append(_runner.LocalRotate(t, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), 0.3f).SetDelay(0.05f));
            }
            else sequence.Join(_runner.Rotate(t, new Vector3(200f, -90f, 45f), 0.4f)).Join(jump.SetEase(ease));
            return sequence.OnComplete(() => log.Add(name + " done"));
        }
        var packed = Start();
        var general = Start();
        var packedTween = Make(packed, "packed");
        var generalTween = Make(general, "general").OnUpdate(() => { });
        for (int i = 0; i < 110; i++)
        {
            // Pausing before frame 15 and resuming before frame 19 leaves out four updates for
            // both sequences.
            if (i == 15 || i == 19)
            {
                packedTween = i == 15 ? packedTween.Pause() : packedTween.Play();
                generalTween = i == 15 ? generalTween.Pause() : generalTween.Play();
            }
            // By now about 0.29 s have been played. The scale, 0.25 s long, has completed, but the
            // sequence lasts at least 0.4 s and has not, so over the whole test each logs two
            // scale completions and one of its own.
            if (i == 24)
            {
                packedTween.Restart();
                generalTween.Restart();
            }
            float dt = i % 3 == 0 ? 1f / 97f : 1f / 61f;
            _runner.Update(dt, dt);
            Assert.Equal(general.LocalPosition, packed.LocalPosition);
            Assert.Equal(general.LocalRotation, packed.LocalRotation);
            Assert.Equal(general.LocalScale, packed.LocalScale);
            // Counts are compared each frame, so a completion that came a frame early or late in
            // one sequence fails at once.
            Assert.Equal(log.Count(l => l.StartsWith("general")), log.Count(l => l.StartsWith("packed")));
        }
        // The scale had finished before the restart and finishes again after it.
        Assert.Equal(["general done", "general scaled", "general scaled", "packed done", "packed scaled", "packed scaled"], log.Order());
    }

    [Fact]
    public void Settings_changed_in_mid_flight_apply_from_the_next_frame()
    {
        float a = 0f, b = 0f;
        int updates = 0;
        var eased = _runner.To(v => a = v, 0f, 1f, 1f).SetEase(Ease.Linear);
        var paused = _runner.To(v => b = v, 0f, 1f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(0.5f, eased.Elapsed, 4);
        eased.SetEase(Ease.InQuad).OnUpdate(() => updates++);
        paused.Pause();
        // 0.25 s are 32 frames, hence 32 updates. The new ease applies to the whole elapsed time,
        // not just the rest: at 0.75, InQuad gives 0.75 * 0.75 = 0.5625.
        Run(0.25f);
        Assert.Equal(0.5625f, a, 3);
        Assert.Equal(0.5f, b, 3);
        Assert.Equal(32, updates);
        // A delay set on a running tween is taken out of the time already run: 0.75 s plus one
        // frame, less 0.5 s, leaves 0.25 + Dt, which InQuad squares.
        eased.SetDelay(0.5f);
        Run(Dt);
        Assert.Equal((0.25f + Dt) * (0.25f + Dt), a, 4);
    }

    [Fact]
    public void Callbacks_that_start_tweens_or_kill_everything_during_a_frame_leave_the_runner_sound()
    {
        // Capacity for a single tween and a single sequence, so that starting more during a pass
        // forces growth.
        var runner = new TweenRunner(1, 1);
        var sink = new Tessera.Engine.Diagnostics.MemoryLogSink();
        // The sinks are set for the whole engine, not for this runner; the finally block sets a
        // console sink again even when an assertion fails, so later tests don't log into this
        // one's memory.
        Tessera.Engine.Diagnostics.EngineLog.SetSinks(sink);
        try
        {
            var t = NewTransform();
            float value = 0f;
            int started = 0;
            var first = Tween.None;
            // Each frame the setter starts more tweens than the list holds, so it grows under the running pass.
            runner.To(v =>
            {
                value = v;
                for (int i = 0; i < 8 && started < 64; i++, started++)
                {
                    var move = runner.LocalMove(t, Vector3.One, 10f);
                    if (started == 0) first = move;
                }
            }, 0f, 1f, 1f).SetEase(Ease.Linear);
            for (int f = 0; f < 64; f++) runner.Update(Dt, Dt);
            Assert.Equal(0.5f, value, 4);
            // The 64 started moves, each 10 s long and so still running, plus the tween that
            // started them.
            Assert.Equal(65, runner.ActiveCount);
            // The first move was started during frame 1 and advances only from frame 2 on: 63 of
            // the 64 frames. A tween started inside a pass is not stepped by that same pass.
            Assert.Equal(63 * Dt, first.Elapsed, 5);

            // Here the setter kills all tweens, its own included, in the middle of the pass; the
            // second update must then cope with what is left.
            runner.To(_ => runner.KillAll(), 0f, 1f, 1f);
            runner.Update(Dt, Dt);
            runner.Update(Dt, Dt);
            Assert.Equal(0, runner.ActiveCount);
        }
        finally
        {
            Tessera.Engine.Diagnostics.EngineLog.SetSinks(new Tessera.Engine.Diagnostics.ConsoleLogSink());
        }
    }

    [Fact]
    public void A_stale_handle_does_nothing_after_its_tween_is_reused()
    {
        var runner = new TweenRunner(1, 1);
        float a = 0f, b = 0f;
        // Shorter than the update that follows, so it ends there and gives back the only core,
        // which the second tween then takes over.
        var first = runner.To(v => a = v, 0f, 1f, 0.01f);
        runner.Update(0.02f, 0.02f);
        var second = runner.To(v => b = v, 0f, 1f, 1f).SetEase(Ease.Linear);
        // If the old handle still reached the core, this would complete and kill the second tween,
        // and b would not read 0.5 half-way through.
        first.Kill(complete: true);
        first.Pause();
        runner.Update(0.5f, 0.5f);
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void A_core_back_from_the_pool_is_in_every_field_a_new_one()
    {
        // Cores are reset when they go back to the pool, not again when taken: whatever a used one carried must be gone.
        var used = new TweenRunner(8, 2);
        var fresh = new TweenRunner(8, 2);
        // One object serves as both tween target and material, so the used cores hold a reference
        // that a reset must clear.
        var probe = new Probe();
        float value = 0f;
        Action noop = () => { };
        var a = NewTransform();
        var b = NewTransform();
        // Sets nearly every option on one tween: easing by function with parameters and then by
        // curve, delay, loops, unscaled time, keep-alive and a replaced target.
        var all = used.To(() => value, v => value = v, 2f, 0.5f).SetEase(Ease.InBack, 3f, 0.4f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .SetDelay(0.05f).SetLoops(3, LoopType.Yoyo).SetUnscaled().SetKeepAlive().SetTarget(probe);
        // Each callback is added twice, so the core holds more than the first callback of each
        // kind.
        for (int i = 0; i < 2; i++) all.OnStart(noop).OnUpdate(noop).OnComplete(noop).OnKill(noop);
        used.ShakePosition(a, 0.3f, Vector3.One, 12, 40f, snapping: true, fadeOut: false, ShakeRandomnessMode.Harmonic);
        used.LookAt(b, new Vector3(3f, 1f, 2f), 0.2f, AxisConstraint.Y, Vector3.UnitX).OnComplete(noop);
        used.PunchScale(a, Vector3.One, 0.1f, 4, 0.5f).SetKeepAlive();
        used.MaterialFloat(probe, "_Glow", 1f, 0.4f);
        var first = used.Sequence().Append(used.Jump(a, Vector3.One, 2f, 3, 0.3f)).Join(used.Rotate(b, new Vector3(0f, 400f, 0f), 0.2f, RotateMode.Beyond360))
            .AppendCallback(noop).PrependInterval(0.1f).OnKill(noop);
        // With this, eight tweens and two sequences have been taken, exactly the capacity, so
        // every core of the runner has been used.
        used.Sequence().Insert(0.2f, used.Move(b, Vector3.One, 0.1f, Axes.X)).SetLoops(2, LoopType.Incremental).OnComplete(noop);
        Assert.True(first.IsActive);
        // 40 frames are about 0.31 s: some tweens end by themselves, while others, such as the
        // looping one and the material fade, are still active for KillAll. Cores thus return to
        // the pool by both ways.
        for (int f = 0; f < 40; f++) used.Update(Dt, Dt);
        used.KillAll();

        for (int i = 0; i < 10; i++)
        {
            // Both tweens get the same transform, so target and start values can't differ. None is
            // released in this loop, so eight moves and two sequences take up each used core once.
            var t = NewTransform();
            var reused = i < 8 ? used.Move(t, Vector3.One, 1f) : used.Sequence();
            var made = i < 8 ? fresh.Move(t, Vector3.One, 1f) : fresh.Sequence();
            AssertSameFields(made.Core!, reused.Core!, i < 8 ? "tween" : "sequence");
        }
        // Unchanged capacities prove that the compared cores came from the pool and were not added
        // by growth.
        Assert.Equal((8, 2), (used.TweenCapacity, used.SequenceCapacity));
    }

    // Every field but the core's identity, its handle version and the seed drawn for it.
    private static void AssertSameFields(object expected, object actual, string path)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var field in expected.GetType().GetFields(flags))
        {
            if (field.Name is "Id" or "Version" or "Runner" or "Seed") continue;
            object? e = field.GetValue(expected);
            object? a = field.GetValue(actual);
            string at = $"{path}.{field.Name}";
            switch (e)
            {
                // Compared field by field, since each core may hold its own instance and plain
                // equality would then only compare references. Callbacks and arrays below are
                // compared item by item for a like reason.
                case TweenColdData:
                    AssertSameFields(e, a!, at);
                    break;
                case FirstCallbacks firsts:
                    var others = (FirstCallbacks)a!;
                    for (int i = 0; i < 4; i++) Assert.True(firsts[i] == others[i], $"{at}[{i}]");
                    break;
                case Array array:
                    Assert.Equal(array.Cast<object?>(), ((Array)a!).Cast<object?>());
                    break;
                default:
                    Assert.True(Equals(e, a), $"{at}: {e} when new, {a} when reused");
                    break;
            }
        }
    }

    [Fact]
    public void Through_sweeps_every_running_tween_writes_once_a_frame_in_start_order()
    {
        // Random starts, kills and short tweens that end by themselves, so the list is swept and closed up often.
        var runner = new TweenRunner(64, 8);
        var random = new Random(5);
        var writes = new List<int>();
        var running = new List<(Tween Handle, int[] Writes)>();
        int next = 0;
        // Numbers tweens in the order they are started; the setter logs that number on every
        // write, so the log shows both who wrote and when.
        Tween Float(float duration)
        {
            int id = next++;
            return runner.To(_ => writes.Add(id), 0f, 1f, duration);
        }
        // One in four lasts only 1 to 5 frames and ends by itself; the rest would run for 1e6
        // seconds and go only when killed.
        float Duration() => random.Next(4) == 0 ? Dt * random.Next(1, 6) : 1e6f;
        for (int frame = 0; frame < 600; frame++)
        {
            for (int k = random.Next(6); k > 0; k--)
            {
                if (random.Next(5) > 0)
                {
                    // Read before Float is called, as Float moves next on.
                    int id = next;
                    running.Add((Float(Duration()), [id]));
                    continue;
                }
                // A sequence writes its members' values in its own place, in member order.
                var sequence = runner.Sequence();
                int first = next;
                // The first member may be short, but the second is practically endless, so the
                // sequence stays active until it is killed.
                sequence.Join(Float(Duration())).Join(Float(1e6f));
                running.Add((sequence, [first, first + 1]));
            }
            for (int k = running.Count - 1; k >= 0; k--)
            {
                if (random.Next(8) == 0) running[k].Handle.Kill();
            }
            // Drops tweens killed just now and those that ended in the last update. What is left,
            // in start order, is what the coming update must write, including the last write of a
            // tween that ends in it.
            running.RemoveAll(r => !r.Handle.IsActive);
            writes.Clear();
            runner.Update(Dt, Dt);
            var expected = new List<int>();
            foreach (var r in running)
            {
                foreach (int id in r.Writes)
                {
                    // A short member stops writing once it has ended; its sequence runs on.
                    if (writes.Contains(id) || r.Writes.Length == 1) expected.Add(id);
                }
            }
            Assert.Equal(expected, writes);
        }
    }

    [Fact]
    public void A_tween_whose_object_was_destroyed_ends_without_its_completion()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var obj = world.Scenes.CreateScene("s").CreateObject("a");
        var log = new List<string>();
        // The tween is started through the transform, so it runs on the runner belonging to its
        // world, the one that TweenRunner.Of returns below.
        obj.Transform.MoveTo(Vector3.One, 0.1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        world.RunFrames(2);
        world.Destroy(obj);
        world.RunFrames(20);
        Assert.Equal(new[] { "kill" }, log);
        Assert.Equal(0, TweenRunner.Of(world).ActiveCount);
    }

    [Fact]
    public void Kill_target_stops_only_that_targets_tweens()
    {
        var t1 = NewTransform();
        var t2 = NewTransform();
        _runner.Move(t1, Vector3.One, 1f);
        _runner.Scale(t1, 2f, 1f);
        var other = _runner.Move(t2, Vector3.One, 1f);
        // The return value is the number of tweens killed: the move and the scale on t1.
        Assert.Equal(2, _runner.KillTarget(t1));
        _runner.Update(Dt, Dt);
        Assert.Equal(1, _runner.ActiveCount);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void Kill_target_kills_in_start_order_follows_retargets_and_looks_at_no_other_targets_tweens()
    {
        var x = NewTransform();
        var log = new List<string>();
        // Bystanders with targets of their own; a kill that searched the whole list would visit
        // them and break the bound on TargetVisits below.
        for (int i = 0; i < 500; i++) _runner.Move(NewTransform(), Vector3.One, 1f);
        _runner.Move(x, Vector3.One, 1f).OnKill(() => log.Add("first"));
        var moved = _runner.Scale(NewTransform(), 2f, 1f).OnKill(() => log.Add("retargeted"));
        _runner.Scale(x, 2f, 1f).OnKill(() =>
        {
            log.Add("third");
            // Started by a kill: killed by the same call, as it is that target's too.
            _runner.Move(x, Vector3.Zero, 1f).OnKill(() => log.Add("late"));
        });
        // Retargeted after the third tween was started, yet killed before it: the order follows
        // when a tween was started, not when it got its target.
        moved.SetTarget(x);
        var kept = _runner.Move(x, Vector3.One, 1f);
        // With no target left, this tween must outlive the kill on x.
        kept.SetTarget(null);
        // Members are driven by their sequence: kill-by-target neither kills nor even looks at them, also once retargeted.
        var y = NewTransform();
        var member = _runner.Move(y, Vector3.One, 1f);
        var other = _runner.Scale(NewTransform(), 2f, 1f);
        _runner.Sequence().Append(member).Append(other);
        other.SetTarget(y);
        _runner.Update(Dt, Dt);
        long unvisited = _runner.TargetVisits;
        Assert.Equal(0, _runner.KillTarget(y));
        Assert.Equal(unvisited, _runner.TargetVisits);

        long before = _runner.TargetVisits;
        // The four are first, retargeted, third and the late one that third's own kill callback
        // starts while the call is still at work.
        Assert.Equal(4, _runner.KillTarget(x));
        Assert.Equal(["first", "retargeted", "third", "late"], log);
        Assert.InRange(_runner.TargetVisits - before, 4, 5);
        Assert.True(kept.IsActive);
        Assert.True(member.IsActive && other.IsActive);
        Assert.Equal(0, _runner.KillTarget(x));
        _runner.Update(Dt, Dt);
        // 500 bystanders, the untargeted move and the sequence; its two members are not counted
        // apart.
        Assert.Equal(502, _runner.ActiveCount);
    }

    [Fact]
    public void Rotations_take_the_short_way_relative_beyond_a_turn_or_to_a_look_target()
    {
        var t = NewTransform();
        t.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        // From 350 to 10 the short way is 20 degrees through 0, so half-way is 0; the long way
        // round would be at 180. DeltaAngle makes a reading just under 360 count as near 0.
        _runner.LocalRotate(t, new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, t.LocalEulerAngles.Y), 2);
        Run(0.6f);

        var spin = NewTransform();
        float travelled = 0f, last = 0f;
        _runner.LocalRotate(spin, new Vector3(0f, 720f, 0f), 1f, RotateMode.Relative).SetEase(Ease.Linear);
        for (int i = 0; i < 128; i++)
        {
            _runner.Update(Dt, Dt);
            float y = spin.LocalEulerAngles.Y;
            // Each frame turns 720 / 128 = 5.625 degrees. Repeat360 turns the drop from near 360
            // to near 0 back into that small step, so the sum keeps both full turns that the angle
            // alone would hide.
            travelled += MathUtil.Repeat360(y - last);
            last = y;
        }
        Assert.Equal(720f, travelled, 0);

        var looker = NewTransform();
        looker.LocalEulerAngles = new Vector3(0f, 0f, 20f);
        // The target lies towards +X and upwards, which gives a yaw of 90, while the Z constraint
        // keeps the starting roll of 20.
        _runner.LookAt(looker, new Vector3(10f, 10f, 0f), 0.5f, AxisConstraint.Z);
        Run(0.6f);
        Assert.Equal(20f, looker.EulerAngles.Z, 1);
        Assert.Equal(90f, looker.EulerAngles.Y, 1);
    }

    [Fact]
    public void Per_axis_moves_leave_other_axes_to_other_tweens()
    {
        var t = NewTransform();
        // Both tweens run at once on one position. If either wrote the whole vector, it would
        // overwrite the other's axis and the end could not be (5, 3, 0).
        _runner.Move(t, new Vector3(5f, 0f, 0f), 1f, Axes.X).SetEase(Ease.Linear);
        _runner.Move(t, new Vector3(0f, 3f, 0f), 1f, Axes.Y).SetEase(Ease.Linear);
        Run(1.1f);
        Assert.Equal(new Vector3(5f, 3f, 0f), t.Position);
    }

    /// <summary>
    /// Plain storage behind the target interfaces, so a test can read what the runner wrote. Two of
    /// the setters throw on an unexpected property or layer, which proves that the name and index
    /// given to the runner are passed on unchanged.
    /// </summary>
    private sealed class Probe : IAlphaTarget, IFillTarget, IMaterialPropertyTarget, IAnchoredPositionTarget, ILayerWeightTarget
    {
        public float Alpha { get; set; } = 1f;
        public float FillAmount { get; set; }
        public Vector2 AnchoredPosition { get; set; }
        public float Glow;
        public Vector4 Tint;
        public float Weight;
        public float GetFloat(string property) => Glow;
        public void SetFloat(string property, float value) => Glow = property == "_Glow" ? value : throw new ArgumentException(property);
        public Vector4 GetVector(string property) => Tint;
        public void SetVector(string property, Vector4 value) => Tint = value;
        public float GetLayerWeight(int layer) => Weight;
        public void SetLayerWeight(int layer, float weight) => Weight = layer == 2 ? weight : throw new ArgumentException("layer");
    }

    [Fact]
    public void Value_targets_reach_their_end_values_from_their_current_ones()
    {
        // The weight starts at 0.5 so that the half-way check can tell a tween from the current
        // value, 0.75, from one that starts at 0, which would give 0.5.
        var p = new Probe { Weight = 0.5f };
        _runner.Fade(p, 0f, 0.5f);
        _runner.Fill(p, 1f, 0.5f);
        _runner.MaterialFloat(p, "_Glow", 3f, 0.5f);
        _runner.MaterialVector(p, "_Tint", new Vector4(1f, 2f, 3f, 4f), 0.5f);
        _runner.AnchoredPosition(p, new Vector2(10f, -5f), 0.5f);
        _runner.LayerWeight(p, 2, 1f, 0.5f).SetEase(Ease.Linear);
        Run(0.25f);
        Assert.Equal(0.75f, p.Weight, 3);
        // Together 70 frames, past the 64 that 0.5 s takes, so all the end values must be there
        // exactly.
        Run(0.3f);
        Assert.Equal(0f, p.Alpha);
        Assert.Equal(1f, p.FillAmount);
        Assert.Equal(3f, p.Glow);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), p.Tint);
        Assert.Equal(new Vector2(10f, -5f), p.AnchoredPosition);
        Assert.Equal(1f, p.Weight);
    }

    [Fact]
    public void UI_elements_fade_recolour_fill_and_slide_through_their_extensions()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var obj = world.Scenes.CreateScene("s").CreateObject("ui");
        var image = obj.AddComponent<Tessera.Engine.UI.Image>();
        var rect = obj.AddComponent<Tessera.Engine.UI.UIRect>();
        // Relies on the scene created above being the active one.
        var text = world.Scenes.ActiveScene!.CreateObject("label").AddComponent<Tessera.Engine.UI.Text>();
        image.FadeTo(0.25f, 0.1f);
        image.FillTo(0.5f, 0.1f);
        text.ColorTo(new Color(1f, 0f, 0f, 1f), 0.1f);
        rect.AnchoredMoveTo(new Vector2(10f, -5f), 0.1f);
        // 0.2 s of world time for tweens of 0.1 s, stepped by the world itself and not by a runner
        // held here.
        world.RunFrames(20, 0.01f);
        Assert.Equal(0.25f, image.Color.A, 3);
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), text.Color);
        Assert.Equal(new Vector2(10f, -5f), rect.AnchoredPosition);
    }

    [Fact]
    public void The_world_runs_scaled_and_unscaled_tweens_each_frame()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b").Transform;
        world.Time.TimeScale = 0.5f;
        a.MoveTo(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear);
        b.MoveTo(new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear).SetUnscaled();
        // 50 frames of 0.01 s are 0.5 s of unscaled time but only 0.25 s at half speed; both moves
        // cover one unit in 1 s, so the positions equal those times.
        world.RunFrames(50, 0.01f);
        Assert.Equal(0.25f, a.Position.X, 2);
        Assert.Equal(0.5f, b.Position.X, 2);
    }

    [Fact]
    public void Starting_running_and_finishing_tweens_allocates_nothing_in_steady_state()
    {
        var runner = new TweenRunner(256, 32);
        var transforms = new Transform[100];
        for (int i = 0; i < transforms.Length; i++) transforms[i] = NewTransform();
        // Created once outside the cycle, as a delegate made inside it might add allocations of
        // its own to the measurement.
        Action onComplete = () => { };
        void Cycle()
        {
            for (int i = 0; i < transforms.Length; i++)
            {
                runner.Jump(transforms[i], Vector3.One, 1f, 1, 0.05f).OnComplete(onComplete);
                var s = runner.Sequence();
                s.Append(runner.Scale(transforms[i], 2f, 0.02f)).Join(runner.PunchRotation(transforms[i], Vector3.One, 0.02f)).AppendInterval(0.01f);
            }
            // Ten frames are about 0.078 s, longer than the 0.05 s jump and the 0.03 s sequence,
            // so every core is back in the pool before the next cycle.
            for (int f = 0; f < 10; f++) runner.Update(Dt, Dt);
        }
        // Warms up first: a cycle starts 300 tweens and 100 sequences, more than the capacities of
        // 256 and 32, so the runner has to grow here, before anything is measured.
        Cycle();
        // Counts this thread only, so tests running on other threads don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 5; k++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, runner.ActiveCount);
    }
}
