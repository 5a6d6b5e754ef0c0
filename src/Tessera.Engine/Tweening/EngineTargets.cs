using System.Runtime.CompilerServices;
using Tessera.Engine.Animation;
using Tessera.Engine.Mathematics;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tweening;

/// <summary>
/// Tween targets for engine components. One adapter per component, made on first use and kept as long as the
/// component lives, so repeated fades allocate nothing.
/// </summary>
public sealed class GraphicTarget : IAlphaTarget, IColorTarget
{
    /// <summary>
    /// Keys are held weakly, and an adapter's reference back to its graphic does not keep that
    /// graphic alive, so both can be collected together.
    /// </summary>
    private static readonly ConditionalWeakTable<UIGraphic, GraphicTarget> Cache = new();

    private readonly UIGraphic _graphic;

    private GraphicTarget(UIGraphic graphic) => _graphic = graphic;

    /// <summary>
    /// The static lambda captures nothing, so a lookup that finds an existing adapter allocates no
    /// closure.
    /// </summary>
    public static GraphicTarget For(UIGraphic graphic) => Cache.GetValue(graphic, static g => new GraphicTarget(g));

    public float Alpha
    {
        get => _graphic.Color.A;
        // Rewrites the whole colour with its current red, green and blue, so only the opacity
        // changes.
        set => _graphic.Color = _graphic.Color.WithAlpha(value);
    }

    public Color Color
    {
        get => _graphic.Color;
        // Replaces alpha too, so a write here overrides what Alpha last set.
        set => _graphic.Color = value;
    }
}

public sealed class ImageFillTarget : IFillTarget
{
    private static readonly ConditionalWeakTable<Image, ImageFillTarget> Cache = new();

    private readonly Image _image;

    private ImageFillTarget(Image image) => _image = image;

    public static ImageFillTarget For(Image image) => Cache.GetValue(image, static i => new ImageFillTarget(i));

    public float FillAmount
    {
        get => _image.FillAmount;
        set => _image.FillAmount = value;
    }
}

public sealed class AnimatorLayerTarget : ILayerWeightTarget
{
    private static readonly ConditionalWeakTable<Animator, AnimatorLayerTarget> Cache = new();

    private readonly Animator _animator;

    private AnimatorLayerTarget(Animator animator) => _animator = animator;

    public static AnimatorLayerTarget For(Animator animator) => Cache.GetValue(animator, static a => new AnimatorLayerTarget(a));

    public float GetLayerWeight(int layer) => _animator.GetLayerWeight(layer);

    public void SetLayerWeight(int layer, float weight) => _animator.SetLayerWeight(layer, weight);
}

public static class EngineTweenExtensions
{
    // These tween the graphic's adapter, which is also what kill-by-target matches: the tween reads and writes its
    // target, so the graphic itself (no alpha, colour or fill target) cannot stand in for it.

    /// <summary>Fades a UI graphic's alpha.</summary>
    public static Tween FadeTo(this UIGraphic graphic, float alpha, float duration)
        => GraphicTarget.For(graphic).FadeTo(alpha, duration);

    public static Tween ColorTo(this UIGraphic graphic, Color color, float duration)
        => GraphicTarget.For(graphic).ColorTo(color, duration);

    public static Tween FillTo(this Image image, float amount, float duration)
        => ImageFillTarget.For(image).FillTo(amount, duration);

    /// <summary>
    /// The target is the animator, not the layer, so tweens on different layers of one animator
    /// share a target and kill-by-target matches them all.
    /// </summary>
    public static Tween LayerWeightTo(this Animator animator, int layer, float weight, float duration)
        => AnimatorLayerTarget.For(animator).LayerWeightTo(layer, weight, duration).SetTarget(animator);

    public static Tween AnchoredMoveTo(this UIRect rect, Vector2 to, float duration)
        => UIRectPositionTarget.For(rect).AnchoredMoveTo(to, duration);
}

/// <summary>A UI element's anchored position, for slides of panels and bursts.</summary>
public sealed class UIRectPositionTarget : IAnchoredPositionTarget
{
    private static readonly ConditionalWeakTable<UIRect, UIRectPositionTarget> Cache = new();

    private readonly UIRect _rect;

    private UIRectPositionTarget(UIRect rect) => _rect = rect;

    public static UIRectPositionTarget For(UIRect rect) => Cache.GetValue(rect, static r => new UIRectPositionTarget(r));

    public Vector2 AnchoredPosition
    {
        get => _rect.AnchoredPosition;
        set => _rect.AnchoredPosition = value;
    }
}
