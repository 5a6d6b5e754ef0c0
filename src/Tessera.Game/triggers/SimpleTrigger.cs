using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// Passes on the shapes entering and leaving this object's trigger volume that pass its filter (a component kind,
/// a layer mask or a tag), first to the designer-wired events, then to code listeners. It keeps no list of what is inside.
/// </summary>
public class SimpleTrigger : Component, ITrigger<SceneObject>
{
    // Which filter is used; fixed when created.
    [DataField]
    protected TriggerType _triggerType;

    // Layers accepted by the Layer filter.
    [DataField]
    protected int _triggerLayerMask = 1;

    // Component kind name (Interface, Component) or tag (Tag).
    [DataField]
    protected string _stringValue = "";

    // The generic kind for GenericInterface and GenericComponent.
    [DataField]
    protected GenericTypeInfo _genericTypeInfo;

    // Whether the wired events fire; code listeners always hear.
    [DataField]
    protected bool _useWiredEvents = true;

    [DataField]
    public WiredEvent<SceneObject> OnWiredEnter = new();

    [DataField]
    public WiredEvent<SceneObject> OnWiredExit = new();

    protected Type? _componentType;

    /// <summary>The filter chosen when created.</summary>
    protected Func<Collider, bool>? TriggerCheck;

    public event Action<SceneObject>? OnEnter;

    public event Action<SceneObject>? OnExit;

    protected override void Awake()
    {
        switch (_triggerType)
        {
            case TriggerType.GenericInterface:
            case TriggerType.GenericComponent:
                _genericTypeInfo.TryGetGenericType(out var generic, out var genericError);
                _componentType = ComponentKind(generic, _genericTypeInfo.ToString(), genericError);
                TriggerCheck = CheckComponent;
                break;
            case TriggerType.Interface:
            case TriggerType.Component:
                ComponentRegistry.Default.TryResolve(_stringValue ?? "", null, out var named, out var namedError);
                _componentType = ComponentKind(named, _stringValue ?? "", namedError);
                TriggerCheck = CheckComponent;
                break;
            case TriggerType.Layer:
                TriggerCheck = CheckLayer;
                break;
            case TriggerType.Tag:
                TriggerCheck = CheckTag;
                break;
            default:
                TarnLogger.Error($"SimpleTrigger on '{Name}': unknown trigger type {(int)_triggerType}; it accepts nothing.", SceneObject);
                break;
        }
    }

    protected virtual void Entered(SceneObject enteredObject)
    {
        if (_useWiredEvents) OnWiredEnter.Invoke(enteredObject);
        OnEnter?.Invoke(enteredObject);
    }

    protected virtual void Exited(SceneObject enteredObject)
    {
        if (_useWiredEvents) OnWiredExit.Invoke(enteredObject);
        OnExit?.Invoke(enteredObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerCheck != null && TriggerCheck(other)) Entered(other.SceneObject);
    }

    // Filtered again on the way out: a shape whose layer or tag changed inside is not reported leaving.
    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerCheck != null && TriggerCheck(other)) Exited(other.SceneObject);
    }

    private bool CheckComponent(Collider shape) => _componentType != null && shape.SceneObject.GetComponent(_componentType) != null;

    private bool CheckLayer(Collider shape) => _triggerLayerMask.Includes(shape.SceneObject.Layer);

    private bool CheckTag(Collider shape) => string.Equals(shape.SceneObject.Tag, _stringValue, StringComparison.Ordinal);

    // A name that finds no component kind leaves the filter accepting nothing; say so once, it is broken content.
    // Interface kinds count: the filter then matches the components that implement them.
    private Type? ComponentKind(Type? found, string name, string error)
    {
        if (found != null && (found.IsInterface || typeof(Component).IsAssignableFrom(found))) return found;
        string why = found == null ? error : $"{found.Name} is neither a component nor an interface";
        TarnLogger.Warning($"SimpleTrigger on '{Name}': '{name}' names no component kind ({why}); it accepts nothing.", SceneObject);
        return null;
    }
}
