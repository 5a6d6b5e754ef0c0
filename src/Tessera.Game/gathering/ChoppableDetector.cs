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

    private Choppable? _closestChoppable;
    private Action<Choppable>? _strike;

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
        TarnPhysicsUtility.ForEachInOverlapCone(Transform, _detectionRadius, _detectionAngle, _detectionLayer, _strike);
    }

    // A detector switched off (a death) lets go of its target, so the swing starts again when it comes back.
    protected override void OnDisable() => ClosestChoppable = null;

    protected override void FixedUpdate()
    {
        ClosestChoppable = TarnPhysicsUtility.ClosestInOverlapCone(Transform, _detectionRadius, _detectionAngle, _detectionLayer, Attackable);
        if (_closestChoppable == null) return;
        var tool = ActiveTool;
        if (tool?.Damage == null) return;
        _attackDamage.useValue = false;
        _attackDamage.SetReferenceAsset(tool.Damage);
    }

    private void Strike(Choppable choppable)
    {
        if (choppable.IsAttackable && choppable.ToolNeeded == CurrentToolType) choppable.GetHit(_attackDamage);
    }
}
