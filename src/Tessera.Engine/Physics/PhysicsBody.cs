using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>
/// Marks an object (with its child colliders) as a moving body, so its colliders get trigger reports
/// each physics step. Objects without a body, mover or agent are treated as static.
/// </summary>
public sealed class PhysicsBody : Component
{
    // Moved by code, not by forces; the only kind we have, kept for content that states it.
    [DataField]
    private bool _isKinematic = true;

    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    protected override void OnEnable() => World.Physics.RegisterBody(this);

    protected override void OnDisable() => World.Physics.UnregisterBody(this);
}
