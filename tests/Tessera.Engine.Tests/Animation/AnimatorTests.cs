/*
 * Tests the animator's playback: parameters, transitions, layers, cross-fades, clip events,
 * copying, broken content and allocation. Each test builds a controller in code, attaches it to
 * the shared body through Add, steps the world by a fixed frame time and reads the result from the
 * Arm child, the state name or a receiver's calls. The clock is manual, so clip time is simply
 * frames times step. Log output goes to a memory sink, where tests look for expected warnings and
 * errors.
 */
using System.Numerics;
using Tessera.Engine.Animation;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world = new(new WorldOptions { Clock = new ManualClock() });
    private readonly SceneObject _body;
    private readonly Transform _arm;

    public AnimatorTests()
    {
        EngineLog.SetSinks(_log);
        // Tests jump over long stretches of clip time in one frame.
        _world.Time.MaximumDeltaTime = 10f;
        var scene = _world.Scenes.CreateScene("s");
        _body = scene.CreateObject("body");
        // Clips address this child by the path "Arm", so its name and its place under the body
        // must match their tracks.
        _arm = scene.CreateObject("Arm", _body.Transform).Transform;
    }

    public void Dispose() => EngineLog.SetSinks(new ConsoleLogSink());

    private Animator Add(AnimatorController controller)
    {
        var a = _body.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>
    /// Both keys hold the same position, so Arm stays at x for the whole clip and the length can be
    /// chosen freely.
    /// </summary>
    private static AnimationClip ArmAt(string id, float x, float length = 1f, bool loop = false)
        => new AnimationClip(id, length, loop).Keys("Arm", TrackProperty.Position, Interpolation.Linear, (0f, new Vector3(x, 0, 0)), (length, new Vector3(x, 0, 0)));

    /// <summary>Records the calls animation events make on the object.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The receivers differ in visibility on purpose of coverage: events must reach private and
        /// internal methods as well as public ones.
        /// </summary>
        private void Step() => Calls.Add("Step");

        public void Hit(string tool) => Calls.Add($"Hit:{tool}");

        public void Shake(float strength) => Calls.Add($"Shake:{strength}");

        internal void Count(int n) => Calls.Add($"Count:{n}");

        public void Boom() => throw new InvalidOperationException("broken receiver");
    }

    [Fact]
    public void Parameters_are_the_same_by_name_and_by_hash_and_an_unknown_one_warns_once()
    {
        var a = Add(new AnimatorController("c").Float("Speed").Int("Tool").Bool("chopAxe").Trigger("Jump")
            .Layer("Base", l => l.State("Idle", null)));

        a.SetFloat("Speed", 2.5f);
        a.SetInteger(Animator.StringToHash("Tool"), 3);
        a.SetBool("chopAxe", true);
        a.SetTrigger(Animator.StringToHash("Jump"));
        Assert.Equal(2.5f, a.GetFloat(Animator.StringToHash("Speed")));
        Assert.Equal(3, a.GetInteger("Tool"));
        Assert.True(a.GetBool(Animator.StringToHash("chopAxe")));
        Assert.True(a.GetBool("Jump"));
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash("Speed"));
        Assert.NotEqual(Animator.StringToHash("chopAxe"), Animator.StringToHash("chopPickaxe"));

        // Five writes and the read below all use the unknown name, yet only one warning may be
        // logged, and the read gives 0.
        for (int i = 0; i < 5; i++) a.SetFloat("Sped", 1f);
        Assert.Equal(0f, a.GetFloat("Sped"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Sped'"));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        // "Jump" is both a state and a trigger here: the second argument names the target state,
        // the last one the condition.
        var a = Add(new AnimatorController("c").Trigger("Jump")
            .Layer("Base", l => l
                .State("Idle", ArmAt("idle", 0f, loop: true))
                .State("Jump", ArmAt("jump", 1f, length: 0.5f))
                .Transition("Idle", "Jump", duration: 0f, exitTime: null, "Jump")
                .Transition("Jump", "Idle", duration: 0f, exitTime: 1f)));

        _world.RunFrames(2);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        a.SetTrigger("Jump");
        _world.RunFrames(1);
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        Assert.False(a.GetBool("Jump"));

        // A name is added only when the state changes. A trigger that stayed set would start
        // another jump from Idle and lengthen the list.
        var visited = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            _world.RunFrames(1);
            if (visited.Count == 0 || visited[^1] != a.GetCurrentStateName(0)) visited.Add(a.GetCurrentStateName(0));
        }
        Assert.Equal(["Jump", "Idle"], visited);
    }

    [Theory]
    // Non-looping clip of 1 s, exit at 0.5, no condition: leaves as soon as playback reaches half way.
    [InlineData(false, 0.5f, -1f, 0.5f)]
    // Looping clip, exit at 0.5, condition met at 0.75 s: waits for the next pass's exit point.
    [InlineData(true, 0.5f, 0.75f, 1.5f)]
    // Non-looping clip, condition met after the exit point: leaves at once.
    [InlineData(false, 0.5f, 0.75f, 0.75f)]
    // Exit time past one pass of a loop: leaves once playback has run that long.
    [InlineData(true, 2f, -1f, 2f)]
    public void A_transition_with_exit_time_waits_for_it(bool loop, float exitTime, float conditionAt, float expectedSwitch)
    {
        // A negative conditionAt stands for no condition, leaving the exit time alone to decide.
        var a = Add(new AnimatorController("c").Bool("go")
            .Layer("Base", l => l
                .State("A", ArmAt("a", 0f, loop: loop))
                .State("B", ArmAt("b", 1f))
                .Transition("A", "B", 0f, exitTime, conditionAt < 0f ? [] : ["go"])));

        // A sixteenth is exact in binary, so frames land on the tested times without rounding:
        // frame 8 is 0.5 s, frame 12 is 0.75 s and frame 24 is 1.5 s. The 60 frames reach 3.75 s,
        // beyond the latest expected switch.
        const float Dt = 1f / 16f;
        float switchedAt = -1f;
        for (int i = 1; i <= 60 && switchedAt < 0f; i++)
        {
            // Half a step of tolerance matches a single frame. The flag is set before that frame
            // runs, so a switch in the same frame counts as happening at conditionAt.
            if (conditionAt >= 0f && MathF.Abs(i * Dt - conditionAt) < Dt / 2) a.SetBool("go", true);
            _world.RunFrames(1, Dt);
            if (a.GetCurrentStateName(0) == "B") switchedAt = i * Dt;
        }
        // If state B is never reached, switchedAt is still -1 and the comparison fails.
        Assert.Equal(expectedSwitch, switchedAt, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 2.5f, 22.5f)]
    [InlineData(1f, 10f, 90f)]
    public void A_layer_overrides_the_layers_below_by_its_weight(float weight, float expectedX, float expectedYaw)
    {
        // One key is enough to hold a constant pose. With the base at zero, the result is the
        // upper layer's value times its weight: 0.25 gives 10 x 0.25 = 2.5 and 90 x 0.25 = 22.5.
        var baseClip = new AnimationClip("base", 1f, true)
            .Keys("Arm", TrackProperty.Position, Interpolation.Linear, (0f, Vector3.Zero))
            .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Linear, (0f, Vector3.Zero));
        var hitClip = new AnimationClip("hit", 1f, true)
            .Keys("Arm", TrackProperty.Position, Interpolation.Linear, (0f, new Vector3(10, 0, 0)))
            .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Linear, (0f, new Vector3(0, 90, 0)));
        var a = Add(new AnimatorController("c")
            .Layer("Base", l => l.State("Idle", baseClip))
            .Layer("Hit", l => l.State("Chop", hitClip), weight: 0f));

        // Layers are indexed in the order they were added, so 1 is "Hit".
        a.SetLayerWeight(1, weight);
        _world.RunFrames(1);
        Assert.Equal(weight, a.GetLayerWeight(1));
        Assert.Equal(expectedX, _arm.LocalPosition.X, 3);
        Assert.Equal(expectedYaw, _arm.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_cross_fade_blends_linearly_over_its_duration_and_a_procedural_pose_drives_a_child()
    {
        // The pose writes into the slot that matches its channel's place in the list. Y grows with
        // clip time, which lets the test read the time back from the arm.
        var swing = new AnimationClip("swing", 1f, true).WithProcedural(new ProceduralPose(
            [new PoseChannel("Arm", TrackProperty.Position)],
            static (t, values) => values[0] = new Vector4(20f, 10f * t, 0f, 0f)));
        var a = Add(new AnimatorController("c")
            .Layer("Base", l => l.State("Rest", ArmAt("rest", 0f, loop: true)).State("Swing", swing)));

        _world.RunFrames(1, 0.1f);
        a.CrossFade("Swing", 0.4f, 0);
        // Two frames of 0.1 s are half of the 0.4 s fade. Three more bring the total to 0.5 s,
        // past its end, so X is then purely the new clip's 20.
        _world.RunFrames(2, 0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(10f, _arm.LocalPosition.X, 3); // half way between 0 and 20
        _world.RunFrames(3, 0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(20f, _arm.LocalPosition.X, 3);
        Assert.Equal(5f, _arm.LocalPosition.Y, 3); // swing time 0.5 s
    }

    /// <summary>
    /// Clip time is frames times dt, and the clip lasts 1 s. A single frame of 2.1 s covers 0.2,
    /// 0.5, 1.2 and 1.5 but not 2.2, hence two pairs of calls.
    /// </summary>
    [Theory]
    // A frame that jumps over both events of a one-shot clip fires each once, later frames none.
    [InlineData(false, 0.7f, 5, "Step,Hit:axe")]
    [InlineData(false, 0.1f, 20, "Step,Hit:axe")]
    // A loop fires each event once per pass, also when one frame covers several passes.
    [InlineData(true, 0.25f, 8, "Step,Hit:axe,Step,Hit:axe")]
    [InlineData(true, 2.1f, 1, "Step,Hit:axe,Step,Hit:axe")]
    public void Events_fire_once_per_pass_over_their_time(bool loop, float dt, int frames, string expected)
    {
        var clip = ArmAt("chop", 0f, 1f, loop).Event(0.2f, "Step").Event(0.5f, "Hit", "axe");
        var a = Add(new AnimatorController("c").Layer("Base", l => l.State("Chop", clip)));
        var r = _body.AddComponent<Receiver>();
        _world.RunFrames(frames, dt);
        Assert.Equal(expected, string.Join(",", r.Calls));
        // Normalized time goes on counting beyond the first pass, even for a clip that does not
        // loop: five frames of 0.7 s give 3.5.
        Assert.Equal(frames * dt, a.GetNormalizedTime(0), 3);
    }

    [Fact]
    public void An_event_at_time_zero_fires_on_entry_and_on_every_loop()
    {
        var clip = ArmAt("walk", 0f, 0.5f, loop: true).Event(0f, "Count", 7);
        Add(new AnimatorController("c").Layer("Base", l => l.State("Walk", clip)));
        var r = _body.AddComponent<Receiver>();
        _world.RunFrames(10, 0.1f); // entry, then passes starting at 0.5 and 1.0
        Assert.Equal(["Count:7", "Count:7", "Count:7"], r.Calls);
    }

    [Fact]
    public void An_event_that_throws_is_logged_and_the_next_event_still_fires()
    {
        var clip = ArmAt("x", 0f).Event(0.1f, "Boom").Event(0.2f, "Shake", 0.5f).Event(0.3f, "Missing");
        Add(new AnimatorController("c").Layer("Base", l => l.State("X", clip)));
        var r = _body.AddComponent<Receiver>();
        // One step to 0.4 s crosses all three events, so the throwing one comes first in the same
        // frame as the others. The second step shows that neither the calls nor the log entries
        // repeat.
        _world.RunFrames(1, 0.4f);
        _world.RunFrames(1, 0.4f);
        Assert.Equal(["Shake:0.5"], r.Calls);
        // The error carries the event's name, the exception's message and the name of the object
        // it happened on.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Boom'") && e.Message.Contains("broken receiver") && e.Context == "body");
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Missing'") && e.Message.Contains("no receiver"));
    }

    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(0f, true, 2)]
    [InlineData(0.01f, false, 2)]
    public void Events_of_a_layer_at_weight_zero_fire_only_when_it_opts_in(float weight, bool atZero, int expected)
    {
        // Twenty frames of 0.1 s play two passes, with the event at 0.5 s and 1.5 s. At exactly
        // zero weight it needs the opt-in; 0.01 is already enough without it.
        var chop = ArmAt("chop", 0f, 1f, loop: true).Event(0.5f, "Step");
        var a = Add(new AnimatorController("c")
            .Layer("Base", l => l.State("Idle", ArmAt("idle", 0f, loop: true)))
            .Layer("Hit", l => l.State("Chop", chop).EventsAtZeroWeight(atZero), weight: weight));
        var r = _body.AddComponent<Receiver>();
        _world.RunFrames(20, 0.1f);
        Assert.Equal(expected, r.Calls.Count);
        Assert.Equal(2f, a.GetNormalizedTime(1), 3); // the layer plays on at weight 0
    }

    [Fact]
    public void A_disabled_animator_evaluates_nothing_and_resumes_where_it_was()
    {
        var clip = new AnimationClip("move", 1f).Keys("Arm", TrackProperty.Position, Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)));
        var a = Add(new AnimatorController("c").Layer("Base", l => l.State("Move", clip)));
        _world.RunFrames(3, 0.1f);
        // The clip has reached 0.3 s, which puts the arm at X = 3. The frames spent disabled are
        // not caught up later, so two more enabled frames give 0.5 s and X = 5.
        a.Enabled = false;
        _world.RunFrames(3, 0.1f);
        Assert.Equal(0.3f, a.GetNormalizedTime(0), 3);
        Assert.Equal(3f, _arm.LocalPosition.X, 3);
        a.Enabled = true;
        _world.RunFrames(2, 0.1f);
        Assert.Equal(5f, _arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_copy_of_an_animated_object_plays_on_its_own()
    {
        var clip = new AnimationClip("move", 1f).Keys("Arm", TrackProperty.Position, Interpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)));
        var a = Add(new AnimatorController("c").Float("Speed", 1f)
            .Layer("Base", l => l.State("Move", clip, speedParameter: "Speed")));
        _world.RunFrames(2, 0.1f);
        // Copied at 0.2 s, when the arm is at X = 2. A copy that took over the playback time would
        // be held at 2 instead of 0.
        var copy = _world.Instantiate(_body);
        var b = copy.GetComponent<Animator>()!;
        b.SetFloat("Speed", 0f);
        _world.RunFrames(3, 0.1f);
        Assert.Equal(5f, _arm.LocalPosition.X, 3);
        Assert.Equal(1f, a.GetFloat("Speed"));
        // The controller is shared between both animators, while parameter values and the animated
        // arm belong to each one.
        Assert.Same(a.Controller, b.Controller);
        Assert.NotSame(_arm, copy.Transform.Find("Arm"));
        Assert.Equal(0f, copy.Transform.Find("Arm")!.LocalPosition.X, 3); // a copy starts at the entry state, held there by speed 0
    }

    [Fact]
    public void Broken_controller_content_is_reported_by_name_and_the_rest_still_plays()
    {
        // Has three faults: a transition to a state that does not exist, a condition on an unknown
        // parameter, and a state whose clip is missing. The last transition is valid, so Walk can
        // still be entered even though it has no clip to play.
        var controller = new AnimatorController("player").Bool("go");
        controller.Layers.Add(new AnimatorLayer
        {
            Name = "Base",
            States = { new AnimatorState { Name = "Idle", Clip = "idle" }, new AnimatorState { Name = "Walk", Clip = "nope" } },
            Transitions =
            {
                new AnimatorTransition { From = "Idle", To = "Run", Conditions = { new TransitionCondition { Parameter = "go" } } },
                new AnimatorTransition { From = "Idle", To = "Walk", Duration = 0f, Conditions = { new TransitionCondition { Parameter = "goo" } } },
                new AnimatorTransition { From = "Idle", To = "Walk", Duration = 0f, Conditions = { new TransitionCondition { Parameter = "go" } } },
            },
        });
        controller.Clips.Add(ArmAt("idle", 3f, loop: true));
        var a = Add(controller);
        a.SetBool("go", true);
        _world.RunFrames(2);

        // Errors are joined because their order does not matter; each must name the broken item.
        string errors = string.Join("\n", _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Contains("'player', layer 'Base', transition 'Idle' -> 'Run': no state 'Run'", errors);
        Assert.Contains("no parameter 'goo'", errors);
        Assert.Contains("state 'Walk': no clip 'nope'", errors);
        Assert.Equal("Walk", a.GetCurrentStateName(0));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        // The clips cover smooth and linear keys, a wave, a procedural pose and events with and
        // without arguments, so the measured frames go through all of these.
        var walk = new AnimationClip("walk", 1f, true)
            .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Smooth, (0f, Vector3.Zero), (0.5f, new Vector3(40, 0, 0)), (1f, Vector3.Zero))
            .Keys("Arm", TrackProperty.Position, Interpolation.Linear, (0f, Vector3.Zero), (1f, Vector3.One))
            .Wave("", TrackProperty.Position, Vector3.Zero, new Vector3(0, 0.1f, 0), cycles: 2)
            .Event(0.25f, "Step").Event(0.75f, "Count", 1);
        var chop = new AnimationClip("chop", 0.5f, true).WithProcedural(new ProceduralPose(
            [new PoseChannel("Arm", TrackProperty.EulerRotation)], static (t, v) => v[0] = new Vector4(MathF.Sin(t * 12f) * 60f, 0, 0, 0)))
            .Event(0.3f, "Shake", 1f);
        var a = Add(new AnimatorController("c").Float("Speed").Bool("moving")
            .Layer("Base", l => l.State("Idle", ArmAt("idle", 0f, loop: true)).State("Walk", walk, speedParameter: "Speed")
                .Transition("Idle", "Walk", 0.2f, null, "moving").Transition("Walk", "Idle", 0.2f, null, "!moving"))
            .Layer("Hit", l => l.State("Chop", chop), weight: 0.5f));
        var r = _body.AddComponent<QuietReceiver>();
        a.SetBool("moving", true);
        a.SetFloat("Speed", 1.3f);
        // Warm-up: one-time work such as JIT compilation and first use of the states happens
        // before the measurement. The calls made so far are then cleared.
        _world.RunFrames(120);
        r.Calls = 0;

        // Counts this thread's allocations only. The loop calls Evaluate directly, which leaves
        // the rest of the world's frame out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Moves for 60 frames and rests for 40, three times over. At 60 frames per second a
            // 0.2 s fade takes 12 frames, so fades in both directions start and finish while being
            // measured.
            a.SetBool("moving", i % 100 < 60);
            a.SetFloat(Animator.StringToHash("Speed"), 1f + i * 0.001f);
            a.Evaluate(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Together with the rotation check below, this proves that events fired and poses were
        // written; an idle animator would allocate nothing either.
        Assert.True(r.Calls > 5);
        Assert.Equal(0, allocated);
        Assert.NotEqual(Quaternion.Identity, _arm.LocalRotation);
    }

    /// <summary>
    /// Counts in a plain integer, because the list and formatted strings of Receiver would
    /// themselves allocate and spoil the measurement.
    /// </summary>
    private sealed class QuietReceiver : Component
    {
        public int Calls;

        public void Step() => Calls++;

        public void Count(int n) => Calls += n;

        public void Shake(float strength) => Calls++;
    }
}
