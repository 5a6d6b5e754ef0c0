/*
 * Turns an AnimatorController's description, in which states, clips and parameters refer to each
 * other by name, into arrays that refer by index. Build registers parameters first, then clips,
 * then each layer's states before its transitions, because the later steps look up what the
 * earlier ones registered. A bad entry is reported through CompileProblems and then left out or
 * given a fallback, so one mistake does not stop the rest. AnimatorController.Compile caches the
 * result, while FindProblems runs the same Build with a collecting CompileProblems and drops the
 * result.
 */
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Animation;

/// <summary>
/// Parameter indexes CompiledController.Parameters; Build drops the whole transition when a name is
/// unknown, so -1 does not end up here.
/// </summary>
internal readonly struct CompiledCondition(int parameter, ConditionMode mode, float threshold)
{
    public readonly int Parameter = parameter;
    public readonly ConditionMode Mode = mode;
    public readonly float Threshold = threshold;
}

/// <summary>
/// The source state is not stored: it follows from the array holding the transition, either a
/// state's Transitions or the layer's AnyState.
/// </summary>
internal sealed class CompiledTransition
{
    public int To;
    public bool HasExitTime;
    public float ExitTime;
    public float Duration;
    public float Offset;
    public bool CanTransitionToSelf;
    public CompiledCondition[] Conditions = [];
}

internal sealed class CompiledState
{
    public string Name = "";
    public int Hash;
    public AnimationClip? Clip;
    /// <summary>
    /// Index into CompiledController.Clips, or -1 when Clip is null.
    /// </summary>
    public int ClipIndex = -1;
    public float Speed = 1f;
    /// <summary>
    /// Index into the controller's Parameters; -1 both when no parameter is named and when the
    /// named one is missing.
    /// </summary>
    public int SpeedParameter = -1;
    public bool Loop;
    /// <summary>
    /// Taken from the compiled clip; without a clip it stays 1, which leaves exit times a nonzero
    /// length to count against.
    /// </summary>
    public float Length = 1f;
    public CompiledTransition[] Transitions = [];
}

internal sealed class CompiledLayer
{
    public string Name = "";
    public float DefaultWeight;
    public int DefaultState;
    public bool EventsAtZeroWeight;
    public CompiledState[] States = [];
    public CompiledTransition[] AnyState = [];
    public readonly Dictionary<int, int> StateByHash = new();
}

internal sealed class CompiledClip(AnimationClip clip)
{
    public readonly AnimationClip Clip = clip;
    /// <summary>
    /// Read once on compiling, so a later change of the clip's duration shows only after Invalidate
    /// and another Compile.
    /// </summary>
    public readonly float Length = clip.Duration;

    // Events in time order, only those inside the clip.
    public AnimationEvent[] Events = [];
}

/// <summary>The controller with every name resolved to an index, made once and shared by all animators using it.</summary>
internal sealed class CompiledController
{
    public string Id = "";
    public AnimatorParameter[] Parameters = [];
    public int[] ParameterHashes = [];
    public readonly Dictionary<int, int> ParameterByHash = new();
    public CompiledLayer[] Layers = [];
    /// <summary>
    /// One entry per clip instance, shared by the states of all layers; clips that no state plays
    /// are not compiled.
    /// </summary>
    public readonly List<CompiledClip> Clips = new();

    private CompileProblems _problems = CompileProblems.Log;

    public static CompiledController Build(AnimatorController source, CompileProblems? found = null)
    {
        var problems = found ?? CompileProblems.Log;
        var c = new CompiledController { Id = source.Id, _problems = problems };
        string where = $"Animator controller '{source.Id}'";

        var parameters = new List<AnimatorParameter>();
        // A duplicate takes no index, so indexes stay dense: Speed, Hit, Speed, Jump become Speed
        // 0, Hit 1, Jump 2.
        foreach (var p in source.Parameters)
        {
            int hash = Animator.StringToHash(p.Name);
            if (!c.ParameterByHash.TryAdd(hash, parameters.Count))
            {
                problems.Error($"{where}: parameter '{p.Name}' is declared twice; the first one is kept.");
                continue;
            }
            parameters.Add(p);
        }
        c.Parameters = parameters.ToArray();
        c.ParameterHashes = Array.ConvertAll(c.Parameters, p => Animator.StringToHash(p.Name));

        var clipsById = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var clip in source.Clips)
        {
            if (clip == null)
            {
                problems.Error($"{where}: an empty slot in clips; it is left out.");
                continue;
            }
            if (!clipsById.TryAdd(clip.Id, clip)) problems.Error($"{where}: clip '{clip.Id}' is listed twice; the first one is kept.");
        }
        // Keyed by instance rather than id, because clips set from code may share an id and still
        // differ. A clip played by several states is compiled, and its bad events reported, once.
        var clipIndex = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);

        var layers = new List<CompiledLayer>();
        foreach (var layerDef in source.Layers)
        {
            string layerWhere = $"{where}, layer '{layerDef.Name}'";
            var layer = new CompiledLayer
            {
                Name = layerDef.Name,
                DefaultWeight = Math.Clamp(layerDef.DefaultWeight, 0f, 1f),
                EventsAtZeroWeight = layerDef.EventsAtZeroWeight,
            };
            var states = new List<CompiledState>();
            foreach (var s in layerDef.States)
            {
                int hash = Animator.StringToHash(s.Name);
                // The count before adding is the index this state is about to get, so the
                // dictionary and the list must grow together.
                if (!layer.StateByHash.TryAdd(hash, states.Count))
                {
                    problems.Error($"{layerWhere}: state '{s.Name}' is declared twice; the first one is kept.");
                    continue;
                }
                var clip = s.ClipAsset;
                // ClipAsset wins over the id. A failed lookup leaves clip null, and the state is
                // still added so that transitions to it resolve.
                if (clip == null && s.Clip.Length > 0 && !clipsById.TryGetValue(s.Clip, out clip))
                {
                    problems.Error($"{layerWhere}, state '{s.Name}': no clip '{s.Clip}' in the controller; the state poses nothing.");
                }
                var state = new CompiledState { Name = s.Name, Hash = hash, Clip = clip, Speed = s.Speed };
                if (clip != null)
                {
                    if (!clipIndex.TryGetValue(clip, out int ci))
                    {
                        ci = c.Clips.Count;
                        clipIndex[clip] = ci;
                        c.Clips.Add(CompileClip(clip, problems));
                    }
                    state.ClipIndex = ci;
                    state.Length = c.Clips[ci].Length;
                    state.Loop = s.Loop ?? clip.Loop;
                }
                else
                {
                    // A state without a clip still has time passing, so exit times work on it.
                    state.Loop = s.Loop ?? false;
                }
                if (s.SpeedParameter.Length > 0)
                {
                    state.SpeedParameter = c.FindParameter(s.SpeedParameter, $"{layerWhere}, state '{s.Name}' speed");
                }
                states.Add(state);
            }
            layer.States = states.ToArray();
            if (layer.States.Length == 0) problems.Warning($"{layerWhere} has no states.");
            // Index 0 is also the fallback for an unknown name; in a layer without states it
            // points at nothing.
            layer.DefaultState = 0;
            if (layerDef.DefaultState.Length > 0)
            {
                if (layer.StateByHash.TryGetValue(Animator.StringToHash(layerDef.DefaultState), out int d)) layer.DefaultState = d;
                else problems.Error($"{layerWhere}: default state '{layerDef.DefaultState}' does not exist; the first state is used.");
            }

            // Transitions are gathered per source state in the order they were described, which
            // the final arrays keep.
            var fromState = new List<CompiledTransition>[layer.States.Length];
            for (int i = 0; i < fromState.Length; i++) fromState[i] = new List<CompiledTransition>();
            var any = new List<CompiledTransition>();
            foreach (var t in layerDef.Transitions)
            {
                string tWhere = $"{layerWhere}, transition '{(t.From.Length == 0 ? "any" : t.From)}' -> '{t.To}'";
                if (!layer.StateByHash.TryGetValue(Animator.StringToHash(t.To), out int to))
                {
                    problems.Error($"{tWhere}: no state '{t.To}'; the transition is left out.");
                    continue;
                }
                // -1 marks a transition from any state. A failed lookup sets from to 0, so without
                // the continue below the transition would be filed under the first state.
                int from = -1;
                if (t.From.Length > 0 && !layer.StateByHash.TryGetValue(Animator.StringToHash(t.From), out from))
                {
                    problems.Error($"{tWhere}: no state '{t.From}'; the transition is left out.");
                    continue;
                }
                var conditions = new List<CompiledCondition>();
                // The loop goes on after a missing parameter so that each one is reported. The
                // transition is then dropped whole, since with one condition fewer it could fire
                // when it should not.
                bool broken = false;
                foreach (var cond in t.Conditions)
                {
                    int p = c.FindParameter(cond.Parameter, tWhere);
                    if (p < 0)
                    {
                        broken = true;
                        continue;
                    }
                    conditions.Add(new CompiledCondition(p, cond.Mode, cond.Threshold));
                }
                if (broken) continue;
                var ct = new CompiledTransition
                {
                    To = to,
                    HasExitTime = t.HasExitTime,
                    ExitTime = t.ExitTime,
                    Duration = MathF.Max(0f, t.Duration),
                    Offset = t.Offset,
                    CanTransitionToSelf = t.CanTransitionToSelf,
                    Conditions = conditions.ToArray(),
                };
                if (from < 0) any.Add(ct);
                else fromState[from].Add(ct);
            }
            for (int i = 0; i < layer.States.Length; i++) layer.States[i].Transitions = fromState[i].ToArray();
            layer.AnyState = any.ToArray();
            layers.Add(layer);
        }
        c.Layers = layers.ToArray();
        return c;
    }

    /// <summary>
    /// Returns the parameter's index, or -1 after reporting the problem. It reads ParameterByHash,
    /// so the parameters must be registered before any layer is compiled.
    /// </summary>
    private int FindParameter(string name, string where)
    {
        if (ParameterByHash.TryGetValue(Animator.StringToHash(name), out int p)) return p;
        _problems.Error($"{where}: no parameter '{name}' in animator controller '{Id}'.");
        return -1;
    }

    /// <summary>
    /// Gathers the usable events in time order and makes sure the track keys are sorted. The key
    /// sort changes the clip itself, also when called through FindProblems.
    /// </summary>
    private static CompiledClip CompileClip(AnimationClip clip, CompileProblems problems)
    {
        var compiled = new CompiledClip(clip);
        var events = new List<AnimationEvent>();
        foreach (var e in clip.Events)
        {
            // The small margin lets an event at the very end survive float rounding: in a clip of
            // length 1, 1.000005 passes and 1.001 does not. Times below 0 get no margin.
            if (e.Time < 0f || e.Time > compiled.Length + 1e-5f)
            {
                problems.Error($"Clip '{clip.Id}': event '{e.Function}' at {e.Time}s lies outside the clip (0 to {compiled.Length}s) and never fires.");
                continue;
            }
            if (string.IsNullOrEmpty(e.Function))
            {
                problems.Error($"Clip '{clip.Id}': event at {e.Time}s names no function.");
                continue;
            }
            events.Add(e);
        }
        // This sort is not stable, so events with equal times may end up in either order.
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        compiled.Events = events.ToArray();
        foreach (var t in clip.Tracks)
        {
            for (int i = 1; i < t.Keys.Count; i++)
            {
                // PoseMath.SampleTrack does a binary search over the keys and would pick wrong
                // segments if they were out of order. One sort mends the whole track, hence the
                // break and a single warning.
                if (t.Keys[i].Time < t.Keys[i - 1].Time)
                {
                    problems.Warning($"Clip '{clip.Id}': keys of track '{t.Path}' {t.Property} are out of time order; they are sorted.");
                    t.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
                    break;
                }
            }
        }
        return compiled;
    }
}

/// <summary>Where the problems of a controller go: the log while playing, a list when content is checked.</summary>
public sealed class CompileProblems
{
    internal static readonly CompileProblems Log = new(null);

    /// <summary>
    /// Null means the messages go to the engine log.
    /// </summary>
    private readonly List<(string Message, bool IsWarning)>? _found;

    private CompileProblems(List<(string Message, bool IsWarning)>? found) => _found = found;

    /// <summary>
    /// Messages are appended to the caller's own list, after anything already in it.
    /// </summary>
    public static CompileProblems Collect(List<(string Message, bool IsWarning)> into) => new(into);

    internal void Error(string message)
    {
        if (_found != null) _found.Add((message, false));
        else EngineLog.Error(message);
    }

    internal void Warning(string message)
    {
        if (_found != null) _found.Add((message, true));
        else EngineLog.Warning(message);
    }
}
