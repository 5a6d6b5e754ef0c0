namespace Tessera.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>World gravity in units per second squared; character controllers read its vertical part.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
}
