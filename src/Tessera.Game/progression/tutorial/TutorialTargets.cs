using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

public enum TutorialTargetType
{
    Worldspace = 0,
    UIElement = 1,
}

/// <summary>
/// Something the player must do in a tutorial step. It is active exactly while a pointer shows it; what it
/// listens for is switched on and off with it.
/// </summary>
public abstract class TutorialTargetBase : Component
{
    // The object pointed at; this target's own object when not set.
    [DataField] protected SceneObject? _target;

    [DataField] public WiredEvent Completed = new();

    [DataField] public WiredEvent Activated = new();

    [DataField] public WiredEvent Deactivated = new();

    public bool IsActive { get; private set; }

    public abstract TutorialTargetType Type { get; }

    /// <summary>Where the pointer points: a world point, or for screen elements a canvas point.</summary>
    public virtual Vector3 Position => (_target ?? SceneObject).Transform.Position;

    public SceneObject TargetObject => _target ?? SceneObject;

    protected override void Awake() => _target ??= SceneObject;

    public void Activate()
    {
        IsActive = true;
        OnActivate();
    }

    public void Deactivate()
    {
        IsActive = false;
        OnDeactivate();
    }

    protected virtual void OnActivate() => Activated.Invoke();

    protected virtual void OnDeactivate() => Deactivated.Invoke();

    /// <summary>Done: designer-wired events call this for targets that have no trigger of their own.</summary>
    public void Complete() => Completed.Invoke();
}

/// <summary>A target on the screen: the pointer sits over a widget.</summary>
public abstract class TutorialTargetUIElement : TutorialTargetBase
{
    // Added to the widget's centre (canvas units) to place the pointer.
    [DataField] public Vector3 PointerPositionOffset;

    public override TutorialTargetType Type => TutorialTargetType.UIElement;

    /// <summary>The centre of the target widget in screen pixels (origin top left), or null before it is laid out.</summary>
    public Vector2? ScreenPosition(float screenHeight)
    {
        var rect = TargetObject.GetComponent<UIRect>();
        var canvas = TargetObject.GetComponentInParent<Canvas>();
        if (rect == null || canvas == null) return null;
        return canvas.ToScreen(rect.Rect.Center, screenHeight);
    }

    public override Vector3 Position
    {
        get
        {
            var rect = TargetObject.GetComponent<UIRect>();
            return rect == null ? Vector3.Zero : new Vector3(rect.Rect.Center, 0f);
        }
    }
}

/// <summary>A target in the world: an arrow leads from the character to it.</summary>
public abstract class TutorialTargetWorldspace : TutorialTargetBase
{
    // Where the arrow hangs over the target once the character is close.
    [DataField] public Vector3 CloseDistanceOffset = new(0f, 3f, 0f);
    // Nearer than this, the arrow points down at the target instead of leading to it.
    [DataField] public float CloseDistance = 5f;

    public override TutorialTargetType Type => TutorialTargetType.Worldspace;
}

/// <summary>Done when its button is clicked while it is shown.</summary>
public sealed class TutorialTargetButtonClick : TutorialTargetUIElement
{
    [DataField] private Button? _button;

    private Action? _onClick;

    public Button? Button => _button;

    protected override void Awake()
    {
        if (_target == null && _button != null) _target = _button.SceneObject;
        base.Awake();
        _onClick = Complete;
    }

    protected override void OnActivate()
    {
        if (_button != null) _button.Clicked += _onClick;
    }

    protected override void OnDeactivate()
    {
        if (_button != null) _button.Clicked -= _onClick;
    }
}

/// <summary>Done when an accepted body walks into its trigger while it is shown.</summary>
public sealed class TutorialTargetEnterTrigger : TutorialTargetWorldspace
{
    [DataField] private SimpleTrigger? _trigger;

    private Action<SceneObject>? _onEnter;

    public SimpleTrigger? Trigger => _trigger;

    protected override void Awake()
    {
        base.Awake();
        _onEnter = _ => Complete();
    }

    protected override void OnActivate()
    {
        if (_trigger != null) _trigger.OnEnter += _onEnter;
    }

    protected override void OnDeactivate()
    {
        if (_trigger != null) _trigger.OnEnter -= _onEnter;
    }
}

/// <summary>
/// A world target finished by a designer-wired event (a wreck salvaged, a site paid) calling <see cref="Done"/>.
/// What happened before the target was shown still counts: it completes on its first frame shown, so a step
/// resumed after a restart does not wait for something that is already done.
/// </summary>
public sealed class TutorialTargetWorldspaceEvent : TutorialTargetWorldspace
{
    private bool _done;

    public bool IsDone => _done;

    /// <summary>The thing this target asks for has happened.</summary>
    public void Done()
    {
        _done = true;
        if (IsActive) Complete();
    }

    // A frame later, never inside the pointer's own switch to this target.
    protected override void Update()
    {
        if (_done && IsActive) Complete();
    }
}
