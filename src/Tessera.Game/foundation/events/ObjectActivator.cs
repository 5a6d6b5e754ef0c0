using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Shows or hides a list of objects, at once or after a delay.</summary>
public class ObjectActivator : Component
{
    // Seconds of game time before a delayed change.
    [DataField]
    private float _delay;

    // The objects switched, in this order.
    [DataField]
    private SceneObject?[] _objects = [];

    public void ActivateObjects() => SetAll(true);

    public void DeactivateObjects() => SetAll(false);

    /// <summary>Lost if the activator is disabled or destroyed before the delay is over.</summary>
    public void ActivateDelayed() => this.InvokeDelayed(ActivateObjects, _delay);

    public void DeactivateDelayed() => this.InvokeDelayed(DeactivateObjects, _delay);

    private void SetAll(bool active)
    {
        foreach (var obj in _objects)
        {
            if (obj is { IsAlive: true }) obj.SetActive(active);
        }
    }
}

/// <summary>Hides debug aids that live in the scenes from players.</summary>
public class DebugObjectsActivator : Component
{
    [DataField]
    private SceneObject?[] _debugObjects = [];

    protected override void Awake()
    {
        foreach (var obj in _debugObjects)
        {
            if (obj is { IsAlive: true }) obj.SetActive(false);
        }
    }
}
