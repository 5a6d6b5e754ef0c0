using Tessera.Engine.Content;

namespace Tessera.Engine.Physics;

/// <summary>A box of <see cref="Size"/> in local space, turned with the object's rotation and stretched by its scale.</summary>
public sealed class BoxCollider : Collider
{
    // Full edge lengths in local units.
    [DataField]
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        Vector3 half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        return WorldShape.Box(WorldCenter(t), half, t.Rotation);
    }
}
