using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

/// <summary>The eases the world's appear animations offer designers.</summary>
public enum WorldEase
{
    Linear,
    OutQuad,
    OutCubic,
    OutBack,
    OutBounce,
}

/// <summary>
/// The few tweens the world subsystem plays (scale pops, rises), as timed routines on the owning component.
/// Kept behind this one class so that it can hand over to the tweening library without touching callers.
/// </summary>
public static class WorldTweens
{
    public static float Evaluate(WorldEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case WorldEase.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case WorldEase.OutCubic:
                float c = 1f - t;
                return 1f - c * c * c;
            case WorldEase.OutBack:
                const float S = 1.70158f;
                float u = t - 1f;
                return 1f + (S + 1f) * u * u * u + S * u * u;
            case WorldEase.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    /// <summary>Scales <paramref name="target"/> to <paramref name="to"/> after <paramref name="delay"/> seconds.</summary>
    public static RoutineHandle ScaleTo(Component owner, Transform target, Vector3 to, float duration, float delay, WorldEase ease) =>
        owner.StartRoutine(ScaleRoutine(owner, target, to, duration, delay, ease));

    /// <summary>Moves <paramref name="target"/> in local space from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static RoutineHandle MoveLocal(Component owner, Transform target, Vector3 from, Vector3 to, float duration, WorldEase ease) =>
        owner.StartRoutine(MoveRoutine(owner, target, from, to, duration, ease));

    private static IEnumerator ScaleRoutine(Component owner, Transform target, Vector3 to, float duration, float delay, WorldEase ease)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        Vector3 from = target.LocalScale;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            target.LocalScale = Vector3.Lerp(from, to, Evaluate(ease, elapsed / duration));
            yield return null;
            elapsed += owner.World.Time.DeltaTime;
        }
        target.LocalScale = to;
    }

    private static IEnumerator MoveRoutine(Component owner, Transform target, Vector3 from, Vector3 to, float duration, WorldEase ease)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            target.LocalPosition = Vector3.Lerp(from, to, Evaluate(ease, elapsed / duration));
            yield return null;
            elapsed += owner.World.Time.DeltaTime;
        }
        target.LocalPosition = to;
    }

    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D) return N * t * t;
        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return N * t * t + 0.75f;
        }
        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return N * t * t + 0.9375f;
        }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }
}
