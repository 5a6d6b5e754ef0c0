using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// Overlap and cone queries for targeting and collecting, into one shared buffer of 256 shapes made once.
/// Results are valid until the next query; an action or selector must not start another query of this class.
/// </summary>
public static class TarnPhysicsUtility
{
    public const int BufferSize = 256;

    private static readonly Collider[] Buffer = new Collider[BufferSize];
    private static readonly Vector3[] Places = new Vector3[BufferSize];
    private static int _used;

    /// <summary>The shapes on the mask's layers touching the sphere, in the engine's result order, at most 256.</summary>
    public static ReadOnlySpan<Collider> OverlapSphere(Vector3 center, float radius, int layer)
        => Fill(World.Current, center, radius, layer);

    public static void ForEachInOverlapSphere<TComponent>(Vector3 center, float radius, int layer, Action<TComponent> action)
        where TComponent : class
    {
        var hits = OverlapSphere(center, radius, layer);
        for (int i = 0; i < hits.Length; i++)
        {
            var component = hits[i].SceneObject.GetComponent<TComponent>();
            if (component != null) action(component);
        }
    }

    public static void ForEachInOverlapSphere<TComponent>(Transform source, float radius, int layer, Action<TComponent> action)
        where TComponent : class
        => ForEachInOverlapSphere(source.Position, radius, layer, action);

    /// <summary>Like the sphere, keeping only components inside the horizontal cone of full opening <paramref name="angle"/> degrees.</summary>
    public static void ForEachInOverlapCone<TComponent>(Transform source, float radius, float angle, int layer, Action<TComponent> action)
        where TComponent : class
    {
        var origin = source.Position;
        var forward = source.Forward;
        var hits = FillWithPlaces(source.SceneObject.World, origin, radius, layer);
        bool ran = false;
        for (int i = 0; i < hits.Length; i++)
        {
            if (!ConeTest(forward, PlaceOf(hits[i], i, ran) - origin, angle, ignoreY: true)) continue;
            var component = hits[i].SceneObject.GetComponent<TComponent>();
            if (component == null) continue;
            ran = true;
            action(component);
        }
    }

    /// <summary>
    /// The accepted component nearest to <paramref name="center"/> (squared 3D distance); of equally near ones the first
    /// in result order wins.
    /// </summary>
    public static TComponent? ClosestInOverlapSphere<TComponent>(Vector3 center, float radius, int layer, Func<TComponent, bool>? selector = null)
        where TComponent : class
    {
        var hits = OverlapSphere(center, radius, layer);
        TComponent? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < hits.Length; i++)
        {
            var component = hits[i].SceneObject.GetComponent<TComponent>();
            if (component == null) continue;
            if (selector != null && !selector(component)) continue;
            float d = Vector3.DistanceSquared(center, PositionOf(component));
            if (d < bestDistance)
            {
                best = component;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The nearest accepted component inside the cone in front of <paramref name="source"/> (the targeting query).</summary>
    public static TComponent? ClosestInOverlapCone<TComponent>(Transform source, float radius, float angle, int layer, Func<TComponent, bool>? selector = null)
        where TComponent : class
    {
        var origin = source.Position;
        var forward = source.Forward;
        var hits = FillWithPlaces(source.SceneObject.World, origin, radius, layer);
        TComponent? best = null;
        float bestDistance = float.MaxValue;
        bool ran = false;
        for (int i = 0; i < hits.Length; i++)
        {
            var position = PlaceOf(hits[i], i, ran);
            if (!ConeTest(forward, position - origin, angle, ignoreY: true)) continue;
            var component = hits[i].SceneObject.GetComponent<TComponent>();
            if (component == null) continue;
            if (selector != null)
            {
                ran = true;
                if (!selector(component)) continue;
            }
            float d = Vector3.DistanceSquared(origin, position);
            if (d < bestDistance)
            {
                best = component;
                bestDistance = d;
            }
        }
        return best;
    }

    public static bool TestAngle(Transform source, Transform target, float angle, bool ignoreY)
        => ConeTest(source.Forward, target.Position - source.Position, angle, ignoreY);

    public static bool TestAngle(Transform source, Vector3 direction, float angle, bool ignoreY)
        => ConeTest(source.Forward, direction, angle, ignoreY);

    /// <summary>
    /// Whether <paramref name="direction"/> lies within half of <paramref name="angle"/> degrees of <paramref name="forward"/>.
    /// A zero direction (a target at the source, or straight above it with the vertical ignored) always passes.
    /// </summary>
    public static bool ConeTest(Vector3 forward, Vector3 direction, float angle, bool ignoreY)
    {
        if (ignoreY)
        {
            forward.Y = 0f;
            direction.Y = 0f;
        }
        float lengths = forward.LengthSquared() * direction.LengthSquared();
        float between = 0f;
        if (lengths >= 1e-15f)
        {
            float cos = Math.Clamp(Vector3.Dot(forward, direction) / MathF.Sqrt(lengths), -1f, 1f);
            // Rounding must not push straight behind past 180, or a 360 cone would miss it.
            between = MathF.Min(MathF.Acos(cos) * MathUtil.Rad2Deg, 180f);
        }
        return between <= angle * 0.5f;
    }

    private static Vector3 PositionOf<TComponent>(TComponent component) where TComponent : class
        => ((Component)(object)component).Transform.Position;

    // Until a caller's code has run nothing can have moved since the query, so the places the physics world keeps
    // stand for the hits' transforms and hits outside a cone are passed over without reading them; after that the
    // transform itself is read.
    private static Vector3 PlaceOf(Collider hit, int index, bool callerRan) => callerRan ? hit.Transform.Position : Places[index];

    private static ReadOnlySpan<Collider> FillWithPlaces(World? world, Vector3 center, float radius, int layer)
    {
        Array.Clear(Buffer, 0, _used);
        _used = world == null ? 0 : world.Physics.OverlapSphere(center, radius, layer, Buffer, Places);
        return new ReadOnlySpan<Collider>(Buffer, 0, _used);
    }

    private static ReadOnlySpan<Collider> Fill(World? world, Vector3 center, float radius, int layer)
    {
        Array.Clear(Buffer, 0, _used);
        _used = world == null ? 0 : world.Physics.OverlapSphere(center, radius, layer, Buffer);
        return new ReadOnlySpan<Collider>(Buffer, 0, _used);
    }
}
