using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

/// <summary>Shared numbers of the demo scene.</summary>
public sealed class DemoTuning : DataAsset
{
    // Multiplies every spinner's speed.
    [DataField] private float _speedScale = 1f;

    public float SpeedScale => _speedScale;
}

/// <summary>
/// Turns its object about the vertical axis at a speed that follows a curve over time, and raises an event after
/// every full turn. The demo scene shows content, a curve, a reference and a designer-wired event working together.
/// </summary>
public sealed class DemoSpinner : Component
{
    // Degrees per second, by seconds since start.
    [DataField] private AnimationCurve _speedOverTime = AnimationCurve.Constant(0f, 1f, 90f);
    [DataField] private DemoTuning? _tuning;
    // Another spinner this one keeps pace with, shown in the log.
    [DataField] private DemoSpinner? _partner;
    [DataField] private WiredEvent _onFullTurn = new();

    private float _elapsed;
    private float _angle;

    public int Turns { get; private set; }

    public DemoSpinner? Partner => _partner;

    public AnimationCurve SpeedOverTime => _speedOverTime;

    public WiredEvent OnFullTurn => _onFullTurn;

    protected override void Start()
    {
        if (_partner != null) TarnLogger.Message($"{Name} spins along with {_partner.Name}.", SceneObject);
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        _elapsed += dt;
        float speed = _speedOverTime.Evaluate(_elapsed) * (_tuning?.SpeedScale ?? 1f);
        _angle += speed * dt;
        Transform.LocalRotation = MathUtil.FromEuler(0f, MathUtil.Repeat360(_angle), 0f);
        while (_angle >= 360f)
        {
            _angle -= 360f;
            Turns++;
            _onFullTurn.Invoke();
        }
    }
}

/// <summary>Counts the calls it gets from wired events, noting whether its object was already shown.</summary>
public sealed class DemoBlinker : Component
{
    public int Blinks { get; private set; }

    public bool WasActiveAtFirstBlink { get; private set; }

    public void Blink()
    {
        if (Blinks == 0) WasActiveAtFirstBlink = SceneObject.ActiveSelf;
        Blinks++;
    }
}
