using Tessera.Engine.Tweening;

/// <summary>
/// The two flights resource objects make at stations: thrown out to lie and be picked up, and flown into a
/// machine's mouth as a show of payment (its value not counted). Both start from the pool.
/// </summary>
public static class ResourceFlights
{
    private static readonly Action<IAnimatedObject> ReturnToPool = static o => ((ResourceObject)o).ReturnToPool();

    /// <summary>
    /// One object of <paramref name="resource"/> jumps from <paramref name="from"/> to a random spot within
    /// <paramref name="radius"/> of <paramref name="center"/>, growing to 0.8, and becomes pickable when grown.
    /// </summary>
    public static ResourceObject? Throw(Resource resource, Vector3 from, Vector3 center, float radius, float jumpPower,
        float jumpDuration, float scaleDuration, Ease ease)
    {
        var item = ResourceObjectPool.Get(resource, 1, from);
        if (item == null) return null;
        var random = item.World.Random;
        float angle = random.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(random.NextSingle());
        var landing = center + new Vector3(MathF.Cos(angle) * r * radius, 0.3f * radius, MathF.Sin(angle) * r * radius);
        var spin = new Vector3(random.NextSingle() * 720f - 360f, random.NextSingle() * 360f, random.NextSingle() * 180f - 90f);
        var t = item.Transform;
        t.LocalScale = Vector3.Zero;
        var runner = TweenRunner.Of(t);
        var sequence = runner.Sequence()
            .Join(runner.Scale(t, 0.8f, scaleDuration).SetEase(ease).OnComplete(item.MakePickupable))
            .Join(runner.Rotate(t, spin, jumpDuration, RotateMode.Shortest))
            .Join(runner.Jump(t, landing, jumpPower, 1, jumpDuration).SetEase(ease));
        item.AnimationHandler.BeginAnimation(sequence, null);
        return item;
    }

    /// <summary>
    /// One object of <paramref name="resource"/> hops up from <paramref name="from"/> (3 above, scattered within
    /// <paramref name="spawnRadius"/>), then flies into <paramref name="mouth"/> shrinking away, and goes back to its pool.
    /// </summary>
    public static void FlyInto(Resource resource, Vector3 from, Vector3 mouth, float spawnRadius, float jumpPower, Ease jumpEase,
        float timeToUp, float timeToMouth, Ease moveEase)
    {
        var item = ResourceObjectPool.Get(resource, 1, from);
        if (item == null) return;
        var random = item.World.Random;
        float angle = random.NextSingle() * MathF.Tau;
        float r = spawnRadius * MathF.Sqrt(random.NextSingle());
        var up = from + new Vector3(MathF.Cos(angle) * r, 3f, MathF.Sin(angle) * r);
        var spin = new Vector3(random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f);
        var t = item.Transform;
        var runner = TweenRunner.Of(t);
        var sequence = runner.Sequence()
            .Insert(0f, runner.Rotate(t, spin, timeToUp + timeToMouth, RotateMode.Beyond360))
            .Insert(0f, runner.Jump(t, up, jumpPower, 1, timeToUp).SetEase(jumpEase))
            .Insert(timeToUp, runner.Move(t, mouth, timeToMouth).SetEase(moveEase))
            .Insert(timeToUp, runner.Scale(t, 0f, timeToMouth).SetEase(moveEase));
        item.AnimationHandler.BeginAnimation(sequence, ReturnToPool);
    }
}
