using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Finds, every physics step, the nearest attackable choppable in the cone in front of its owner, and deals the
/// blows: one blow hits every attackable choppable in the cone that needs the tool in use.
/// </summary>
public class ChoppableDetector : Component
{
    private static readonly Func<Choppable, bool> Attackable = static c => c.IsAttackable;

    // The damage of one blow; pointed at the active tool's damage stat while a target is near.
    [DataField] private FloatReference _attackDamage = new();

    // Full opening angle of the cone, in degrees.
    [DataField] private float _detectionAngle = 90f;

    // Reach of the cone.
    [DataField] private float _detectionRadius = 3f;

    // Layers searched.
    [DataField] private int _detectionLayer;

    // The owner's tools, in any order: each is found by its own tool type.
    [DataField] private List<ToolBase> _tools = new();

    // Targets only choppables one of its own tools can hit (an assistant with an axe leaves rocks alone).
    [DataField] private bool _onlyWithOwnTool;

    private Choppable? _closestChoppable;
    private Action<Choppable>? _strike;
    private Func<Choppable, bool>? _attackableWithOwnTool;

    /// <summary>Multiplies the reach: 0 finds nothing (an assistant on its way), 1 is the designer's reach.</summary>
    public float ReachScale { get; set; } = 1f;

    public event Action? ClosestChoppableChanged;

    public ToolType CurrentToolType { get; set; } = ToolType.Axe;

    public IReadOnlyList<ToolBase> Tools => _tools;

    public FloatReference AttackDamage => _attackDamage;

    public Choppable? ClosestChoppable
    {
        get => _closestChoppable;
        private set
        {
            if (value == _closestChoppable) return;
            _closestChoppable = value;
            ClosestChoppableChanged?.Invoke();
        }
    }

    public ToolBase? ActiveTool
    {
        get
        {
            for (int i = 0; i < _tools.Count; i++)
            {
                var tool = _tools[i];
                if (tool != null && tool.ToolType == CurrentToolType) return tool;
            }
            return null;
        }
    }

    /// <summary>One blow at every matching choppable in the cone, target or not.</summary>
    public void CastAttack()
    {
        _strike ??= Strike;
        TarnPhysicsUtility.ForEachInOverlapCone(Transform, _detectionRadius * ReachScale, _detectionAngle, _detectionLayer, _strike);
    }

    // A detector switched off (a death) lets go of its target, so the swing starts again when it comes back.
    protected override void OnDisable() => ClosestChoppable = null;

    protected override void FixedUpdate()
    {
        float reach = _detectionRadius * ReachScale;
        if (reach <= 0f)
        {
            ClosestChoppable = null;
            return;
        }
        var filter = _onlyWithOwnTool ? _attackableWithOwnTool ??= AttackableWithOwnTool : Attackable;
        ClosestChoppable = TarnPhysicsUtility.ClosestInOverlapCone(Transform, reach, _detectionAngle, _detectionLayer, filter);
        if (_closestChoppable == null) return;
        var tool = ActiveTool;
        if (tool?.Damage == null) return;
        _attackDamage.useValue = false;
        _attackDamage.SetReferenceAsset(tool.Damage);
    }

    private bool AttackableWithOwnTool(Choppable c)
    {
        if (!c.IsAttackable) return false;
        for (int i = 0; i < _tools.Count; i++)
        {
            if (_tools[i] != null && _tools[i].ToolType == c.ToolNeeded) return true;
        }
        return false;
    }

    private void Strike(Choppable choppable)
    {
        if (choppable.IsAttackable && choppable.ToolNeeded == CurrentToolType) choppable.GetHit(_attackDamage);
    }
}
