using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;

/// <summary>Sphere and axis-aligned box overlaps into their own buffer of 128 shapes, apart from the targeting one.</summary>
public static class CastUtilities
{
    public const int BufferSize = 128;

    private static readonly Collider[] Buffer = new Collider[BufferSize];
    private static int _used;

    /// <summary>Shapes on the mask's layers touching the sphere; valid until the next cast.</summary>
    public static ReadOnlySpan<Collider> GenerateCast(Vector3 castCenter, float radius, int layer)
    {
        Array.Clear(Buffer, 0, _used);
        var world = World.Current;
        _used = world == null ? 0 : world.Physics.OverlapSphere(castCenter, radius, layer, Buffer);
        return new ReadOnlySpan<Collider>(Buffer, 0, _used);
    }

    /// <summary>Shapes touching the unrotated box around <paramref name="castCenter"/> with half-extents <paramref name="size"/>.</summary>
    public static ReadOnlySpan<Collider> GenerateBoxCast(Vector3 castCenter, Vector3 size, int layer)
    {
        Array.Clear(Buffer, 0, _used);
        var world = World.Current;
        _used = world == null ? 0 : world.Physics.OverlapBox(castCenter, size, Quaternion.Identity, layer, Buffer);
        return new ReadOnlySpan<Collider>(Buffer, 0, _used);
    }
}
