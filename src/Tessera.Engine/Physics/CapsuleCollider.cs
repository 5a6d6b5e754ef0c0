using Tessera.Engine.Content;

namespace Tessera.Engine.Physics;

/// <summary>A capsule along the object's up axis: <see cref="Height"/> from end to end, <see cref="Radius"/> around.</summary>
public sealed class CapsuleCollider : Collider
{
    // Radius in local units; the horizontal scale stretches it.
    [DataField]
    private float _radius = 0.5f;

    // Full height including both caps, in local units; the vertical scale stretches it.
    [DataField]
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        return Build(WorldCenter(t), t.Up, _radius * MaxAbs(s.X, s.Z), _height * MathF.Abs(s.Y));
    }

    /// <summary>A capsule shape around <paramref name="center"/> along <paramref name="up"/>.</summary>
    internal static WorldShape Build(Vector3 center, Vector3 up, float radius, float height)
    {
        radius = MathF.Max(0f, radius);
        float half = MathF.Max(0f, height * 0.5f - radius);
        return WorldShape.Capsule(center - up * half, center + up * half, radius);
    }
}
