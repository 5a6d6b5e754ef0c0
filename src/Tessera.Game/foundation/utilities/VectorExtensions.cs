/// <summary>A set of the three axes.</summary>
[Flags]
public enum Axis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

public static class VectorExtensions
{
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>Lays a 2D vector into the horizontal plane at height <paramref name="y"/>.</summary>
    public static Vector3 XyToXz(this Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>A copy of <paramref name="v"/> in which every axis of <paramref name="flags"/> takes <paramref name="source"/>'s component.</summary>
    public static Vector3 IgnoreAxis(this Vector3 v, Axis flags, Vector3 source) => new(
        (flags & Axis.X) != 0 ? source.X : v.X,
        (flags & Axis.Y) != 0 ? source.Y : v.Y,
        (flags & Axis.Z) != 0 ? source.Z : v.Z);
}
