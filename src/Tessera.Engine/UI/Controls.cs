/*
 * Keeps the state and pointer responses of buttons, toggles and sliders, which UISystem drives.
 * Each layout sets GroupInteractable, lets a slider place its fill and handle, then refreshes the
 * tint. Pointer handling comes after the layout: it sets IsPressed and calls the pointer methods,
 * which the controls turn into value changes and events. What a press changes therefore shows at
 * the next layout.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.UI;

/// <summary>A control the pointer can press; tints its image by state.</summary>
public abstract class Selectable : Component
{
    [DataField] private bool _interactable = true;

    [DataField] private Image? _targetGraphic;

    [DataField] private Color _normalColor = Color.White;

    [DataField] private Color _pressedColor = new(0.82f, 0.82f, 0.82f);

    [DataField] private Color _disabledColor = new(0.7f, 0.7f, 0.7f, 0.6f);

    private Color _baseColor;
    private bool _baseCaptured;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public Image? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }

    /// <summary>Interactable, and no group above it says otherwise (set by the last layout).</summary>
    public bool IsInteractable => _interactable && GroupInteractable;

    internal bool GroupInteractable { get; set; } = true;

    public bool IsPressed { get; internal set; }

    public UIRect Rect => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    internal virtual void OnPointerDown(Vector2 canvasPoint) { }

    /// <summary>
    /// Called while the pointer is held, even after it has left the control's rectangle.
    /// </summary>
    internal virtual void OnPointerDrag(Vector2 canvasPoint) { }

    internal virtual void OnClick() { }

    internal void RefreshTint()
    {
        var g = _targetGraphic ?? GetComponent<Image>();
        if (g == null) return;
        // The untinted colour is read once, so repeated refreshes don't multiply tint upon tint; a
        // colour set on the graphic later is overwritten.
        if (!_baseCaptured)
        {
            _baseColor = g.Color;
            _baseCaptured = true;
        }
        var tint = !IsInteractable ? _disabledColor : IsPressed ? _pressedColor : _normalColor;
        g.Color = _baseColor * tint;
    }
}

/// <summary>Raises <see cref="Clicked"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Clicks as if the pointer had (for scripted UI tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    /// <summary>
    /// Needs no check of its own: UISystem tests IsInteractable before calling.
    /// </summary>
    internal override void OnClick() => Clicked?.Invoke();
}

/// <summary>On or off; a click flips it.</summary>
public sealed class Toggle : Selectable
{
    [DataField] private bool _isOn;

    // Shown while on (a check mark).
    [DataField] private UIGraphic? _graphic;

    public event Action<bool>? ValueChanged;

    public UIGraphic? Graphic { get => _graphic; set => _graphic = value; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // Stored before the event, so a handler that reads IsOn sees the new value.
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (loading settings).</summary>
    public void SetWithoutNotify(bool value) => _isOn = value;

    internal override void OnClick() => IsOn = !IsOn;
}

/// <summary>A value between a minimum and a maximum, dragged along its width.</summary>
public sealed class Slider : Selectable
{
    [DataField] private float _minValue;

    [DataField] private float _maxValue = 1f;

    [DataField] private bool _wholeNumbers;

    [DataField] private float _value;

    // Image filled horizontally up to the value.
    [DataField] private Image? _fill;

    // Moved along to the value.
    [DataField] private UIRect? _handle;

    public event Action<float>? ValueChanged;

    /// <summary>
    /// Reassigning Value fits it to the new bound and may raise ValueChanged. From the defaults,
    /// MinValue = 10 gives bounds 1 to 10 and lifts 0 to 1; MaxValue = 20 then lifts it to 10.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Value = _value; } }

    public float MaxValue { get => _maxValue; set { _maxValue = value; Value = _value; } }

    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Value = _value; } }

    public Image? Fill { get => _fill; set => _fill = value; }

    public UIRect? Handle { get => _handle; set => _handle = value; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Constrain(value, _minValue, _maxValue, _wholeNumbers);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>0..1 along the slider.</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero. Reversed bounds work: from 10 to 0, a value of 7.5
        // gives 0.25.
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = MathUtil.LerpUnclamped(_minValue, _maxValue, MathUtil.Clamp01(value));
    }

    /// <summary>
    /// The range still applies; fill and handle follow at the next layout.
    /// </summary>
    public void SetWithoutNotify(float value) => _value = Constrain(value, _minValue, _maxValue, _wholeNumbers);

    public static float Constrain(float value, float min, float max, bool wholeNumbers)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (wholeNumbers)
        {
            value = MathF.Round(value, MidpointRounding.AwayFromZero);
            // Bounds move inward to whole numbers: 0.5 to 3.5 becomes 1 to 3. With none between,
            // as in 0.2 to 0.8, lo is 1 and hi 0; the Max below then keeps Math.Clamp from
            // throwing, and the result is 1.
            lo = MathF.Ceiling(lo);
            hi = MathF.Floor(hi);
        }
        return Math.Clamp(value, lo, MathF.Max(lo, hi));
    }

    internal override void OnPointerDown(Vector2 canvasPoint) => OnPointerDrag(canvasPoint);

    internal override void OnPointerDrag(Vector2 canvasPoint)
    {
        var r = Rect.Rect;
        if (r.Width <= 0f) return;
        // With the left edge at 100 and a width of 200, a point at 150 gives 0.25; points beyond
        // either end clamp to it.
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    /// <summary>
    /// Runs before the children are laid out, so a handle below the slider moves in the same
    /// layout.
    /// </summary>
    internal void ApplyVisuals()
    {
        float t = NormalizedValue;
        if (_fill != null)
        {
            _fill.FillMethod = FillMethod.Horizontal;
            _fill.FillAmount = t;
        }
        if (_handle != null)
        {
            // Equal X anchors leave the handle's width to its SizeDelta; the Y anchors stay as
            // set.
            _handle.AnchorMin = new Vector2(t, _handle.AnchorMin.Y);
            _handle.AnchorMax = new Vector2(t, _handle.AnchorMax.Y);
        }
    }
}
