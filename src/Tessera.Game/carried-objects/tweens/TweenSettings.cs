/*
 * Turns designer-set numbers into running tweens on a transform. Each settings record keeps
 * init-only values and builds a new tween from them per call, so one record can drive many objects
 * at once. A builder finds the transform's runner with TweenRunner.Of, or is handed one, starts
 * the tween there and then applies the ease. The plain builders take a final position for Jump or
 * Move, while the local ones take a slot position under a parent. ObjectTravelAnimationSettings
 * combines a travel and a turn into the single tween that animated stacks hand to an arriving
 * object's handler, and the extension methods only forward to the records.
 */
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>How a travelling object reaches its slot.</summary>
public enum TravelType
{
    /// <summary>
    /// Zero is also the enum's default value, so a TravelType that was never set means a jump.
    /// </summary>
    Jump = 0,
    Move = 1,
    Spawn = 2,
}

/// <summary>A scale to a size. Each builder returns the tween, already started.</summary>
[Serializable]
public sealed record ObjectScaleTweenSettings
{
    public float Duration { get; init; } = 0.25f;
    public Vector3 EndScale { get; init; } = new(1.1f, 1.1f, 1.1f);
    public Ease Ease { get; init; } = Ease.InOutSine;
    public float EaseOvershoot { get; init; } = 1f;

    public Tween CreateTween(Transform transform) => CreateTween(TweenRunner.Of(transform), transform);

    /// <summary>On a runner the caller already holds (one that makes many at once).</summary>
    public Tween CreateTween(TweenRunner runner, Transform transform)
        => runner.Scale(transform, EndScale, Duration).SetEase(Ease, EaseOvershoot);
}

/// <summary>
/// The final position goes to Jump in CreateTween but to LocalJump in CreateLocalTween, so the same
/// vector can lead to different places once the target has a parent.
/// </summary>
[Serializable]
public sealed record ObjectJumpTweenSettings
{
    public float Duration { get; init; } = 0.4f;
    public float JumpPower { get; init; } = 1f;
    public Ease Ease { get; init; } = Ease.Linear;
    public float EaseOvershoot { get; init; } = 1f;
    public int JumpCount { get; init; } = 1;

    public Tween CreateTween(Transform target, Vector3 finalPosition) => CreateTween(TweenRunner.Of(target), target, finalPosition);

    /// <summary>On a runner the caller already holds (one that makes many at once).</summary>
    public Tween CreateTween(TweenRunner runner, Transform target, Vector3 finalPosition)
        => runner.Jump(target, finalPosition, JumpPower, JumpCount, Duration).SetEase(Ease, EaseOvershoot);

    /// <summary>Reparents under <paramref name="parent"/> first (keeping the world position) when one is given.</summary>
    public Tween CreateLocalTween(Transform target, Vector3 finalPosition, Transform? parent)
    {
        // The parent changes before the tween is made because finalPosition is measured under the
        // new parent. With a null parent the object stays where it is and finalPosition counts
        // from its current parent.
        if (parent != null) target.SetParent(parent, true);
        return TweenRunner.Of(target).LocalJump(target, finalPosition, JumpPower, JumpCount, Duration).SetEase(Ease, EaseOvershoot);
    }
}

[Serializable]
public sealed record ObjectMoveTweenSettings
{
    public float Duration { get; init; } = 0.25f;
    public Ease Ease { get; init; } = Ease.InOutSine;
    public float EaseOvershoot { get; init; } = 1f;

    public Tween CreateTween(Transform transform, Vector3 endPosition)
        => TweenRunner.Of(transform).Move(transform, endPosition, Duration).SetEase(Ease, EaseOvershoot);

    public Tween CreateLocalTween(Transform transform, Vector3 endLocalPosition, Transform? parent)
    {
        // Same order as the local jump: endLocalPosition is only right once the object sits under
        // the given parent.
        if (parent != null) transform.SetParent(parent, true);
        return TweenRunner.Of(transform).LocalMove(transform, endLocalPosition, Duration).SetEase(Ease, EaseOvershoot);
    }
}

/// <summary>
/// Each call builds a fresh tween, unlike SharedPunchscaleAnimation, which prepares one per holder
/// and replays it.
/// </summary>
[Serializable]
public sealed record ObjectPunchScaleTweenSettings
{
    public float Duration { get; init; } = 0.25f;
    public Vector3 Punch { get; init; } = new(0.2f, 0.2f, 0.2f);
    public int Vibrato { get; init; } = 10;
    public float Elasticity { get; init; } = 1f;
    public Ease Ease { get; init; } = Ease.InOutSine;
    public float EaseOvershoot { get; init; } = 1f;

    public Tween CreateTween(Transform transform)
        => TweenRunner.Of(transform).PunchScale(transform, Punch, Duration, Vibrato, Elasticity).SetEase(Ease, EaseOvershoot);
}

[Serializable]
public sealed record ObjectShakeTweenSettings
{
    public float Duration { get; init; } = 0.25f;
    /// <summary>
    /// Strength is per axis; the zero Y keeps the default shake in the horizontal plane.
    /// </summary>
    public Vector3 Strength { get; init; } = new(0.2f, 0f, 0.2f);
    public int Vibrato { get; init; } = 40;
    public float Randomness { get; init; } = 90f;
    public bool Snapping { get; init; }
    public bool FadeOut { get; init; } = true;
    public ShakeRandomnessMode RandomnessMode { get; init; } = ShakeRandomnessMode.Full;

    /// <summary>
    /// No ease is set here, which is why this record has no Ease or EaseOvershoot to tune.
    /// </summary>
    public Tween CreateTween(Transform transform)
        => TweenRunner.Of(transform).ShakePosition(transform, Duration, Strength, Vibrato, Randomness, Snapping, FadeOut, RandomnessMode);
}

/// <summary>How an object travels into a slot: a jump, a move or a spawn punch, with a turn to the slot's rotation.</summary>
[Serializable]
public sealed record ObjectTravelAnimationSettings
{
    public TravelType TravelType { get; init; } = TravelType.Jump;
    public float Duration { get; init; } = 1f;
    /// <summary>
    /// Independent of Duration: with Duration 1 and RotationDuration 0.5 the turn is done halfway
    /// through the sequence and the travel goes on alone.
    /// </summary>
    public float RotationDuration { get; init; } = 1f;
    /// <summary>
    /// Depends on the travel type: the jump power for a jump, the punch on all three axes for a
    /// spawn, ignored by a move.
    /// </summary>
    public float AnimPower { get; init; } = 1f;
    /// <summary>
    /// The number of jumps for a jump, the vibrato of the punch for a spawn, ignored by a move.
    /// </summary>
    public int AnimCount { get; init; } = 1;
    public bool UseCurve { get; init; }
    public Ease Ease { get; init; } = Ease.Linear;
    public AnimationCurve Curve { get; init; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>
    /// The travel and the turn run together in one sequence eased as a whole; the members themselves are linear so
    /// the sequence's ease is the only one.
    /// </summary>
    public Tween CreateLocalMoveSequence(Transform objectTransform, Vector3 finalLocalPosition, Vector3 finalLocalRotation)
    {
        // No parent is taken here, so the object must already be under its stack: ReceiveObject
        // reparents it first, then asks for this sequence.
        var runner = TweenRunner.Of(objectTransform);
        Tween travel;
        switch (TravelType)
        {
            case TravelType.Move:
                travel = runner.LocalMove(objectTransform, finalLocalPosition, Duration);
                break;
            case TravelType.Spawn:
                // A punch only touches the scale, so the object is put in its slot at once;
                // without this it would pulse wherever it was.
                objectTransform.LocalPosition = finalLocalPosition;
                travel = runner.PunchScale(objectTransform, Vector3.One * AnimPower, Duration, AnimCount, 1f);
                break;
            // Covers Jump and any undefined number, so travel is assigned on every path.
            default:
                travel = runner.LocalJump(objectTransform, finalLocalPosition, AnimPower, AnimCount, Duration);
                break;
        }
        travel.SetEase(Ease.Linear);
        var turn = runner.LocalRotate(objectTransform, finalLocalRotation, RotationDuration).SetEase(Ease.Linear);
        // Join starts the turn together with the travel. Appending it instead would make the
        // default settings take 1 + 1 = 2 seconds, with the object turning only after it has
        // landed.
        var sequence = runner.Sequence().Append(travel).Join(turn);
        // The curve needs both the flag and a non-null curve; with the flag set but no curve, Ease
        // applies.
        if (UseCurve && Curve != null) sequence.SetEase(Curve);
        else sequence.SetEase(Ease);
        return sequence;
    }
}

/// <summary>The tween operations other code calls by name, each driven by a settings record.</summary>
public static class TarnTweenExtensions
{
    public static Tween DOShakePosition(this Transform transform, ObjectShakeTweenSettings settings) => settings.CreateTween(transform);

    public static Tween DOPunchScale(this Transform transform, ObjectPunchScaleTweenSettings settings) => settings.CreateTween(transform);

    public static Tween DOScale(this Transform transform, ObjectScaleTweenSettings settings) => settings.CreateTween(transform);

    public static Tween DOJump(this Transform transform, ObjectJumpTweenSettings settings, Vector3 finalPosition)
        => settings.CreateTween(transform, finalPosition);

    public static Tween DOLocalJump(this Transform transform, ObjectJumpTweenSettings settings, Vector3 finalPosition, Transform? parent)
        => settings.CreateLocalTween(transform, finalPosition, parent);

    public static Tween DOMove(this Transform transform, ObjectMoveTweenSettings settings, Vector3 finalPosition)
        => settings.CreateTween(transform, finalPosition);

    public static Tween DOLocalMove(this Transform transform, ObjectMoveTweenSettings settings, Vector3 finalPosition, Transform? parent)
        => settings.CreateLocalTween(transform, finalPosition, parent);

    /// <summary>Tweens a layer's weight of an animation state machine from its current value.</summary>
    public static Tween DOLayerWeight(this Tessera.Engine.Animation.Animator stateMachine, int layer, float weight, float duration)
        => stateMachine.LayerWeightTo(layer, weight, duration);

    /// <summary>
    /// Serves callers that hold the target only through the interface; the receiver's compile-time
    /// type decides which overload runs.
    /// </summary>
    public static Tween DOLayerWeight(this ILayerWeightTarget stateMachine, int layer, float weight, float duration)
        => stateMachine.LayerWeightTo(layer, weight, duration);
}
