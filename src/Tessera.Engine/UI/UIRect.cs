using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units, origin bottom left, y up.</summary>
public readonly record struct UIRectangle(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (0..1 of the parent) give the reference corners,
/// the pivot is the point that <see cref="AnchoredPosition"/> moves, <see cref="SizeDelta"/> adds to the anchored size.
/// </summary>
public sealed class UIRect : Component
{
    [DataField] private Vector2 _anchorMin = new(0.5f, 0.5f);

    [DataField] private Vector2 _anchorMax = new(0.5f, 0.5f);

    [DataField] private Vector2 _pivot = new(0.5f, 0.5f);

    [DataField] private Vector2 _anchoredPosition;

    [DataField] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Where the element lies on its canvas after the last layout.</summary>
    public UIRectangle Rect { get; internal set; }

    /// <summary>Anchors both corners at one point of the parent with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public UIRect Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    public static UIRectangle Layout(UIRectangle parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var pMin = parent.Min;
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + pSize * anchorMin;
        var aMax = pMin + pSize * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPos - size * pivot;
        return new UIRectangle(min.X, min.Y, size.X, size.Y);
    }

    internal void Layout(UIRectangle parent) => Rect = Layout(parent, _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
}
