using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// Where a character brought back to a point can stand: the point itself when it is free, else the nearest free spot
/// around it. Free means on land (a bought tile's top), touching nothing solid (a rock, a stall, a wall) and no area
/// that acts on whoever walks in (a paying ring, a machine's ring, a chest), the checkpoints' own areas aside.
/// </summary>
public static class RespawnSpot
{
    // The land tiles stand on; see the hex tile prefab.
    public const int LandLayer = 11;

    // Rings tried around the point, and the spots on each.
    private const float Step = 0.5f;
    private const int Rings = 6;
    private const int PerRing = 12;

    private static readonly Collider[] Hits = new Collider[32];

    /// <summary>The wanted point when free, else the nearest free spot within three metres; the point itself when none is.</summary>
    public static Vector3 Near(World world, Vector3 wanted, SceneObject character)
    {
        var mover = character.GetComponent<CharacterMover>();
        float radius = mover?.Radius ?? 0.3f, height = mover?.Height ?? 1.3f;
        if (IsFree(world, wanted, radius, height, character, out var ground)) return ground;
        for (int ring = 1; ring <= Rings; ring++)
        {
            for (int i = 0; i < PerRing; i++)
            {
                // Each ring turned by half a step against the last, so the spots do not line up.
                float angle = (i + (ring & 1) * 0.5f) * MathF.Tau / PerRing;
                var spot = wanted + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (ring * Step);
                if (IsFree(world, spot, radius, height, character, out ground)) return ground;
            }
        }
        return wanted;
    }

    /// <summary>Whether a character of that size can stand at the spot; <paramref name="standing"/> is the spot on the land.</summary>
    public static bool IsFree(World world, Vector3 spot, float radius, float height, SceneObject character, out Vector3 standing)
    {
        standing = spot;
        var physics = world.Physics;
        if (!physics.Raycast(spot + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, 3f, LayerMasks.Of(LandLayer), out var land, TriggerQuery.Exclude)) return false;
        standing = new Vector3(spot.X, MathF.Max(spot.Y, land.Point.Y + 0.02f), spot.Z);
        var bottom = standing + new Vector3(0f, radius + 0.05f, 0f);
        var top = standing + new Vector3(0f, MathF.Max(radius + 0.05f, height - radius), 0f);
        int n = physics.OverlapCapsule(bottom, top, radius, ~LayerMasks.Of(LandLayer), Hits, TriggerQuery.Include);
        bool free = true;
        for (int i = 0; i < n && free; i++)
        {
            var hit = Hits[i].SceneObject;
            if (hit == character || hit.Transform.IsChildOf(character.Transform)) continue;
            if (Hits[i].IsTrigger && hit.GetComponent<PlayerCheckpointArea>() != null) continue;
            free = false;
        }
        Array.Clear(Hits, 0, n);
        return free;
    }
}
