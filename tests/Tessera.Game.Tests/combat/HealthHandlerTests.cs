/*
 * Builds one object with a HealthHandler and a HealthRegeneration from content text and checks its
 * health value and its events. Make loads that object into the TestWorld and returns both
 * components; the tests then hit it, run frames or call OnRegen directly. xUnit creates a new
 * instance for each test case, so no health or world carries over.
 */
namespace Tessera.Game.Tests.Combat;

public sealed class HealthHandlerTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private (HealthHandler Health, HealthRegeneration Regen) Make(float max, float interval, float percent)
    {
        // Invariant formatting keeps the decimal point on a machine whose culture writes a comma,
        // which would split a value inside the braces.
        _t.Load(FormattableString.Invariant(
            $"- {{id: dropper, components: {{HealthHandler: {{maxHealth: {max}}}, HealthRegeneration: {{regenerationInterval: {interval}, regenerationPercent: {percent}}}}}}}\n"));
        return (_t.Get<HealthHandler>("dropper"), _t.Get<HealthRegeneration>("dropper"));
    }

    [Theory]
    // seconds run, health expected: one step per 2 s of 10 of 100, never past the maximum.
    [InlineData(1.9f, 50f)]
    [InlineData(2.1f, 60f)]
    [InlineData(10.1f, 100f)]
    [InlineData(30f, 100f)]
    public void A_handler_at_half_regrows_a_tenth_every_two_seconds_up_to_its_maximum(float seconds, float expected)
    {
        var (health, _) = Make(100f, 2f, 10f);
        health.TakeDamage(50f);
        // At 60 frames a second 1.9 s is 114 frames, just short of the first step, and 2.1 s is
        // 126, just past it.
        _t.Frames((int)MathF.Round(seconds * 60f));
        Assert.Equal(expected, health.CurrentHealth, 0.01f);
    }

    [Fact]
    public void Every_change_is_told_twice_in_order_a_hit_at_zero_is_ignored_and_regrowth_revives()
    {
        // With an interval of 1000 s and no frames run, health changes only through the calls
        // below.
        var (health, _) = Make(100f, 1000f, 10f);
        var told = new List<string>();
        health.HealthChanged += () => told.Add("changed");
        health.KnockbackApplied += () => told.Add("knockback");
        health.TakeDamage(150f);
        Assert.Equal(0f, health.CurrentHealth);
        Assert.Equal(["changed", "knockback"], told);
        health.TakeDamage(10f);
        health.CurrentHealth = 0f;
        // Still two entries: neither the hit at zero nor writing the same zero again raised an
        // event.
        Assert.Equal(2, told.Count);
        health.OnRegen(25f);
        Assert.Equal(25f, health.CurrentHealth);
        Assert.Equal(4, told.Count);
    }
}
