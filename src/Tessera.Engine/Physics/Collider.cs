using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>A collision shape on a scene object: solid or trigger, on the object's layer.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger { get; set; }
}
