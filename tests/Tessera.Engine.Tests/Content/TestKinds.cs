/*
 * Defines the enum, assets, components and records that the content tests name in their YAML.
 * Fields marked DataField take values from content, and read-only properties expose them to the
 * asserts. Probe also has operations for wired events, which leave traces in Log, Hits and
 * LastAmount.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Content;

public enum Mood
{
    Calm,
    Busy,
}

public sealed class Tuning : DataAsset
{
    [DataField] private float _speed;
    [DataField] private Tuning? _fallback;

    public float Speed => _speed;
    public Tuning? Fallback => _fallback;
}

/// <summary>
/// These public fields carry no attribute; content sets them by their exact names, such as weights.
/// </summary>
public sealed class Step
{
    public string name = "";
    public int count;
    public List<float> weights = new();
}

/// <summary>A component with one designer field of each shape content can bind.</summary>
public sealed class Probe : Component
{
    [DataField] private float _speed = 1f;
    /// <summary>
    /// The empty initial value does not count as set: content that leaves out label gets a
    /// missing-value error.
    /// </summary>
    [DataField(Required = true)] private string _label = "";
    [DataField] private int _count;
    [DataField] private bool _flag;
    [DataField] private Mood _mood;
    [DataField] private Vector3 _offset;
    [DataField] private Quaternion _turn = Quaternion.Identity;
    [DataField] private Color _tint;
    [DataField] private List<int> _steps = new();
    [DataField] private string[] _names = [];
    [DataField] private Dictionary<string, int> _scores = new();
    [DataField] private Step _step = new();
    [DataField] private List<Step> _plan = new();
    [DataField] private Tuning? _tuning;
    [DataField] private SceneObject? _target;
    [DataField] private Probe? _buddy;
    [DataField] private AnimationCurve? _curve;
    [DataField] private WiredEvent _onGo = new();
    [DataField] private WiredEvent<float> _onAmount = new();
    /// <summary>
    /// Content must write alias here; the other keys are the field names without the underscore.
    /// </summary>
    [DataField("alias")] private int _renamed;

    /// <summary>
    /// Not a DataField, so a copy starts from 0 and its own Awake brings it to 1.
    /// </summary>
    public int Awakes;
    public readonly List<string> Log = new();

    public float Speed => _speed;
    public string Label => _label;
    public int Count => _count;
    public bool Flag => _flag;
    public Mood Mood => _mood;
    public Vector3 Offset => _offset;
    public Quaternion Turn => _turn;
    public Color Tint => _tint;
    public List<int> Steps => _steps;
    public string[] Names => _names;
    public Dictionary<string, int> Scores => _scores;
    public Step StepRecord => _step;
    public List<Step> Plan => _plan;
    public Tuning? Tuning => _tuning;
    public SceneObject? Target => _target;
    public Probe? Buddy => _buddy;
    public AnimationCurve? Curve => _curve;
    public WiredEvent OnGo => _onGo;
    public WiredEvent<float> OnAmount => _onAmount;
    public int Renamed => _renamed;

    /// <summary>
    /// The public setter lets a wired call name this property as its operation and assign the
    /// argument.
    /// </summary>
    public float LastAmount { get; set; }

    public void Note(string text) => Log.Add(text);

    public void Ping() => Log.Add("ping");

    public void Greet(SceneObject who) => Log.Add($"hi {who.Name}");

    public int Hits { get; private set; }

    /// <summary>
    /// Adds up rather than overwrites, so the total shows how many calls arrived.
    /// </summary>
    public void Hit(int times) => Hits += times;

    /// <summary>
    /// The number is formatted with the current culture; 4 gives "take 4", but a fraction could
    /// vary.
    /// </summary>
    public void Take(float amount) => Log.Add($"take {amount}");

    /// <summary>
    /// Throws on purpose, so a test can check that the calls after it still run.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("broken on purpose");

    protected override void Awake() => Awakes++;
}

public sealed class Marker : Component
{
    [DataField] private int _value;

    public int Value => _value;
}

public interface IGlow
{
    float Brightness { get; }
}

public sealed class Glower : Component, IGlow
{
    [DataField] private float _brightness;
    /// <summary>
    /// Reward is abstract, so an entry needs a concrete kind such as CoinReward, which adds a field
    /// of its own.
    /// </summary>
    [DataField] private List<Reward> _rewards = new();

    public float Brightness => _brightness;
    public List<Reward> Rewards => _rewards;
}

public class Holder<T> : DataAsset
{
    /// <summary>
    /// For a reference type T this is null until content sets it, despite the non-nullable
    /// declaration.
    /// </summary>
    [DataField] private T _value = default!;

    public T Value => _value;
}

public abstract class Reward
{
    public int amount;
}

public sealed class CoinReward : Reward
{
    public bool shiny;
}

public sealed class GemReward : Reward
{
    public string colour = "";
}

public sealed class Signal : DataAsset
{
    public int Raised { get; private set; }

    /// <summary>
    /// Takes no argument, so an event can call it without one; the count shows how often it ran.
    /// </summary>
    public void Raise() => Raised++;
}
