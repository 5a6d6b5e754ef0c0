/*
 * Checks that a marker's scale pulse runs as one tween, copes with being stopped or killed from
 * outside, and can start again.
 */
using Tessera.Engine.Tweening;

namespace Tessera.Game.Tests.Economy;

public class PlanePulseAnimationTests
{
    [Fact]
    public void It_throbs_until_stopped_then_rests_at_its_scale_and_can_be_started_again()
    {
        using var t = new TestWorld();
        t.Load("- {id: marker, components: {PlanePulseAnimation: {pulsePower: 0.5, pulseTime: 0.4, ease: OutQuad}}}\n");
        var marker = t.Get<PlanePulseAnimation>("marker");
        marker.Transform.LocalScale = new Vector3(2f);
        t.Frames();

        marker.BeginPulsing();
        marker.BeginPulsing(); // a second begin does not stack a second throb
        float largest = 0f;
        for (int i = 0; i < 90; i++)
        {
            t.Frames();
            largest = MathF.Max(largest, marker.Transform.LocalScale.X);
        }
        // The resting scale is 2 and the power 0.5, so the peak is 2 + 2 x 0.5 = 3; the lower
        // bound shows that it moved at all.
        Assert.InRange(largest, 2.3f, 3.01f);
        // One tween killed means that the second begin added none. IsPulsing must notice the kill
        // although StopPulsing was not called.
        Assert.Equal(1, TweenRunner.Of(t.World).KillTarget(marker.Transform));
        Assert.False(marker.IsPulsing);

        marker.BeginPulsing();
        t.Frames(5);
        marker.StopPulsing();
        marker.StopPulsing();
        Assert.Equal(new Vector3(2f), marker.Transform.LocalScale);
        Assert.False(marker.IsPulsing);
        t.Frames(30);
        Assert.Equal(new Vector3(2f), marker.Transform.LocalScale);

        marker.BeginPulsing();
        t.Frames(5);
        Assert.NotEqual(new Vector3(2f), marker.Transform.LocalScale);
    }
}
