using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Input;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.UI;

/// <summary>
/// Lays out every canvas at the start of the frame and hands the pointer to the UI before the world: a press on
/// a raycast target marks the input as taken by the UI, so the joystick and world taps ignore it.
/// </summary>
public sealed class UISystem : IFrameHook
{
    /// <summary>After input is polled, before the joystick and the world read the pointer.</summary>
    public const int UpdateOrder = InputState.PollOrder + 100;

    internal readonly List<Canvas> Canvases = new();
    private readonly List<UIGraphic> _drawList = new();
    private readonly List<Canvas> _drawCanvas = new();
    private readonly List<Canvas> _sorted = new();
    // Screen areas (pixels, origin bottom left) that floating panels keep out of: this layout's and the last one's,
    // since panels of lower sort order are placed before the HUD that marks them.
    private List<UIRectangle> _keepClear = new();
    private List<UIRectangle> _keepClearLast = new();
    // Floating world panels belong to the world: every screen canvas (the HUD, menus) lies over them.
    private readonly Comparison<Canvas> _bySortOrder = static (a, b) => a.Mode != b.Mode
        ? (a.Mode == CanvasMode.World ? -1 : 1)
        : a.SortOrder.CompareTo(b.SortOrder);
    private Selectable? _pressed;
    private Canvas? _pressedCanvas;

    int IFrameHook.HookOrder => UpdateOrder;

    /// <summary>Window size in pixels when no input state gives it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// A world point the floating panels kept on screen must not hide (the character played): a panel lying over it
    /// is drawn at <see cref="OverKeptVisibleAlpha"/>. Null when there is none.
    /// </summary>
    public Vector3? KeptVisiblePoint { get; set; }

    public float OverKeptVisibleAlpha { get; set; } = 0.3f;

    /// <summary>Safe area in pixels, origin bottom left; null is the whole screen.</summary>
    public UIRectangle? SafeAreaPixels { get; set; }

    /// <summary>Graphics in drawing order after the last layout (back to front).</summary>
    public IReadOnlyList<UIGraphic> DrawList => _drawList;

    /// <summary>The canvas each entry of <see cref="DrawList"/> belongs to.</summary>
    public IReadOnlyList<Canvas> DrawCanvases => _drawCanvas;

    /// <summary>Any control was clicked by the pointer (before its own handlers run): one place for click sounds.</summary>
    public event Action<Selectable>? ControlClicked;

    /// <summary>The pointer was over a raycast target at the last layout.</summary>
    public bool PointerOverUi { get; private set; }

    public static UISystem Of(World world)
    {
        var s = world.Services.Get<UISystem>();
        if (s == null)
        {
            s = new UISystem();
            world.Services.Set(s);
            world.AddHook(s);
        }
        return s;
    }

    void IFrameHook.BeforeFrame(World world)
    {
        var input = world.Services.Get<InputState>();
        if (input != null) ScreenSize = input.ScreenSize;
        Layout(world);
        if (input != null) HandlePointer(input);
    }

    /// <summary>Positions every element for the current screen size and rebuilds the draw list.</summary>
    public void Layout(World world)
    {
        _drawList.Clear();
        _drawCanvas.Clear();
        (_keepClear, _keepClearLast) = (_keepClearLast, _keepClear);
        _keepClear.Clear();
        _sorted.Clear();
        _sorted.AddRange(Canvases);
        _sorted.Sort(_bySortOrder);
        var camera = RenderRegistry.Of(world).MainCamera;
        foreach (var canvas in _sorted)
        {
            var rect = canvas.GetComponent<UIRect>();
            var reference = canvas.ReferenceResolution;
            if (canvas.Mode == CanvasMode.World)
            {
                canvas.Visible = false;
                if (camera == null || !camera.WorldToScreen(canvas.Transform.Position, out var screen)) continue;
                float depth = Vector3.Distance(camera.ViewPosition, canvas.Transform.Position);
                canvas.ScaleFactor = canvas.WorldScale * 10f / MathF.Max(0.1f, depth) * Canvas.ComputeScale(ScreenSize, reference, canvas.MatchWidthOrHeight);
                var size = rect?.SizeDelta ?? new Vector2(100f, 100f);
                var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
                // The canvas's pivot sits on the projected point; y flips from screen to canvas.
                canvas.ScreenOrigin = new Vector2(screen.X, ScreenSize.Y - screen.Y) - size * pivot * canvas.ScaleFactor;
                float alpha = 1f;
                if (canvas.KeepOnScreen)
                {
                    // Pulled in by at most half its size: the panel of something well off screen would only join a
                    // pile of others at the edge, telling nothing of where it is.
                    if (!NearScreen(screen, size * canvas.ScaleFactor * 0.5f)) continue;
                    canvas.ScreenOrigin = KeepOnScreen(canvas.ScreenOrigin, size * canvas.ScaleFactor, canvas.ScreenMargin * Canvas.ComputeScale(ScreenSize, reference, canvas.MatchWidthOrHeight));
                    if (HidesKeptVisiblePoint(camera, canvas.ScreenOrigin, size * canvas.ScaleFactor)) alpha = OverKeptVisibleAlpha;
                }
                canvas.Visible = true;
                if (rect != null) rect.Rect = new UIRectangle(0f, 0f, size.X, size.Y);
                Walk(canvas, canvas.Transform, new UIRectangle(0f, 0f, size.X, size.Y), Vector2.One, Vector2.Zero, alpha, true, true);
                continue;
            }
            canvas.Visible = true;
            canvas.ScaleFactor = Canvas.ComputeScale(ScreenSize, reference, canvas.MatchWidthOrHeight);
            canvas.ScreenOrigin = Vector2.Zero;
            var full = new UIRectangle(0f, 0f, ScreenSize.X / canvas.ScaleFactor, ScreenSize.Y / canvas.ScaleFactor);
            if (rect != null) rect.Rect = full;
            Walk(canvas, canvas.Transform, full, Vector2.One, Vector2.Zero, 1f, true, true);
        }
    }

    /// <summary>
    /// Moves a floating panel (origin and size in pixels, origin bottom left) inside the screen less a margin, then
    /// out of the areas marked <see cref="UIKeepClear"/> by the shorter way that stays on screen, preferring a way
    /// that lands clear of every such area (a column of counters would otherwise bounce it from one into the next).
    /// </summary>
    public Vector2 KeepOnScreen(Vector2 origin, Vector2 size, float margin)
    {
        origin = ClampInto(origin, size, margin);
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _keepClear : _keepClearLast;
            for (int i = 0; i < list.Count; i++)
            {
                var k = list[i];
                if (!Overlaps(origin, size, k)) continue;
                var p = new UIRectangle(origin.X, origin.Y, size.X, size.Y);
                // Candidates: below, right of, left of and above the area; the nearest one that stays on screen wins.
                Span<Vector2> moves =
                [
                    new(0f, k.Y - (p.Y + p.Height)),
                    new(k.X + k.Width - p.X, 0f),
                    new(k.X - (p.X + p.Width), 0f),
                    new(0f, k.Y + k.Height - p.Y),
                ];
                Vector2 best = origin, bestClear = origin;
                float bestLength = float.MaxValue, bestClearLength = float.MaxValue;
                foreach (var m in moves)
                {
                    var moved = origin + m;
                    if (ClampInto(moved, size, margin) != moved) continue;
                    float length = m.Length();
                    if (length < bestLength)
                    {
                        bestLength = length;
                        best = moved;
                    }
                    if (length < bestClearLength && !OverlapsAnyArea(moved, size))
                    {
                        bestClearLength = length;
                        bestClear = moved;
                    }
                }
                origin = bestClearLength < float.MaxValue ? bestClear : best;
            }
        }
        return origin;
    }

    // Origin and size in pixels, origin bottom left.
    private bool HidesKeptVisiblePoint(Camera camera, Vector2 origin, Vector2 size)
    {
        if (KeptVisiblePoint is not { } point || !camera.WorldToScreen(point, out var screen)) return false;
        float y = ScreenSize.Y - screen.Y;
        return screen.X >= origin.X && screen.X <= origin.X + size.X && y >= origin.Y && y <= origin.Y + size.Y;
    }

    private bool NearScreen(Vector2 point, Vector2 slack)
        => point.X >= -slack.X && point.X <= ScreenSize.X + slack.X && point.Y >= -slack.Y && point.Y <= ScreenSize.Y + slack.Y;

    private static bool Overlaps(Vector2 origin, Vector2 size, UIRectangle k)
        => !(origin.X >= k.X + k.Width || origin.X + size.X <= k.X || origin.Y >= k.Y + k.Height || origin.Y + size.Y <= k.Y);

    private bool OverlapsAnyArea(Vector2 origin, Vector2 size)
    {
        for (int i = 0; i < _keepClear.Count; i++) if (Overlaps(origin, size, _keepClear[i])) return true;
        for (int i = 0; i < _keepClearLast.Count; i++) if (Overlaps(origin, size, _keepClearLast[i])) return true;
        return false;
    }

    private Vector2 ClampInto(Vector2 origin, Vector2 size, float margin)
    {
        float maxX = ScreenSize.X - margin - size.X, maxY = ScreenSize.Y - margin - size.Y;
        return new Vector2(maxX < margin ? (ScreenSize.X - size.X) * 0.5f : Math.Clamp(origin.X, margin, maxX),
            maxY < margin ? (ScreenSize.Y - size.Y) * 0.5f : Math.Clamp(origin.Y, margin, maxY));
    }

    // rect is the node's layout rectangle; scale and offset map layout space to where things are drawn, so a
    // node's Transform scale (about its pivot) and position (canvas units) move it and all below it.
    private void Walk(Canvas canvas, Transform node, UIRectangle rect, Vector2 scale, Vector2 offset, float alpha, bool interactable, bool blocks)
    {
        var obj = node.SceneObject;
        var group = obj.GetComponent<UIGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        var sel = obj.GetComponent<Selectable>();
        if (sel != null)
        {
            sel.GroupInteractable = interactable;
            if (sel is Slider slider) slider.ApplyVisuals();
            sel.RefreshTint();
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic g && g.Enabled)
            {
                g.GroupAlpha = alpha;
                g.LayoutScale = scale;
                g.BlocksPointer = blocks && g.RaycastTarget;
                if (alpha > 0.001f || g.BlocksPointer)
                {
                    _drawList.Add(g);
                    _drawCanvas.Add(canvas);
                }
            }
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            var childRect = child.SceneObject.GetComponent<UIRect>();
            var r = rect;
            var s = scale;
            var o = offset;
            if (childRect != null)
            {
                var safe = child.SceneObject.GetComponent<SafeArea>();
                if (safe != null) safe.Apply(childRect, SafeAreaPixels ?? new UIRectangle(0f, 0f, ScreenSize.X, ScreenSize.Y), ScreenSize);
                r = UIRect.Layout(rect, childRect.AnchorMin, childRect.AnchorMax, childRect.Pivot, childRect.AnchoredPosition, childRect.SizeDelta);
                var local = child.LocalScale;
                var shift = child.LocalPosition;
                if (local != Vector3.One || shift.X != 0f || shift.Y != 0f)
                {
                    var ls = new Vector2(MathF.Max(0f, local.X), MathF.Max(0f, local.Y));
                    var pivot = r.Min + new Vector2(r.Width, r.Height) * childRect.Pivot;
                    o = offset + scale * (pivot + new Vector2(shift.X, shift.Y) - ls * pivot);
                    s = scale * ls;
                }
                var min = o + s * r.Min;
                childRect.Rect = new UIRectangle(min.X, min.Y, r.Width * s.X, r.Height * s.Y);
                if (canvas.Mode == CanvasMode.Screen && child.SceneObject.GetComponent<UIKeepClear>() is { Enabled: true })
                {
                    var px = canvas.ScreenOrigin + min * canvas.ScaleFactor;
                    _keepClear.Add(new UIRectangle(px.X, px.Y, childRect.Rect.Width * canvas.ScaleFactor, childRect.Rect.Height * canvas.ScaleFactor));
                }
            }
            Walk(canvas, child, r, s, o, alpha, interactable, blocks);
        }
    }

    /// <summary>The front-most graphic that takes the pointer at a screen pixel (origin top left), or null.</summary>
    public UIGraphic? HitTest(Vector2 screen, out Canvas? canvas)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            var c = _drawCanvas[i];
            if (!g.BlocksPointer || !c.Visible) continue;
            if (g.Rect.Rect.Contains(c.FromScreen(screen, ScreenSize.Y)))
            {
                canvas = c;
                return g;
            }
        }
        canvas = null;
        return null;
    }

    private void HandlePointer(InputState input)
    {
        var hit = HitTest(input.PointerPosition, out var hitCanvas);
        PointerOverUi = hit != null;
        if (input.PointerDown && hit != null)
        {
            input.CapturePointerForUi();
            var sel = hit.SceneObject.GetComponentInParent<Selectable>();
            if (sel != null && sel.IsInteractable)
            {
                _pressed = sel;
                _pressedCanvas = hitCanvas;
                sel.IsPressed = true;
                try
                {
                    sel.OnPointerDown(hitCanvas!.FromScreen(input.PointerPosition, ScreenSize.Y));
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, sel, "OnPointerDown");
                }
            }
        }
        if (_pressed == null) return;
        var canvasPoint = _pressedCanvas!.FromScreen(input.PointerPosition, ScreenSize.Y);
        if (input.PointerHeld)
        {
            try
            {
                _pressed.OnPointerDrag(canvasPoint);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, _pressed, "OnPointerDrag");
            }
            return;
        }
        var pressed = _pressed;
        _pressed = null;
        pressed.IsPressed = false;
        // A click counts only when released over the control it started on.
        if (!pressed.IsAlive || !pressed.IsInteractable || !pressed.Rect.Rect.Contains(canvasPoint)) return;
        // Click handlers are game code; one that throws must not take the frame down with it.
        try
        {
            ControlClicked?.Invoke(pressed);
            pressed.OnClick();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, pressed, "OnClick");
        }
    }
}
