using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Walks its object round a circle; copies laid out by a grid walk out of step, the same way every run.</summary>
public sealed class Orbiter : Component
{
    [DataField] private Vector3 _centre;

    // Round where it stood when it woke instead of the centre.
    [DataField] private bool _aroundStart;
    [DataField(Min = 0)] private float _radius = 4f;

    // Up to this much more radius and phase, drawn from the world's seeded generator.
    [DataField(Min = 0)] private float _radiusSpread;
    [DataField(Min = 0)] private float _phaseSpread;

    // Radians a second.
    [DataField] private float _speed = 0.5f;
    [DataField] private float _phase;

    // Centre and radius grow by the square root of the stress factor, as a scaled grid does.
    [DataField] private bool _scaled;

    protected override void Awake()
    {
        if (_aroundStart) _centre = Transform.Position;
        if (_radiusSpread > 0f) _radius += World.Random.NextSingle() * _radiusSpread;
        if (_phaseSpread > 0f) _phase += World.Random.NextSingle() * _phaseSpread;
        int factor = World.Services.Get<StressFactor>()?.Value ?? 1;
        if (_scaled && factor > 1)
        {
            float side = MathF.Sqrt(factor);
            _centre *= side;
            _radius *= side;
        }
    }

    protected override void Update()
    {
        float a = (float)World.Time.TimeAsDouble * _speed + _phase;
        Transform.Position = _centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * _radius;
    }
}

/// <summary>Sets its animator a little faster than usual, by a share of <c>spread</c> from the world's seeded generator, so copies swing out of step.</summary>
public sealed class AnimatorSpeedSpread : Component
{
    [DataField(Required = true)] private Animator? _animator;
    [DataField(Min = 0)] private float _spread = 0.08f;

    protected override void Awake()
    {
        if (_animator != null) _animator.Speed = 1f + World.Random.NextSingle() * _spread;
    }
}

/// <summary>
/// Hovers its object up and down while it drifts on a small circle, from a phase of its own: drawn from where it
/// woke, so copies laid out by a grid move out of step, and the same way every run.
/// </summary>
public sealed class Hover : Component
{
    [DataField] private float _height = 1f;

    // Up and down from the height, and round the small circle.
    [DataField] private float _lift = 0.6f;
    [DataField] private float _drift = 0.03f;

    // Phases are spread over this many seconds.
    [DataField(Min = 0)] private float _phaseSpread = 10f;

    private float _phase;

    protected override void Awake()
    {
        var p = Transform.Position;
        float h = MathF.Sin(p.X * 12.9898f + p.Y * 4.1414f + p.Z * 78.233f) * 43758.547f;
        _phase = (h - MathF.Floor(h)) * _phaseSpread;
    }

    protected override void Update()
    {
        float t = (float)World.Time.TimeAsDouble + _phase;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + MathF.Cos(t) * _drift, _height + MathF.Sin(t * 2f) * _lift, p.Z + MathF.Sin(t) * _drift);
    }
}

/// <summary>Claims the quest on its panel as soon as it can be claimed, the way a player taps the claim button.</summary>
public sealed class QuestAutoClaim : Component
{
    [DataField(Required = true)] private UI_QuestDisplay? _panel;

    public UI_QuestDisplay? Panel => _panel;

    /// <summary>Quests claimed so far.</summary>
    public int Claimed { get; private set; }

    protected override void Update()
    {
        if (_panel == null || !_panel.IsClaimable) return;
        _panel.Claim();
        Claimed++;
    }
}

/// <summary>
/// Shows the player <c>target</c> again and again: points the arrow and the ground path at it, and asks the
/// attention camera to fly there whenever it is idle.
/// </summary>
public sealed class AttentionTour : Component
{
    [DataField(Required = true)] private Transform? _target;
    [DataField(Min = 0)] private float _attentionTime = 1.5f;

    private readonly AttentionCameraSettings _stop = new();
    private Action? _onFocus;

    /// <summary>Stops the attention camera has turned to so far.</summary>
    public int Stops { get; private set; }

    protected override void Awake()
    {
        _stop.AttentionTime = _attentionTime;
        _onFocus = () => Stops++;
    }

    protected override void Start()
    {
        if (_target != null) AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = _target });
    }

    protected override void Update()
    {
        if (_target == null || AttentionCamera.HasAttention || AttentionCamera.QueuedCount > 0) return;
        _stop.TargetTransform = _target;
        AttentionCamera.EnqueueAttentionTarget(_stop, _onFocus);
    }
}

/// <summary>Orders <c>units</c> from its exchanger on the first frame, paying their price into the exchanger's input first.</summary>
public sealed class ExchangeOrder : Component
{
    [DataField(Required = true)] private ResourceExchanger? _exchanger;
    [DataField(Min = 0, Max = ResourceExchanger.MostUnitsToMake)] private int _units = 100;

    private bool _ordered;

    protected override void Update()
    {
        if (_ordered || _exchanger?.ResourceToReceive is not { } price) return;
        _ordered = true;
        price.Amount += _units * _exchanger.CostForOneResource;
        _exchanger.Exchange(_units);
    }
}
