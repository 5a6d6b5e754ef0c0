using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// Makes one copy of a trigger template per layer of a mask, all under a "LayerTriggersHolder" child,
/// and switches them on and off together.
/// </summary>
public class MultiLayerTriggerHolder : Component
{
    // One copy is made for each layer set here.
    [DataField]
    private int _layerMask;

    // The trigger volume copied.
    [DataField]
    private SceneObject? _layerTriggerTemplate;

    private SceneObject? _layerTriggersParent;
    private Dictionary<int, SceneObject> _layerTriggerObjects = new();

    /// <summary>The copy made for a layer, or null.</summary>
    public SceneObject? GetTrigger(int layer) => _layerTriggerObjects.GetValueOrDefault(layer);

    public int TriggerCount => _layerTriggerObjects.Count;

    protected override void Awake()
    {
        _layerTriggerObjects = new Dictionary<int, SceneObject>();
        if (_layerMask == 0) return;
        if (_layerTriggerTemplate == null)
        {
            TarnLogger.Error($"MultiLayerTriggerHolder on '{Name}' has no trigger template; no copies are made.", SceneObject);
            return;
        }

        _layerTriggersParent = SceneObject.Scene!.CreateObject("LayerTriggersHolder", Transform);
        for (int layer = 0; layer < 32; layer++)
        {
            if (!_layerMask.Includes(layer)) continue;
            EngineLog.Info(layer.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject);
            var copy = World.Instantiate(_layerTriggerTemplate, _layerTriggersParent.Transform);
            copy.Layer = layer;
            _layerTriggerObjects[layer] = copy;
        }
    }

    public void EnableTriggers(bool enable)
    {
        foreach (var copy in _layerTriggerObjects.Values) copy.SetActive(enable);
    }

    /// <summary>
    /// The component on the object two levels above the shape: for a shape on one of the copies, the holder's own object.
    /// </summary>
    public static T? GetComponentInParent<T>(Collider shape) where T : class
    {
        var grandParent = shape.Transform.Parent?.Parent;
        return grandParent?.SceneObject.GetComponent<T>();
    }
}
