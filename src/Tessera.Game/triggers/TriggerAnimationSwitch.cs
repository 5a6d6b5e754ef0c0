/*
 * Drives one animator bool from a trigger's enter and exit events, in two variants that differ in
 * the event signature they subscribe to. Awake hashes the parameter name and builds both handlers,
 * OnEnable attaches them and OnDisable detaches them, so Awake has to run first. Neither variant
 * counts what is inside: an event simply writes true or false.
 */
using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Holds a bool parameter of an animator on while something is in a volume; the first exit turns it off.</summary>
public sealed class TriggerAnimationSwitch : Component
{
    [DataField] private Animator? _animationMachine;
    [DataField] private SimpleTrigger? _trigger;
    [DataField] private string _triggerParameterName = "";

    private int _triggerParameterHash;
    /// <summary>
    /// Kept in fields because -= needs a delegate equal to the one added; a lambda written anew in
    /// OnDisable would not match.
    /// </summary>
    private Action<SceneObject>? _onEnter;
    private Action<SceneObject>? _onExit;

    protected override void Awake()
    {
        _triggerParameterHash = Animator.StringToHash(_triggerParameterName);
        _onEnter = _ => _animationMachine?.SetBool(_triggerParameterHash, true);
        _onExit = _ => _animationMachine?.SetBool(_triggerParameterHash, false);
    }

    protected override void OnEnable()
    {
        if (_trigger == null) return;
        _trigger.OnEnter += _onEnter;
        _trigger.OnExit += _onExit;
    }

    /// <summary>
    /// Only detaches: the parameter is not written here, so disabling between an enter and its exit
    /// leaves it true.
    /// </summary>
    protected override void OnDisable()
    {
        if (_trigger == null) return;
        _trigger.OnEnter -= _onEnter;
        _trigger.OnExit -= _onExit;
    }
}

/// <summary>The same switch for volumes that filter by themselves and report plain enter and exit.</summary>
public sealed class TriggerAnimationSwitchManual : Component
{
    [DataField] private TriggerEventsInvokerBase? _trigger;
    [DataField] private Animator? _animationMachine;
    [DataField] private string _triggerParameterName = "";

    private int _triggerParameterHash;
    private Action? _onEnter;
    private Action? _onExit;

    protected override void Awake()
    {
        // Hashed once, so a name changed after Awake has no effect on the handlers.
        _triggerParameterHash = Animator.StringToHash(_triggerParameterName);
        _onEnter = () => _animationMachine?.SetBool(_triggerParameterHash, true);
        _onExit = () => _animationMachine?.SetBool(_triggerParameterHash, false);
    }

    protected override void OnEnable()
    {
        if (_trigger == null) return;
        _trigger.OnEnter += _onEnter;
        _trigger.OnExit += _onExit;
    }

    protected override void OnDisable()
    {
        if (_trigger == null) return;
        _trigger.OnEnter -= _onEnter;
        _trigger.OnExit -= _onExit;
    }
}
