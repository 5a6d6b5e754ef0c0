using Tessera.Engine.Runtime;

/// <summary>Random vectors from the world's shared seeded generator, so runs repeat for a seed.</summary>
public static class VectorUtils
{
    /// <summary>Each component uniform over the closed range [-x, x], [-y, y], [-z, z].</summary>
    public static Vector3 RandomXYZ(float x, float y, float z) => RandomXYZ(Generator, x, y, z);

    public static Vector3 RandomXYZ(Random random, float x, float y, float z)
        => new(Range(random, -x, x), Range(random, -y, y), Range(random, -z, z));

    /// <summary>A point spread uniformly over the unit disc, scaled by <paramref name="radius"/>.</summary>
    public static Vector2 RandomInsideCircle(float radius) => RandomInsideCircle(Generator, radius);

    public static Vector2 RandomInsideCircle(Random random, float radius)
    {
        // The square root keeps the density even from the centre to the rim.
        float r = MathF.Sqrt(Unit(random)) * radius;
        float angle = Unit(random) * 2f * MathF.PI;
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }

    /// <summary>Uniform over the closed range [min, max].</summary>
    public static float Range(Random random, float min, float max) => min + (max - min) * Unit(random);

    private static Random Generator => World.Current?.Random ?? Random.Shared;

    // Next() is in [0, int.MaxValue - 1]; dividing by the top value closes the range at 1.
    private static float Unit(Random random) => (float)(random.Next() / (double)(int.MaxValue - 1));
}
