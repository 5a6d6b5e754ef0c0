using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A place the player comes back to: walking into its trigger makes it her checkpoint.</summary>
public class PlayerCheckpointArea : Component
{
    // The trigger volume she walks into; the one on this object when unset.
    [DataField] private SimpleTrigger? _trigger;

    // The respawn point; this object when unset.
    [DataField] private Transform? _point;

    private Action<SceneObject>? _onEnter;

    protected override void Start()
    {
        _trigger ??= GetComponent<SimpleTrigger>();
        if (_trigger == null) return;
        _onEnter ??= OnEnter;
        _trigger.OnEnter += _onEnter;
    }

    protected override void OnDestroy()
    {
        if (_trigger != null && _onEnter != null) _trigger.OnEnter -= _onEnter;
    }

    private void OnEnter(SceneObject entered) => entered.GetComponent<PlayerCheckpoint>()?.SetPlayerCheckpoint(_point ?? Transform);
}
