using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.UI;

public enum CanvasMode
{
    /// <summary>Covers the screen, scaled from the reference resolution.</summary>
    Screen = 0,

    /// <summary>Floats at its object's world position facing the camera (labels over objects).</summary>
    World = 1,
}

/// <summary>Root of a UI tree: scales the reference resolution to the window so layouts keep their proportions.</summary>
public sealed class Canvas : Component
{
    [DataField] private Vector2 _referenceResolution = new(1920f, 1080f);

    // 0 matches the width, 1 the height, between blends (logarithmically).
    [DataField] private float _matchWidthOrHeight = 0.5f;

    // Higher draws on top and receives the pointer first, among canvases of one mode; world canvases lie under screen ones.
    [DataField] private int _sortOrder;

    [DataField] private CanvasMode _mode = CanvasMode.Screen;

    // World canvases: canvas units per world unit at a distance of 10 units.
    [DataField] private float _worldScale = 1f;

    // World canvases: stay inside the screen and out of areas marked UIKeepClear instead of leaving it; one whose
    // point lies off screen by more than half its size hides.
    [DataField] private bool _keepOnScreen;

    // World canvases kept on screen: gap to the screen's edges, in reference units.
    [DataField] private float _screenMargin = 16f;

    public bool KeepOnScreen { get => _keepOnScreen; set => _keepOnScreen = value; }

    public float ScreenMargin { get => _screenMargin; set => _screenMargin = MathF.Max(0f, value); }

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }

    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    public CanvasMode Mode { get => _mode; set => _mode = value; }

    public float WorldScale { get => _worldScale; set => _worldScale = value; }

    /// <summary>Screen pixels per canvas unit after the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Screen pixel of the canvas origin (bottom left) after the last layout.</summary>
    public Vector2 ScreenOrigin { get; internal set; }

    /// <summary>False when a world canvas is behind the camera.</summary>
    public bool Visible { get; internal set; } = true;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float w = MathF.Log2(screen.X / reference.X);
        float h = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, w + (h - w) * match);
    }

    /// <summary>Screen pixel (origin top left, y down) of a canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint, float screenHeight)
        => new(ScreenOrigin.X + canvasPoint.X * ScaleFactor, screenHeight - (ScreenOrigin.Y + canvasPoint.Y * ScaleFactor));

    /// <summary>Canvas point of a screen pixel (origin top left, y down).</summary>
    public Vector2 FromScreen(Vector2 screen, float screenHeight)
        => new((screen.X - ScreenOrigin.X) / ScaleFactor, (screenHeight - screen.Y - ScreenOrigin.Y) / ScaleFactor);

    protected override void OnEnable() => UISystem.Of(World).Canvases.Add(this);

    protected override void OnDisable() => UISystem.Of(World).Canvases.Remove(this);
}

/// <summary>Marks a screen element (the HUD) that floating world panels kept on screen must not cover.</summary>
public sealed class UIKeepClear : Component;

/// <summary>Shares an alpha with everything below it and can stop its subtree taking the pointer.</summary>
public sealed class UIGroup : Component
{
    [DataField] private float _alpha = 1f;

    [DataField] private bool _interactable = true;

    // False lets clicks pass through to whatever lies below (or to the world).
    [DataField] private bool _blocksRaycasts = true;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
}

/// <summary>Keeps its rectangle inside the screen's safe area (notches, rounded corners); the whole screen on desktop.</summary>
public sealed class SafeArea : Component
{
    internal void Apply(UIRect rect, UIRectangle safeInPixels, Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f) return;
        rect.AnchorMin = new Vector2(safeInPixels.X / screen.X, safeInPixels.Y / screen.Y);
        rect.AnchorMax = new Vector2((safeInPixels.X + safeInPixels.Width) / screen.X, (safeInPixels.Y + safeInPixels.Height) / screen.Y);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
