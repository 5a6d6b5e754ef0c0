using Tessera.Engine.Mathematics;

/// <summary>The one turning rule both movement controllers share.</summary>
public static class CharacterTurning
{
    /// <summary>
    /// Turns <paramref name="current"/> towards looking along <paramref name="direction"/> (world up) by at most
    /// <paramref name="maxDegrees"/>; nearly equal rotations snap to the target.
    /// </summary>
    public static Quaternion TurnTowards(Quaternion current, Vector3 direction, float maxDegrees)
    {
        var target = MathUtil.LookRotation(direction, Vector3.UnitY);
        return MathUtil.RotateTowards(current, target, MathF.Max(0f, maxDegrees));
    }
}
