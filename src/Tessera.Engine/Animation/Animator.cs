/*
 * Runs layered state machines over animation clips and writes the blended result to transforms.
 * Runtime compiles the controller on first use and creates the parameter values and layer
 * playback; Evaluate then calls Bind if needed, steps every layer that has states, and finally
 * calls ApplyPose. Stepping advances time, fires events and takes transitions, while posing only
 * samples the times that stepping left behind. Bind gives each animated transform property a
 * channel number, and the target, rest, result and layer pose arrays are all indexed by it. Events
 * run user code in the middle of a step, so the step checks afterwards whether that code switched
 * state or disabled the animator.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Animation;

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>
    /// Compares hashes, so the name is case-sensitive and must be the state's exact name.
    /// </summary>
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and the children its clips name.
/// Each layer runs its own state machine; layer poses are applied in order, each overriding the ones below by its weight.
/// Clip events call methods by name on this object's components. Evaluated once per frame after all updates;
/// a disabled animator keeps its pose and its place in every state and evaluates nothing.
/// </summary>
public sealed class Animator : Component, Tessera.Engine.Tweening.ILayerWeightTarget
{
    // The state machine and clips this animator plays.
    [DataField] private AnimatorController? _controller;

    // Multiplies the speed of every state.
    [DataField] private float _speed = 1f;

    // Play in real time, unaffected by the time scale (menus while the game is paused).
    [DataField] private bool _useUnscaledTime;

    /// <summary>
    /// Null until Runtime builds it, and again after the controller is replaced. Methods read it
    /// only once Runtime has returned true.
    /// </summary>
    private CompiledController? _compiled;
    /// <summary>
    /// One float per parameter, whatever its type: booleans and triggers are 0 or 1, and integers
    /// are exact up to 16,777,216.
    /// </summary>
    private float[] _values = [];
    /// <summary>
    /// Parallel to the compiled layers: the same index refers to the same layer in both.
    /// </summary>
    private LayerPlayback[] _layers = [];
    /// <summary>
    /// Holds hashes, not names, so a lookup by name and one by id share a single warning.
    /// </summary>
    private readonly HashSet<int> _warnedParameters = new();
    private readonly AnimationEventReceivers _receivers = new();

    // Bound channels: the transform and what of it is written, with its value when bound (the rest pose).
    private Transform[] _targets = [];
    private ChannelKind[] _kinds = [];
    /// <summary>
    /// The base that layers blend over, and the value of a channel that a state does not animate.
    /// </summary>
    private Vector4[] _rest = [];
    private Vector4[] _result = [];
    private bool[] _resultTouched = [];
    /// <summary>
    /// Parallel to the compiled clips, so a state's ClipIndex selects both the clip and its
    /// binding.
    /// </summary>
    private ClipBinding[] _clipBindings = [];
    private bool _bound;

    /// <summary>
    /// Index in the AnimationSystem's list, or -1 while not registered. The system writes it when
    /// registering, unregistering and closing gaps.
    /// </summary>
    internal int SystemSlot = -1;

    /// <summary>
    /// Playback of one layer: the current state, and during a blend also the state being left, each
    /// with its own clock. State and FromState index the compiled layer's states.
    /// </summary>
    private sealed class LayerPlayback
    {
        public int State;
        /// <summary>
        /// Seconds in the state, not wrapped on loops, so passes can be counted: 3 seconds into a 2
        /// second loop is 1.5 passes.
        /// </summary>
        public float Time;
        /// <summary>
        /// True until the first step after entering, so that events and exit times lying exactly on
        /// the start point are not missed.
        /// </summary>
        public bool JustEntered = true;
        /// <summary>
        /// -1 means no blend is running.
        /// </summary>
        public int FromState = -1;
        public float FromTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight;
        /// <summary>
        /// Raised by every Enter, even into the same state, so code that fired an event can tell
        /// that its handler switched state.
        /// </summary>
        public int Serial;

        // Pose buffers, one slot per bound channel.
        public int[] Used = [];
        public Vector4[] Pose = [];
        public bool[] Touched = [];
        public Vector4[] FromPose = [];
        public bool[] FromTouched = [];
    }

    /// <summary>
    /// For each track, wave and procedural channel of a clip, the number of the channel it writes,
    /// or -1 if its path was not found.
    /// </summary>
    private sealed class ClipBinding
    {
        public int[] Tracks = [];
        public int[] Waves = [];
        public int[] Procedural = [];
        /// <summary>
        /// Reused at every sample to avoid allocating. It is not cleared, so a value the pose
        /// function leaves unwritten keeps what it held before.
        /// </summary>
        public Vector4[] ProceduralValues = [];
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            // Dropping the compiled form means the next use rebuilds the parameter values and
            // layers, so values set earlier return to the new controller's defaults. Assigning the
            // same controller again returns early and keeps everything.
            _compiled = null;
            _bound = false;
        }
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public bool UseUnscaledTime
    {
        get => _useUnscaledTime;
        set => _useUnscaledTime = value;
    }

    /// <summary>
    /// Like the other queries, this may compile the controller; without one the answer is 0.
    /// </summary>
    public int LayerCount => Runtime() ? _layers.Length : 0;

    /// <summary>A stable id for a parameter or state name; the same in every run.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units.
        unchecked
        {
            // Unlike string.GetHashCode, which .NET randomises per process, this result can be
            // stored and compared between runs.
            uint h = 2166136261;
            foreach (char c in name)
            {
                // Both bytes of each UTF-16 unit are mixed in, low byte first: 'A' adds 0x41 and
                // then 0x00.
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    protected override void OnEnable() => AnimationSystem.Of(World).Register(this);

    protected override void OnDisable()
    {
        // Looks for an existing system only. AnimationSystem.Of would create one here just to
        // remove nothing from it.
        var system = World.GetHook<AnimationSystem>();
        system?.Unregister(this);
    }

    // --- parameters ---

    public bool HasParameter(string name) => Runtime() && _compiled!.ParameterByHash.ContainsKey(StringToHash(name));

    /// <summary>
    /// The name overloads hash on each call and pass the name along only for the warning text; the
    /// id overloads avoid the hashing.
    /// </summary>
    public void SetFloat(string name, float value) => Set(StringToHash(name), value, name);

    public void SetFloat(int hash, float value) => Set(hash, value, null);

    public float GetFloat(string name) => Get(StringToHash(name), name);

    public float GetFloat(int hash) => Get(hash, null);

    public void SetInteger(string name, int value) => Set(StringToHash(name), value, name);

    public void SetInteger(int hash, int value) => Set(hash, value, null);

    /// <summary>
    /// The cast drops the fraction, so a parameter set to 2.9 through SetFloat reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(StringToHash(name), name);

    public int GetInteger(int hash) => (int)Get(hash, null);

    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f, name);

    public void SetBool(int hash, bool value) => Set(hash, value ? 1f : 0f, null);

    public bool GetBool(string name) => Get(StringToHash(name), name) != 0f;

    public bool GetBool(int hash) => Get(hash, null) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), 1f, name);

    public void SetTrigger(int hash) => Set(hash, 1f, null);

    public void ResetTrigger(string name) => Set(StringToHash(name), 0f, name);

    public void ResetTrigger(int hash) => Set(hash, 0f, null);

    private void Set(int hash, float value, string? name)
    {
        int i = ParameterIndex(hash, name);
        if (i >= 0) _values[i] = value;
    }

    private float Get(int hash, string? name)
    {
        int i = ParameterIndex(hash, name);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// Returns the index into _values, or -1 without a controller or for an unknown id. Set then
    /// does nothing and Get returns 0.
    /// </summary>
    private int ParameterIndex(int hash, string? name)
    {
        if (!Runtime()) return -1;
        if (_compiled!.ParameterByHash.TryGetValue(hash, out int i)) return i;
        // Once per name: a missing parameter set every frame must not flood the log.
        if (_warnedParameters.Add(hash))
        {
            EngineLog.Warning($"Animator on '{Name}': controller '{_compiled.Id}' has no parameter {(name != null ? $"'{name}'" : $"with id {hash}")}.", SceneObject);
        }
        return -1;
    }

    // --- layers ---

    public void SetLayerWeight(int layer, float weight)
    {
        // An index out of range, or a missing controller, is ignored without a log entry.
        if (!ValidLayer(layer)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0f;

    public int GetLayerIndex(string name)
    {
        if (!Runtime()) return -1;
        var layers = _compiled!.Layers;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].Name == name) return i;
        }
        return -1;
    }

    public string GetLayerName(int layer) => ValidLayer(layer) ? _compiled!.Layers[layer].Name : "";

    // --- states ---

    /// <summary>The state a layer plays (during a blend, the one it blends to).</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        if (!ValidLayer(layer)) return "";
        var states = _compiled!.Layers[layer].States;
        return states.Length == 0 ? "" : states[_layers[layer].State].Name;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        // The default info has a null Name and zeros, which also makes GetNormalizedTime return 0
        // here.
        if (!ValidLayer(layer) || _compiled!.Layers[layer].States.Length == 0) return default;
        var p = _layers[layer];
        var s = _compiled.Layers[layer].States[p.State];
        return new AnimatorStateInfo(s.Name, s.Hash, p.Time / s.Length, s.Length, s.Loop, s.Speed);
    }

    /// <summary>Time in the current state in passes of its clip (1.5 = halfway through the second pass of a loop).</summary>
    public float GetNormalizedTime(int layer = 0) => GetCurrentStateInfo(layer).NormalizedTime;

    public bool IsInTransition(int layer = 0) => ValidLayer(layer) && _layers[layer].FromState >= 0;

    public bool HasState(int layer, string stateName)
        => ValidLayer(layer) && _compiled!.Layers[layer].StateByHash.ContainsKey(StringToHash(stateName));

    /// <summary>Switches at once to a state; layer -1 takes the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateName, ref layer, out int state)) Enter(layer, state, normalizedTime, 0f);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateHash, null, ref layer, out int state)) Enter(layer, state, normalizedTime, 0f);
    }

    /// <summary>Blends from what the layer shows now to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateName, ref layer, out int state)) Enter(layer, state, normalizedTime, duration);
    }

    public void CrossFade(int stateHash, float duration, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateHash, null, ref layer, out int state)) Enter(layer, state, normalizedTime, duration);
    }

    /// <summary>Finds the animated transforms again (after children were added, renamed or replaced).</summary>
    public void Rebind() => _bound = false;

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and applies the pose; the frame does this itself.</summary>
    public void Evaluate(float deltaTime)
    {
        // Without a controller nothing is touched.
        if (!Runtime()) return;
        if (!_bound) Bind();
        float dt = MathF.Max(0f, deltaTime) * _speed;
        var layers = _compiled!.Layers;
        // A direct call on an unregistered animator must still run in full, so only the change
        // from registered to unregistered during this call counts as a stop.
        bool registered = SystemSlot >= 0;
        for (int l = 0; l < layers.Length; l++)
        {
            if (layers[l].States.Length == 0) continue;
            StepLayer(l, dt);
            // An event disabled or destroyed this animator: stop where it is.
            if (registered && SystemSlot < 0) return;
        }
        // Comes after all layers have stepped, so a weight or state changed by an event in a later
        // layer already shows in this pose.
        ApplyPose();
    }

    private bool FindState(string name, ref int layer, out int state) => FindState(StringToHash(name), name, ref layer, out state);

    /// <summary>
    /// With layer -1 the first layer that has the state wins, and its index is written back to the
    /// caller. On failure a warning is logged and state must not be used.
    /// </summary>
    private bool FindState(int hash, string? name, ref int layer, out int state)
    {
        state = -1;
        if (!Runtime()) return false;
        var layers = _compiled!.Layers;
        if (layer >= 0)
        {
            // An index beyond the last layer falls through to the same warning as an unknown
            // state.
            if (layer < layers.Length && layers[layer].StateByHash.TryGetValue(hash, out state)) return true;
        }
        else
        {
            for (int l = 0; l < layers.Length; l++)
            {
                if (layers[l].StateByHash.TryGetValue(hash, out state))
                {
                    layer = l;
                    return true;
                }
            }
        }
        EngineLog.Warning($"Animator on '{Name}': no state {(name != null ? $"'{name}'" : $"with id {hash}")} in {(layer >= 0 ? $"layer {layer}" : "any layer")} of controller '{_compiled.Id}'.", SceneObject);
        return false;
    }

    private bool ValidLayer(int layer) => Runtime() && layer >= 0 && layer < _layers.Length;

    /// <summary>Prepares parameters and layers from the controller; false without one.</summary>
    private bool Runtime()
    {
        // The work happens once per controller assignment; later calls end here, which is why
        // public methods can call it freely.
        if (_compiled != null) return true;
        if (_controller == null) return false;
        _compiled = _controller.Compile();
        var c = _compiled;
        _values = new float[c.Parameters.Length];
        for (int i = 0; i < _values.Length; i++)
        {
            var p = c.Parameters[i];
            // Booleans and triggers are normalised to 0 or 1, so a default of 0.3 on a boolean
            // becomes 1. Other types keep their default as it is.
            _values[i] = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (p.Default != 0f ? 1f : 0f) : p.Default;
        }
        _layers = new LayerPlayback[c.Layers.Length];
        for (int l = 0; l < _layers.Length; l++)
        {
            _layers[l] = new LayerPlayback { State = c.Layers[l].DefaultState, Weight = c.Layers[l].DefaultWeight };
        }
        _warnedParameters.Clear();
        // Bindings refer to clips by index in the compiled controller, so a new one makes them
        // invalid.
        _bound = false;
        return true;
    }

    /// <summary>
    /// Common to Play, CrossFade and transitions. A fade of 0 or less switches at once and ends any
    /// running blend.
    /// </summary>
    private void Enter(int layer, int state, float normalizedTime, float fade)
    {
        var p = _layers[layer];
        var s = _compiled!.Layers[layer].States[state];
        if (fade > 0f)
        {
            // Only one outgoing state is kept. A fade started during a blend takes the state being
            // blended to as its source and drops the older one. Entering the current state again
            // also works, because FromTime runs separately from Time.
            p.FromState = p.State;
            p.FromTime = p.Time;
            p.FadeElapsed = 0f;
            p.FadeDuration = fade;
        }
        else
        {
            p.FromState = -1;
        }
        p.State = state;
        // Turns passes into seconds: 0.25 on a 2 second state starts at 0.5.
        p.Time = normalizedTime * s.Length;
        p.JustEntered = true;
        p.Serial++;
    }

    /// <summary>
    /// The order is time, events, transitions. Events and exit times both examine the span between
    /// prev and the new time, so nothing may change p.Time in between without raising Serial.
    /// </summary>
    private void StepLayer(int l, float dt)
    {
        var p = _layers[l];
        var layer = _compiled!.Layers[l];
        var state = layer.States[p.State];

        float prev = p.Time;
        p.Time += dt * StateSpeed(state);
        if (p.FromState >= 0)
        {
            // The outgoing state keeps moving during the blend, at its own speed.
            p.FromTime += dt * StateSpeed(layer.States[p.FromState]);
            p.FadeElapsed += dt;
            // Ending the blend here lets transitions be tested again in this same frame.
            if (p.FadeElapsed >= p.FadeDuration) p.FromState = -1;
        }

        bool includeStart = p.JustEntered;
        // Cleared before any event fires; a handler that calls Play sets it again for the new
        // state, and clearing it later would lose that.
        p.JustEntered = false;
        int serial = p.Serial;

        // A layer blended out entirely shows nothing, so its blows and footsteps must not happen either
        // (the hitting layer keeps playing at weight 0 between targets). Layers can opt in.
        // Only the state being blended to fires: a state fading out must not land a second blow.
        if (p.Weight > 0f || layer.EventsAtZeroWeight) FireEvents(l, state, prev, p.Time, includeStart);

        // An event may have switched state; transitions then wait for the next frame, as they do during a blend.
        if (p.Serial != serial || p.FromState >= 0) return;
        CheckTransitions(l, layer, state, prev / state.Length, p.Time / state.Length, includeStart);
    }

    private float StateSpeed(CompiledState s)
    {
        float speed = s.Speed;
        if (s.SpeedParameter >= 0) speed *= _values[s.SpeedParameter];
        // States never run backwards: a speed of 1.5 with a speed parameter of -1 gives 0, not
        // -1.5.
        return MathF.Max(0f, speed);
    }

    /// <summary>
    /// Any-state transitions are tested before the state's own, and the first that succeeds is
    /// taken, so list order is priority.
    /// </summary>
    private void CheckTransitions(int l, CompiledLayer layer, CompiledState state, float prevNorm, float norm, bool includeStart)
    {
        var p = _layers[l];
        foreach (var t in layer.AnyState)
        {
            // Without this, a condition that stays true would restart the state again and again.
            if (t.To == p.State && !t.CanTransitionToSelf) continue;
            if (TryTransition(l, t, state, prevNorm, norm, includeStart)) return;
        }
        foreach (var t in state.Transitions)
        {
            if (TryTransition(l, t, state, prevNorm, norm, includeStart)) return;
        }
    }

    private bool TryTransition(int l, CompiledTransition t, CompiledState state, float prevNorm, float norm, bool includeStart)
    {
        // A transition with neither conditions nor an exit time would fire at once, so it is
        // treated as never ready.
        if (t.Conditions.Length == 0 && !t.HasExitTime) return false;
        if (t.HasExitTime && !ExitReached(t.ExitTime, state.Loop, prevNorm, norm, includeStart)) return false;
        foreach (var c in t.Conditions)
        {
            if (!Holds(c)) return false;
        }
        // Triggers are consumed only after every condition has held; a transition that fails on a
        // later condition leaves them set for another.
        foreach (var c in t.Conditions)
        {
            if (_compiled!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
        }
        Enter(l, t.To, t.Offset, t.Duration);
        return true;
    }

    /// <summary>
    /// On a looping state an exit time below 1 is reached each pass as playback crosses it; otherwise once the
    /// normalized time has got there.
    /// </summary>
    private static bool ExitReached(float exit, bool loop, float prevNorm, float norm, bool includeStart)
    {
        // From 1 upwards the exit time counts total passes, even on a loop: 2 is reached after two
        // full passes and stays reached.
        if (!loop || exit >= 1f) return norm >= exit;
        // The first point exit + k strictly after the previous time (or on it, in the frame the state began).
        float next = exit + MathF.Floor(prevNorm - exit) + 1f;
        // With exit 0.25, going from 0.2 to 0.3 gives next = 0.25, which is reached. Going from
        // 1.3 to 1.4 gives next = 2.25, so the loop has to come round again. Starting exactly at
        // 0.25 gives next = 1.25, and only this check lets the entry frame count.
        if (includeStart && next - 1f == prevNorm) return true;
        return next <= norm;
    }

    private bool Holds(in CompiledCondition c)
    {
        float v = _values[c.Parameter];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    // --- events ---

    private void FireEvents(int l, CompiledState state, float prev, float now, bool includeStart)
    {
        if (state.ClipIndex < 0) return;
        var clip = _compiled!.Clips[state.ClipIndex];
        var events = clip.Events;
        if (events.Length == 0) return;
        // Time that stood still fires nothing, except on entry, where an event exactly at the
        // start time is still due.
        if (now <= prev && !includeStart) return;
        float len = clip.Length;
        int serial = _layers[l].Serial;

        // A loop of almost no length is treated as a single pass, since dividing by it below would
        // give huge pass counts.
        if (!state.Loop || len <= 1e-5f)
        {
            // Clamping to the clip's end lets an event at the very end fire once; afterwards both
            // values equal len and the next line returns.
            float a = MathF.Min(prev, len), b = MathF.Min(now, len);
            if (b <= a && !includeStart) return;
            for (int i = 0; i < events.Length; i++)
            {
                float t = events[i].Time;
                // The start is excluded and the end included, so an event on a frame boundary
                // belongs to one frame only. On entry the start is included too.
                if ((t > a || (includeStart && t >= a)) && t <= b)
                {
                    Fire(events[i], clip.Clip);
                    // The handler switched state, so the remaining events belong to a state no
                    // longer playing.
                    if (_layers[l].Serial != serial) return;
                }
            }
            return;
        }

        // Every pass over the loop between the two times, so a long frame still fires each event once per pass.
        long first = (long)MathF.Floor(prev / len), last = (long)MathF.Floor(now / len);
        // For a 1 second loop stepped from 0.9 to 2.1, an event at 0.5 gives 0.5, 1.5 and 2.5 in
        // passes 0 to 2, and only 1.5 fires.
        for (long k = first; k <= last; k++)
        {
            float start = k * len;
            for (int i = 0; i < events.Length; i++)
            {
                float t = start + events[i].Time;
                // Relies on the events being in ascending time; one out of order could cut off
                // others that are due.
                if (t > now) break;
                if (t > prev || (includeStart && t >= prev))
                {
                    Fire(events[i], clip.Clip);
                    if (_layers[l].Serial != serial) return;
                }
            }
        }
    }

    private void Fire(AnimationEvent e, AnimationClip clip) => _receivers.Invoke(this, e, clip);

    // --- pose ---

    private void Bind()
    {
        _bound = true;
        var c = _compiled!;
        // Tracks that drive the same kind of value on the same transform share one channel,
        // whichever clip they come from. Blending between states and layers depends on that.
        var index = new Dictionary<(Transform, ChannelKind), int>();
        var targets = new List<Transform>();
        var kinds = new List<ChannelKind>();
        var missing = new HashSet<string>();

        int Channel(string path, TrackProperty property, AnimationClip clip)
        {
            var t = FindPath(path);
            if (t == null)
            {
                // Logged once per path in a bind, even if several tracks or clips name it. The -1
                // makes sampling skip the track.
                if (missing.Add(path)) EngineLog.Warning($"Animator on '{Name}': clip '{clip.Id}' animates '{path}', which is not below the object; that track is ignored.", SceneObject);
                return -1;
            }
            var kind = PoseMath.KindOf(property);
            if (!index.TryGetValue((t, kind), out int i))
            {
                i = targets.Count;
                index[(t, kind)] = i;
                targets.Add(t);
                kinds.Add(kind);
            }
            return i;
        }

        _clipBindings = new ClipBinding[c.Clips.Count];
        for (int ci = 0; ci < c.Clips.Count; ci++)
        {
            var clip = c.Clips[ci].Clip;
            var b = new ClipBinding
            {
                Tracks = new int[clip.Tracks.Count],
                Waves = new int[clip.Waves.Count],
            };
            for (int i = 0; i < clip.Tracks.Count; i++) b.Tracks[i] = Channel(clip.Tracks[i].Path, clip.Tracks[i].Property, clip);
            for (int i = 0; i < clip.Waves.Count; i++) b.Waves[i] = Channel(clip.Waves[i].Path, clip.Waves[i].Property, clip);
            if (clip.Procedural != null)
            {
                var channels = clip.Procedural.Channels;
                b.Procedural = new int[channels.Count];
                b.ProceduralValues = new Vector4[channels.Count];
                for (int i = 0; i < channels.Count; i++) b.Procedural[i] = Channel(channels[i].Path, channels[i].Property, clip);
            }
            _clipBindings[ci] = b;
        }

        int n = targets.Count;
        _targets = targets.ToArray();
        _kinds = kinds.ToArray();
        _rest = new Vector4[n];
        // The rest pose is whatever the transforms hold at this moment, so after Rebind it is
        // taken from their current local values.
        for (int i = 0; i < n; i++) _rest[i] = ReadChannel(_targets[i], _kinds[i]);
        _result = new Vector4[n];
        _resultTouched = new bool[n];

        for (int l = 0; l < _layers.Length; l++)
        {
            // Collects the channels that any state of this layer can write, so sampling and mixing
            // skip the rest.
            var used = new HashSet<int>();
            foreach (var s in c.Layers[l].States)
            {
                if (s.ClipIndex < 0) continue;
                var b = _clipBindings[s.ClipIndex];
                foreach (int i in b.Tracks) if (i >= 0) used.Add(i);
                foreach (int i in b.Waves) if (i >= 0) used.Add(i);
                foreach (int i in b.Procedural) if (i >= 0) used.Add(i);
            }
            var p = _layers[l];
            p.Used = [.. used];
            // A HashSet promises no order; sorting makes the layer visit its channels in ascending
            // order.
            Array.Sort(p.Used);
            // Sized for all channels, not just the used ones, so a channel number indexes every
            // buffer directly.
            p.Pose = new Vector4[n];
            p.Touched = new bool[n];
            p.FromPose = new Vector4[n];
            p.FromTouched = new bool[n];
        }
    }

    private Transform? FindPath(string path)
    {
        Transform? t = Transform;
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" and "/a/b" find the same child as "a/b".
            if (part.Length == 0) continue;
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    private static Vector4 ReadChannel(Transform t, ChannelKind kind) => kind switch
    {
        ChannelKind.Position => PoseMath.FromVector(t.LocalPosition),
        ChannelKind.Scale => PoseMath.FromVector(t.LocalScale),
        _ => PoseMath.FromQuaternion(t.LocalRotation),
    };

    private void ApplyPose()
    {
        int n = _targets.Length;
        if (n == 0) return;
        // Each frame starts from the rest pose, not from last frame's result, so partial weights
        // do not accumulate over time.
        Array.Copy(_rest, _result, n);
        Array.Clear(_resultTouched);
        var layers = _compiled!.Layers;
        for (int l = 0; l < _layers.Length; l++)
        {
            var p = _layers[l];
            // A layer without weight cannot change the result, so it is not sampled, although its
            // time has already advanced.
            if (p.Weight <= 0f || layers[l].States.Length == 0) continue;
            SampleLayer(l, p);
            var used = p.Used;
            for (int u = 0; u < used.Length; u++)
            {
                int i = used[u];
                if (!p.Touched[i]) continue;
                // Mixes over what the lower layers produced, so layer order matters: at full
                // weight this layer replaces them on the channels it touched.
                _result[i] = PoseMath.Mix(_kinds[i], _result[i], p.Pose[i], p.Weight);
                _resultTouched[i] = true;
            }
        }
        for (int i = 0; i < n; i++)
        {
            // Channels that no layer animated this frame are not written, which leaves those
            // transforms free for other code to move.
            if (!_resultTouched[i]) continue;
            var t = _targets[i];
            var v = _result[i];
            switch (_kinds[i])
            {
                case ChannelKind.Position:
                    t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case ChannelKind.Scale:
                    t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                default:
                    t.LocalRotation = PoseMath.ToQuaternion(v);
                    break;
            }
        }
    }

    private void SampleLayer(int l, LayerPlayback p)
    {
        var states = _compiled!.Layers[l].States;
        Sample(states[p.State], p.Time, p.Used, p.Pose, p.Touched);
        if (p.FromState < 0) return;
        Sample(states[p.FromState], p.FromTime, p.Used, p.FromPose, p.FromTouched);
        // The share of the new state: 0.1 seconds into a 0.4 second fade gives 0.25.
        float blend = p.FadeDuration > 0f ? Math.Clamp(p.FadeElapsed / p.FadeDuration, 0f, 1f) : 1f;
        var used = p.Used;
        for (int u = 0; u < used.Length; u++)
        {
            int i = used[u];
            // Channels that neither state animates stay untouched, so lower layers show through
            // them.
            if (!p.Touched[i] && !p.FromTouched[i]) continue;
            // A channel only one side animates blends against the rest pose it holds on the other.
            p.Pose[i] = PoseMath.Mix(_kinds[i], p.FromPose[i], p.Pose[i], blend);
            p.Touched[i] = true;
        }
    }

    private void Sample(CompiledState state, float time, int[] used, Vector4[] pose, bool[] touched)
    {
        for (int u = 0; u < used.Length; u++)
        {
            int i = used[u];
            // The buffers still hold the previous sample, so every used channel is reset first. A
            // state without a clip leaves it at that and touches nothing.
            pose[i] = _rest[i];
            touched[i] = false;
        }
        if (state.ClipIndex < 0) return;
        var compiled = _compiled!.Clips[state.ClipIndex];
        var clip = compiled.Clip;
        float len = compiled.Length;
        // A loop wraps, so 2.5 seconds of a 1 second clip samples 0.5; otherwise the time stops at
        // the end and the last pose holds.
        float t = state.Loop && len > 1e-5f ? time % len : MathF.Min(time, len);
        // A negative start time, possible through a negative normalizedTime, samples the clip's
        // beginning.
        if (t < 0f) t = 0f;
        var b = _clipBindings[state.ClipIndex];

        // Tracks, waves and the procedural pose are written in that order, and the later one
        // replaces the earlier on a shared channel.
        for (int k = 0; k < b.Tracks.Length; k++)
        {
            int i = b.Tracks[k];
            if (i < 0) continue;
            pose[i] = PoseMath.SampleTrack(clip.Tracks[k], t);
            touched[i] = true;
        }
        for (int k = 0; k < b.Waves.Length; k++)
        {
            int i = b.Waves[k];
            if (i < 0) continue;
            pose[i] = PoseMath.SampleWave(clip.Waves[k], t, len);
            touched[i] = true;
        }
        var procedural = clip.Procedural;
        if (procedural == null || b.Procedural.Length == 0) return;
        var values = b.ProceduralValues;
        try
        {
            procedural.Evaluate(t, values);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Procedural pose of clip '{clip.Id}' threw on '{Name}': {e}", SceneObject);
            // What the tracks and waves wrote still stands, so the rest of the clip keeps
            // animating when the procedural part fails.
            return;
        }
        for (int k = 0; k < b.Procedural.Length; k++)
        {
            int i = b.Procedural[k];
            if (i < 0) continue;
            var property = procedural.Channels[k].Property;
            var v = values[k];
            // Euler angles have to be converted to the channel's stored form before mixing;
            // positions, scales and quaternions already have it.
            pose[i] = property == TrackProperty.EulerRotation ? PoseMath.Channel(property, new Vector3(v.X, v.Y, v.Z)) : v;
            touched[i] = true;
        }
    }
}
