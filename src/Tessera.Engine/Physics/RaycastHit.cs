namespace Tessera.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;

    public Vector3 Point;

    /// <summary>Outward surface normal at the hit point.</summary>
    public Vector3 Normal;

    public float Distance;
}

/// <summary>Whether one query sees trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>Use <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    Default,
    Include,
    Exclude,
}

/// <summary>Layer mask shortcuts.</summary>
public static class LayerMasks
{
    public const int All = ~0;

    public static int Of(int layer) => 1 << (layer & 31);

    public static bool Includes(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}
