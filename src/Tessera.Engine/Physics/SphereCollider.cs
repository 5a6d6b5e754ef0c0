using Tessera.Engine.Content;

namespace Tessera.Engine.Physics;

/// <summary>A sphere around the object's origin plus <see cref="Collider.Center"/>; scales with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    // Radius in local units.
    [DataField]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        float scale = MaxAbs(MaxAbs(s.X, s.Y), s.Z);
        return WorldShape.Sphere(WorldCenter(t), MathF.Max(0f, _radius) * scale);
    }
}
