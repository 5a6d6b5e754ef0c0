using System.Numerics;
using Tessera.Engine.Scene;

/// <summary>A marker that points at one target in the world.</summary>
public abstract class WorldSpaceAttentionPointerBase : Component
{
    public abstract void SetTarget(Transform? targetTransform, Vector3 offset, bool follow);

    public abstract void ClearTarget();
}
