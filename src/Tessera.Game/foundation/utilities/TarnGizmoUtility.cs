using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Color = Tessera.Engine.Mathematics.Color;

/// <summary>Debug drawing for tuning detection cones; the caller supplies the line drawer of its debug view.</summary>
public static class TarnGizmoUtility
{
    /// <summary>
    /// Rays every <paramref name="angleInterval"/> degrees from -180 to 180 around the vertical, green inside the cone
    /// of full opening <paramref name="detectionAngle"/> and red outside.
    /// </summary>
    public static void DrawVisionCone(Transform transform, float radius, float detectionAngle, float angleInterval, Action<Vector3, Vector3, Color> drawLine)
    {
        if (!(angleInterval > 0f)) return;
        var origin = transform.Position;
        var forward = transform.Forward;
        for (float a = -180f; a <= 180f; a += angleInterval)
        {
            var direction = Vector3.Transform(forward, MathUtil.FromEuler(0f, a, 0f));
            bool inside = TarnPhysicsUtility.TestAngle(transform, direction, detectionAngle, ignoreY: true);
            drawLine(origin, origin + direction * radius, inside ? Color.Green : Color.Red);
        }
    }
}
