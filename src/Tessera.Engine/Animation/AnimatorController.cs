using Tessera.Engine.Content;

namespace Tessera.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition resets when it fires on it.</summary>
    Trigger,
}

public sealed class AnimatorParameter
{
    [DataField("name")]
    public string Name = "";

    [DataField("type")]
    public AnimatorParameterType Type;

    /// <summary>Starting value; bools and triggers are set when it is not 0.</summary>
    [DataField("default")]
    public float Default;
}

public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class TransitionCondition
{
    [DataField("parameter")]
    public string Parameter = "";

    [DataField("mode")]
    public ConditionMode Mode;

    [DataField("threshold")]
    public float Threshold;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state; empty for a transition that may leave any state.</summary>
    [DataField("from")]
    public string From = "";

    [DataField("to")]
    public string To = "";

    /// <summary>Wait until the source's normalized time reaches <see cref="ExitTime"/>.</summary>
    [DataField("hasExitTime")]
    public bool HasExitTime;

    /// <summary>Normalized time of the source (1 = end of the first pass).</summary>
    [DataField("exitTime")]
    public float ExitTime = 1f;

    /// <summary>Blend time in seconds.</summary>
    [DataField("duration")]
    public float Duration = 0.25f;

    /// <summary>Normalized time at which the destination starts.</summary>
    [DataField("offset")]
    public float Offset;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    [DataField("canTransitionToSelf")]
    public bool CanTransitionToSelf;

    /// <summary>All must hold. A transition with neither conditions nor exit time never fires on its own.</summary>
    [DataField("conditions")]
    public List<TransitionCondition> Conditions = new();
}

public sealed class AnimatorState
{
    [DataField("name")]
    public string Name = "";

    /// <summary>Id of a clip in <see cref="AnimatorController.Clips"/>; empty for a state that poses nothing.</summary>
    [DataField("clip")]
    public string Clip = "";

    /// <summary>Set from code instead of <see cref="Clip"/>.</summary>
    [DataField("clipAsset")]
    public AnimationClip? ClipAsset;

    [DataField("speed")]
    public float Speed = 1f;

    /// <summary>Float parameter multiplying <see cref="Speed"/>; empty for none.</summary>
    [DataField("speedParameter")]
    public string SpeedParameter = "";

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    [DataField("loop")]
    public bool? Loop;
}

public sealed class AnimatorLayer
{
    [DataField("name")]
    public string Name = "";

    /// <summary>Layer 0 is the base; later layers override earlier ones by their weight.</summary>
    [DataField("defaultWeight")]
    public float DefaultWeight = 1f;

    /// <summary>Entry state; empty for the first one.</summary>
    [DataField("defaultState")]
    public string DefaultState = "";

    /// <summary>Whether clip events still fire while the layer's weight is 0.</summary>
    [DataField("eventsAtZeroWeight")]
    public bool EventsAtZeroWeight;

    [DataField("states")]
    public List<AnimatorState> States = new();

    [DataField("transitions")]
    public List<AnimatorTransition> Transitions = new();
}

/// <summary>
/// A state machine description: parameters, layers of states and transitions, and the clips they play.
/// Shared by every animator that uses it; each animator keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    [DataField("parameters")]
    public List<AnimatorParameter> Parameters = new();

    [DataField("layers")]
    public List<AnimatorLayer> Layers = new();

    [DataField("clips")]
    public List<AnimationClip> Clips = new();

    private CompiledController? _compiled;

    public AnimatorController()
    {
    }

    public AnimatorController(string id) => Id = id;

    /// <summary>Drops the prepared form after the description was edited; animators pick up the change on their next bind.</summary>
    public void Invalidate() => _compiled = null;

    internal CompiledController Compile() => _compiled ??= CompiledController.Build(this);

    /// <summary>What playing this controller would log (a state's missing clip, a transition to no state...), without logging it.</summary>
    public List<(string Message, bool IsWarning)> FindProblems()
    {
        var found = new List<(string Message, bool IsWarning)>();
        CompiledController.Build(this, CompileProblems.Collect(found));
        return found;
    }

    // --- builders ---

    public AnimatorController Float(string name, float value = 0f) => Parameter(name, AnimatorParameterType.Float, value);

    public AnimatorController Int(string name, int value = 0) => Parameter(name, AnimatorParameterType.Int, value);

    public AnimatorController Bool(string name, bool value = false) => Parameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public AnimatorController Trigger(string name) => Parameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorController Parameter(string name, AnimatorParameterType type, float value)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, Default = value });
        _compiled = null;
        return this;
    }

    /// <summary>Adds a layer and lets <paramref name="build"/> fill it.</summary>
    public AnimatorController Layer(string name, Action<LayerBuilder> build, float weight = 1f)
    {
        var layer = new AnimatorLayer { Name = name, DefaultWeight = weight };
        Layers.Add(layer);
        build(new LayerBuilder(layer));
        _compiled = null;
        return this;
    }
}

/// <summary>Fills a layer in code.</summary>
public sealed class LayerBuilder(AnimatorLayer layer)
{
    public AnimatorLayer Layer { get; } = layer;

    public LayerBuilder State(string name, AnimationClip? clip, float speed = 1f, bool? loop = null, string speedParameter = "")
    {
        Layer.States.Add(new AnimatorState { Name = name, ClipAsset = clip, Clip = clip?.Id ?? "", Speed = speed, Loop = loop, SpeedParameter = speedParameter });
        return this;
    }

    public LayerBuilder Default(string state)
    {
        Layer.DefaultState = state;
        return this;
    }

    public LayerBuilder EventsAtZeroWeight(bool value = true)
    {
        Layer.EventsAtZeroWeight = value;
        return this;
    }

    /// <summary>Adds a transition (empty <paramref name="from"/> for any state); conditions read like "Speed > 0.1", "chopAxe", "!chopAxe", "Hit" (a trigger).</summary>
    public LayerBuilder Transition(string from, string to, float duration = 0.25f, float? exitTime = null, params string[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to, Duration = duration, HasExitTime = exitTime.HasValue, ExitTime = exitTime ?? 1f };
        foreach (var c in conditions) t.Conditions.Add(ParseCondition(c));
        Layer.Transitions.Add(t);
        return this;
    }

    /// <summary>Reads "name", "!name", "name &gt; 1", "name &lt; 1", "name == 1", "name != 1".</summary>
    public static TransitionCondition ParseCondition(string text)
    {
        string s = text.Trim();
        foreach (var (op, mode) in Operators)
        {
            int i = s.IndexOf(op, StringComparison.Ordinal);
            if (i <= 0) continue;
            string number = s[(i + op.Length)..].Trim();
            if (!float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float threshold))
            {
                throw new FormatException($"Transition condition '{text}': '{number}' is not a number.");
            }
            return new TransitionCondition { Parameter = s[..i].Trim(), Mode = mode, Threshold = threshold };
        }
        if (s.StartsWith('!')) return new TransitionCondition { Parameter = s[1..].Trim(), Mode = ConditionMode.IfNot };
        if (s.Length == 0) throw new FormatException("Transition condition is empty.");
        return new TransitionCondition { Parameter = s, Mode = ConditionMode.If };
    }

    private static readonly (string, ConditionMode)[] Operators =
    [
        ("==", ConditionMode.Equals), ("!=", ConditionMode.NotEqual), (">", ConditionMode.Greater), ("<", ConditionMode.Less),
    ];
}
