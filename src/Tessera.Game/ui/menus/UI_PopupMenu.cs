using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// A fold-out menu: its items slide out from a button, item i one spacing further than item i - 1, and slide back
/// to sit behind it. Collapsed items are hidden once they are back, so nothing behind the button takes a click.
/// Runs on real time, so it works while the world is paused.
/// </summary>
public sealed class UI_PopupMenu : Component
{
    // Offset between consecutive items.
    [DataField] private Vector2 _itemSpacing = new(0f, -120f);

    [DataField] private float _expandDuration = 0.25f;

    [DataField] private Ease _expandEase = Ease.OutBack;

    [DataField] private float _collapseDuration = 0.2f;

    [DataField] private Ease _collapseEase = Ease.InQuad;

    // Where collapsed items sit.
    [DataField(Required = true)] private UIRect? _collapsePoint;

    // Its direct children are the items.
    [DataField(Required = true)] private UIRect? _itemsParent;

    [DataField] private bool _animate = true;

    private bool _expanded;
    private readonly List<UIRect> _items = new();
    private readonly List<Vector2> _from = new();
    private float _elapsed;
    private float _duration;
    private bool _moving;

    public bool Expanded => _expanded;

    public IReadOnlyList<UIRect> Items => _items;

    public void ToggleState()
    {
        _expanded = !_expanded;
        Move(animated: _animate);
    }

    /// <summary>Folds the items back (a menu item was chosen).</summary>
    public void Collapse()
    {
        if (!_expanded) return;
        _expanded = false;
        Move(animated: _animate);
    }

    /// <summary>Where item <paramref name="index"/> goes in the current state.</summary>
    public Vector2 TargetOf(int index)
    {
        var point = _collapsePoint?.AnchoredPosition ?? Vector2.Zero;
        return _expanded ? point + _itemSpacing * (index + 1) : point;
    }

    protected override void Awake()
    {
        _items.Clear();
        if (_itemsParent == null) return;
        var parent = _itemsParent.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var rect = parent.GetChild(i).SceneObject.GetComponent<UIRect>();
            if (rect != null) _items.Add(rect);
        }
        Move(animated: false);
    }

    protected override void Update()
    {
        if (!_moving) return;
        _elapsed += World.Time.UnscaledDeltaTime;
        float t = _duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
        float eased = Easing.Evaluate(_expanded ? _expandEase : _collapseEase, t);
        for (int i = 0; i < _items.Count; i++)
            _items[i].AnchoredPosition = Vector2.Lerp(_from[i], TargetOf(i), eased);
        if (t < 1f) return;
        _moving = false;
        if (!_expanded) SetItemsShown(false);
    }

    private void Move(bool animated)
    {
        _from.Clear();
        for (int i = 0; i < _items.Count; i++) _from.Add(_items[i].AnchoredPosition);
        if (_expanded) SetItemsShown(true);
        _duration = _expanded ? _expandDuration : _collapseDuration;
        _elapsed = 0f;
        _moving = animated && _duration > 0f;
        if (_moving) return;
        for (int i = 0; i < _items.Count; i++) _items[i].AnchoredPosition = TargetOf(i);
        if (!_expanded) SetItemsShown(false);
    }

    private void SetItemsShown(bool shown)
    {
        foreach (var item in _items) item.SceneObject.SetActive(shown);
    }
}
