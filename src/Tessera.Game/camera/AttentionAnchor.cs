using Tessera.Engine.Scene;

/// <summary>
/// Where the markers should point for this object when that is not the object itself: a build site's are sent to
/// the ring she pays at, not to the middle of the tile for sale out in the water.
/// </summary>
public sealed class AttentionAnchor : Component
{
    private Transform? _point;

    /// <summary>The spot the markers go to instead; they move there at once if they point here.</summary>
    public Transform? Point
    {
        get => _point;
        set
        {
            _point = value;
            AttentionPointer.Refresh();
        }
    }

    /// <summary>The anchor's point for <paramref name="target"/>, else the target itself.</summary>
    public static Transform? Resolve(Transform? target)
    {
        if (target == null || !target.SceneObject.IsAlive) return target;
        var anchor = target.SceneObject.GetComponent<AttentionAnchor>();
        var point = anchor?._point;
        return point != null && point.SceneObject.IsAlive ? point : target;
    }
}
