/*
 * Gives scene objects and other animatable targets one-call tween starters that forward to a
 * `TweenRunner`, which takes a pooled tween, fills it in and advances it in its per-frame pass.
 * Calls on a `Transform` resolve the runner through the object's own world, falling back to the
 * current one, while the interface targets go through `Tweens.Runner` and so depend on
 * `World.Current` at the moment of the call. Either route throws `InvalidOperationException` when
 * no world is found. Nothing is cancelled when a second tween starts on the same property, so
 * callers kill the earlier one themselves if they need to.
 */
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tweening;

/// <summary>Tweens started from the thing they animate. Transforms use their world's runner, other targets the current world's.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// An `axes` value of 0 is taken as `Axes.All`, and a negative duration becomes 0.
    /// </summary>
    public static Tween MoveTo(this Transform t, Vector3 to, float duration, Axes axes = Axes.All) => TweenRunner.Of(t).Move(t, to, duration, axes);

    public static Tween LocalMoveTo(this Transform t, Vector3 to, float duration, Axes axes = Axes.All) => TweenRunner.Of(t).LocalMove(t, to, duration, axes);

    /// <summary>
    /// A `jumps` count below 1 is raised to 1.
    /// </summary>
    public static Tween JumpTo(this Transform t, Vector3 to, float power, int jumps, float duration) => TweenRunner.Of(t).Jump(t, to, power, jumps, duration);

    public static Tween LocalJumpTo(this Transform t, Vector3 to, float power, int jumps, float duration) => TweenRunner.Of(t).LocalJump(t, to, power, jumps, duration);

    public static Tween ScaleTo(this Transform t, Vector3 to, float duration, Axes axes = Axes.All) => TweenRunner.Of(t).Scale(t, to, duration, axes);

    /// <summary>
    /// Uniform scale: `to` fills all three components, so 2 targets (2, 2, 2).
    /// </summary>
    public static Tween ScaleTo(this Transform t, float to, float duration) => TweenRunner.Of(t).Scale(t, to, duration);

    public static Tween RotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) => TweenRunner.Of(t).Rotate(t, euler, duration, mode);

    public static Tween LocalRotateTo(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) => TweenRunner.Of(t).LocalRotate(t, euler, duration, mode);

    /// <summary>
    /// The runner normalizes `to`, so it need not have unit length.
    /// </summary>
    public static Tween RotateTo(this Transform t, Quaternion to, float duration) => TweenRunner.Of(t).Rotate(t, to, duration);

    public static Tween LocalRotateTo(this Transform t, Quaternion to, float duration) => TweenRunner.Of(t).LocalRotate(t, to, duration);

    /// <summary>
    /// A null `up` becomes `Vector3.UnitY`.
    /// </summary>
    public static Tween LookAtTween(this Transform t, Vector3 point, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
        => TweenRunner.Of(t).LookAt(t, point, duration, constraint, up);

    /// <summary>
    /// The runner raises `vibrato` to at least 1 and clamps `elasticity` to 0..1.
    /// </summary>
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => TweenRunner.Of(t).PunchPosition(t, punch, duration, vibrato, elasticity);

    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => TweenRunner.Of(t).PunchScale(t, punch, duration, vibrato, elasticity);

    public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => TweenRunner.Of(t).PunchRotation(t, punch, duration, vibrato, elasticity);

    /// <summary>
    /// The number of shake points is `vibrato` times `duration`, rounded up and at least 2: 10 over
    /// 0.25 s gives 2.5, so 3 points. `randomness` is clamped to 0..180.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => TweenRunner.Of(t).ShakePosition(t, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    /// <summary>
    /// There is no `snapping` option here; the runner passes false for rotations.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => TweenRunner.Of(t).ShakeRotation(t, duration, strength, vibrato, randomness, fadeOut, mode);

    /// <summary>Kills the top-level tweens of this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => TweenRunner.Of(t).KillTarget(t, complete);

    /// <summary>
    /// To stop this by target, use `Tweens.Kill` while the same world is current, since the tween
    /// is listed in that world's runner.
    /// </summary>
    public static Tween FadeTo(this IAlphaTarget target, float to, float duration) => Tweens.Runner.Fade(target, to, duration);

    public static Tween ColorTo(this IColorTarget target, Color to, float duration) => Tweens.Runner.Color(target, to, duration);

    public static Tween FillTo(this IFillTarget target, float to, float duration) => Tweens.Runner.Fill(target, to, duration);

    public static Tween FloatTo(this IMaterialPropertyTarget target, string property, float to, float duration)
        => Tweens.Runner.MaterialFloat(target, property, to, duration);

    public static Tween VectorTo(this IMaterialPropertyTarget target, string property, Vector4 to, float duration)
        => Tweens.Runner.MaterialVector(target, property, to, duration);

    public static Tween AnchoredMoveTo(this IAnchoredPositionTarget target, Vector2 to, float duration)
        => Tweens.Runner.AnchoredPosition(target, to, duration);

    public static Tween LayerWeightTo(this ILayerWeightTarget target, int layer, float to, float duration)
        => Tweens.Runner.LayerWeight(target, layer, to, duration);
}

/// <summary>Tweens of the current world that have no transform to find it by.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up again on each access, so it follows a change of `World.Current`; the first use in
    /// a world adds the runner as a frame hook.
    /// </summary>
    public static TweenRunner Runner => TweenRunner.Of(World.Current
        ?? throw new InvalidOperationException("Tweens need a world and none exists."));

    public static Tween Sequence() => Runner.Sequence();

    /// <summary>
    /// The tween's target is `setter.Target`, the object the delegate is bound to, and that is what
    /// `Kill` must be given. For a capturing lambda it is the closure, so keeping the returned
    /// handle is simpler.
    /// </summary>
    public static Tween To(Action<float> setter, float from, float to, float duration) => Runner.To(setter, from, to, duration);

    /// <summary>
    /// The start value comes from `getter` when the tween starts, not at this call.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) => Runner.To(getter, setter, to, duration);

    /// <summary>
    /// Matches by reference and only in the current world's runner, skipping tweens that belong to
    /// a sequence.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Runner.KillTarget(target, complete);
}
