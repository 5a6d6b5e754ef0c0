using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>An enemy's sword: the attack clip's events strike through its detector and draw the blade's trail.</summary>
public class EnemySword : Component
{
    // The enemy's detector, which deals the blow.
    [DataField] private ChoppableDetector? _choppableDetector;

    // The streak behind the blade while it swings.
    [DataField] private TrailRenderer? _trail;

    // No streak behind a blade at rest: the swing switches it on.
    protected override void Start() => TrailDisable();

    /// <summary>One blow at whatever the detector finds in reach that a sword can hurt: the player.</summary>
    public void HitPlayer() => _choppableDetector?.CastAttack();

    public void TrailEnable()
    {
        if (_trail != null) _trail.Enabled = true;
    }

    public void TrailDisable()
    {
        if (_trail == null) return;
        _trail.Clear();
        _trail.Enabled = false;
    }
}
