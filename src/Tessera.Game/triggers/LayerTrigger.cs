/*
 * Passes trigger callbacks on as events carrying the other shape's object, if that object's layer
 * is in the mask.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>A light trigger: shapes on the mask's layers, code listeners only.</summary>
public class LayerTrigger : Component, ITrigger<SceneObject>
{
    // Layers accepted.
    [DataField]
    private int _triggerLayerMask = 1;

    public event Action<SceneObject>? OnEnter;

    public event Action<SceneObject>? OnExit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_triggerLayerMask.Includes(other.SceneObject.Layer)) OnEnter?.Invoke(other.SceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The layer is read afresh, so an object moved off the mask while inside raises no OnExit.
        if (_triggerLayerMask.Includes(other.SceneObject.Layer)) OnExit?.Invoke(other.SceneObject);
    }
}
