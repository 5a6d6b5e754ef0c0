using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.UI;

public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial = 3,
}

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Something the UI draws inside its rectangle.</summary>
public abstract class UIGraphic : Component
{
    [DataField] private Color _color = Color.White;

    // Whether it takes the pointer (and so hides the world below it).
    [DataField] private bool _raycastTarget = true;

    private UIRect? _rect;

    public Color Color { get => _color; set => _color = value; }

    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public UIRect Rect => _rect ??= GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>Product of the alphas of the groups above it, set by the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Takes the pointer at the last layout (raycast target inside groups that block).</summary>
    public bool BlocksPointer { get; internal set; }

    /// <summary>Scale of its own and its parents' Transforms at the last layout (texts and corners grow with it).</summary>
    public Vector2 LayoutScale { get; internal set; } = Vector2.One;

    public Color DrawColor => _color.WithAlpha(_color.A * GroupAlpha);

    protected override void Awake() => _rect ??= GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
}

/// <summary>A coloured or textured rectangle, optionally filled only in part (bars, radial timers).</summary>
public sealed class Image : UIGraphic
{
    // Path of a texture under the content folder; none draws the colour.
    [DataField] private string? _sprite;

    [DataField] private FillMethod _fillMethod = FillMethod.None;

    [DataField] private float _fillAmount = 1f;

    // Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom. Radial: 0 starts at the top.
    [DataField] private int _fillOrigin;

    // Radial fills turn clockwise unless cleared.
    [DataField] private bool _fillClockwise = true;

    // Rounded corners in canvas units.
    [DataField] private float _cornerRadius;

    public string? Sprite { get => _sprite; set => _sprite = value; }

    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }

    public float FillAmount { get => _fillAmount; set => _fillAmount = MathUtil.Clamp01(value); }

    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }

    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }

    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }

    /// <summary>The part of <paramref name="rect"/> a horizontal or vertical fill covers.</summary>
    public static UIRectangle FilledPart(UIRectangle rect, FillMethod method, float amount, int origin)
    {
        amount = MathUtil.Clamp01(amount);
        switch (method)
        {
            case FillMethod.Horizontal:
                {
                    float w = rect.Width * amount;
                    return origin == 1 ? new UIRectangle(rect.X + rect.Width - w, rect.Y, w, rect.Height) : new UIRectangle(rect.X, rect.Y, w, rect.Height);
                }
            case FillMethod.Vertical:
                {
                    float h = rect.Height * amount;
                    return origin == 1 ? new UIRectangle(rect.X, rect.Y + rect.Height - h, rect.Width, h) : new UIRectangle(rect.X, rect.Y, rect.Width, h);
                }
            default:
                return rect;
        }
    }

    /// <summary>Start and end angle in degrees (0 = up, clockwise positive) of a radial fill.</summary>
    public static (float Start, float End) RadialSweep(float amount, int origin, bool clockwise)
    {
        float start = (origin & 3) * 90f;
        float sweep = 360f * MathUtil.Clamp01(amount);
        return clockwise ? (start, start + sweep) : (start - sweep, start);
    }
}

/// <summary>A line of text in the shipped font.</summary>
public sealed class Text : UIGraphic
{
    [DataField] private string _text = "";

    // Height of a line in canvas units.
    [DataField] private float _fontSize = 36f;

    [DataField] private TextAlign _alignment = TextAlign.Center;

    // Dark outline behind the letters keeps them readable on bright ground.
    [DataField] private bool _shadow = true;

    private int _cachedNumber;
    private bool _hasCachedNumber;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _hasCachedNumber = false;
        }
    }

    public float FontSize { get => _fontSize; set => _fontSize = MathF.Max(1f, value); }

    public TextAlign Alignment { get => _alignment; set => _alignment = value; }

    public bool Shadow { get => _shadow; set => _shadow = value; }

    // Counters, huts and machines count up and down through small numbers all the time: each is made once.
    private static readonly string?[] SmallNumbers = new string?[1024];

    /// <summary>Shows a whole number; a new string is made only when the number changes, and never twice for 0 to 1023.</summary>
    public void SetNumber(int value)
    {
        if (_hasCachedNumber && _cachedNumber == value) return;
        if ((uint)value < (uint)SmallNumbers.Length)
            _text = SmallNumbers[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else
            _text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _cachedNumber = value;
        _hasCachedNumber = true;
    }
}
