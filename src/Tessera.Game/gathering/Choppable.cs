using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// Anything a tool can hit: a tree, a rock, a dig spot, a character's body. It names the tool it needs, says whether
/// it can be hit now and passes hits on to whoever listens (its health, drops, effects).
/// </summary>
public class Choppable : Component
{
    // Whether tools may hit it at the start.
    [DataField] private bool _isAttackable;

    // The body switched on exactly while attackable, so a felled tree is invisible to the detectors; may be empty.
    [DataField] private Collider? _bodyShape;

    // The tool that hits this choppable.
    [DataField] private ToolType _toolNeeded;

    private ChoppableHealth? _health;

    public event Action<ChoppableHitData>? GotHit;

    public event Action? RegeneratedFully;

    public ToolType ToolNeeded => _toolNeeded;

    public bool IsAttackable
    {
        get => _isAttackable;
        set
        {
            _isAttackable = value;
            if (_bodyShape != null) _bodyShape.Enabled = value;
        }
    }

    /// <summary>The health on the same object, found when started.</summary>
    public ChoppableHealth? Health => _health;

    /// <summary>Lands one hit of the reference's current damage; with nobody listening nothing happens.</summary>
    public void GetHit(FloatReference damage)
    {
        if (GotHit == null) return;
        GotHit.Invoke(new ChoppableHitData(damage));
    }

    public void GotRegenerated() => RegeneratedFully?.Invoke();

    // The body starts in step with the designer's flag; from then on the setter keeps them together.
    protected override void Awake()
    {
        if (_bodyShape != null) _bodyShape.Enabled = _isAttackable;
    }

    protected override void Start() => _health = GetComponent<ChoppableHealth>();
}
