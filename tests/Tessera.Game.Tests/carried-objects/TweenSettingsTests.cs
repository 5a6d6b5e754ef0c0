/*
 * Plays object animations in a fixture world and checks the transform at chosen moments. A test
 * creates or loads an object, starts its animation, advances time with the fixture's Run and
 * compares position, rotation or scale partway and after the end. xUnit builds a new instance of
 * the class for each test, so the fixture and its world start fresh and are disposed with the
 * instance. The last Run of a test goes past the animation's full duration, so the final asserts
 * see the settled value.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Tweening;

namespace Tessera.Game.Tests.CarriedObjects;

public class TweenSettingsTests : IDisposable
{
    private readonly CarriedFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_default_travel_is_a_one_second_linear_jump_of_height_one_with_a_turn()
    {
        var t = _f.World.CreateObject("o").Transform;
        // Half of the one-second travel gives half of the 2 m and half of the 90 degrees, while
        // the jump is at its top, 1 m up. The second Run brings the total to 1.1 s.
        new ObjectTravelAnimationSettings().CreateLocalMoveSequence(t, new Vector3(2f, 0f, 0f), new Vector3(0f, 90f, 0f));
        _f.Run(0.5f);
        Assert.Equal(1f, t.LocalPosition.X, 3);
        Assert.Equal(1f, t.LocalPosition.Y, 3);
        Assert.Equal(45f, t.LocalEulerAngles.Y, 1);
        _f.Run(0.6f);
        Assert.Equal(new Vector3(2f, 0f, 0f), t.LocalPosition);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_spawn_travel_places_at_once_and_punches_the_scale()
    {
        var t = _f.World.CreateObject("o").Transform;
        new ObjectTravelAnimationSettings { TravelType = TravelType.Spawn, Duration = 0.5f }
            .CreateLocalMoveSequence(t, new Vector3(0f, 3f, 0f), Vector3.Zero);
        // No time has passed yet, so the position must come from the call itself; only the scale
        // is animated over the half second.
        Assert.Equal(new Vector3(0f, 3f, 0f), t.LocalPosition);
        _f.Run(0.25f);
        Assert.True(t.LocalScale.X > 1.5f);
        _f.Run(0.3f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_pulse_squashes_and_comes_back_to_the_scale_it_had()
    {
        var t = _f.World.CreateObject("o").Transform;
        t.LocalScale = new Vector3(2f, 1f, 3f);
        var pulse = new CustomPulseTransform
        {
            pulsableTransform = t,
            scaleToGetY = 0.5f,
            scaleToGetXZ = 1.5f,
            scaleTimeToGo = 0.1f,
            scaleTimeToBack = 0.2f,
            scaleEase = Ease.OutBack,
            shakeRotation = true,
            shakeDuration = 0.2f,
            shakeStrength = 10f,
            shakeVibrato = 20,
            shakeRandomness = 90f,
        };
        pulse.Pulse();
        _f.Run(0.1f);
        // The squash goes to absolute scales: multiplying the starting (2, 1, 3) would have given
        // (3, 0.5, 4.5) instead.
        Assert.Equal(new Vector3(1.5f, 0.5f, 1.5f), t.LocalScale);
        _f.Run(0.3f);
        Assert.Equal(new Vector3(2f, 1f, 3f), t.LocalScale);
        Assert.True(MathUtil.Angle(t.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Theory]
    [InlineData(false, 0.09375f)]
    [InlineData(true, 0.03125f)]
    public void A_shared_punch_restarts_a_running_pulse_only_when_told_to(bool animateIfTweening, float expectedElapsed)
    {
        var shared = new SharedPunchscaleAnimation();
        shared.Configure(0.2f, new Vector3(0.5f), 1, 1f, animateIfTweening);
        var holder = _f.Make<PulseHolder>("holder");
        var handle = (ITransformHolder)holder;
        shared.RegisterAnimatedObject(handle);
        _f.Run(0.1f);
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);

        // The second Animate comes 0.0625 s into the punch and the check 0.03125 s later. Ignored,
        // the punch is 0.09375 s old and the scale about 1.50; restarted, it is 0.03125 s old and
        // the scale about 1.24.
        shared.Animate(handle);
        _f.Run(0.0625f);
        shared.Animate(handle);
        _f.Run(0.03125f);
        float expected = 1f + 0.5f * MathF.Sin(MathF.PI * expectedElapsed / 0.2f);
        Assert.Equal(expected, holder.Transform.LocalScale.X, 2);
        _f.Run(0.3f);
        Assert.Equal(Vector3.One, holder.Transform.LocalScale);
    }

    [Fact]
    public void A_move_with_an_ignored_axis_keeps_that_coordinate()
    {
        _f.Load("""
            - {id: dest, position: [4, 10, 2]}
            - {id: mover, components: {TransformMoveAnimation: {destination: {ref: dest}, ignoredAxis: Y, duration: 0.5}}}
            """);
        var mover = _f.Scene.Get<TransformMoveAnimation>("mover");
        mover.Transform.Position = new Vector3(0f, 1f, 0f);
        mover.Play();
        _f.Run(0.6f);
        // X and Z come from the destination, while Y stays at the mover's own 1 rather than the
        // destination's 10.
        Assert.Equal(new Vector3(4f, 1f, 2f), mover.Transform.Position);
    }
}
