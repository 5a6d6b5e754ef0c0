using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the controls under an object: arrows or the d-pad move it (in hierarchy order,
/// visible and interactable controls only), Enter, Space or the south button presses the focused one. A highlight
/// sits over the focused control.
/// </summary>
public sealed class UI_MenuNavigation : Component
{
    // The controls under this object take part; default: this object.
    [DataField] private SceneObject? _root;

    // Laid over the focused control (stretched to it); hidden when nothing has focus.
    [DataField] private SceneObject? _highlight;

    // A panel in the world (the smith's cards) rather than a menu: it leaves the keys alone while a menu is open
    // over it (the world paused, or the upgrade menu up), so Enter there does not also press here.
    [DataField] private bool _yieldToMenus;

    private readonly List<Selectable> _found = new();
    private readonly List<Selectable> _items = new();
    private Selectable? _focused;

    public Selectable? Focused => _focused;

    /// <summary>Focus on the first control (a menu that has just opened).</summary>
    public void FocusFirst()
    {
        Collect();
        Focus(_items.Count > 0 ? _items[0] : null);
    }

    public void Focus(Selectable? item)
    {
        if (_focused is InputField field && !ReferenceEquals(item, field)) field.IsFocused = false;
        _focused = item;
        PlaceHighlight();
    }

    /// <summary>Moves the focus by <paramref name="step"/> controls, wrapping round.</summary>
    public void Move(int step)
    {
        Collect();
        if (_items.Count == 0)
        {
            Focus(null);
            return;
        }
        int at = _focused != null ? _items.IndexOf(_focused) : -1;
        int next = at < 0 ? (step > 0 ? 0 : _items.Count - 1) : ((at + step) % _items.Count + _items.Count) % _items.Count;
        Focus(_items[next]);
    }

    /// <summary>Presses the focused control as a click would.</summary>
    public void Press()
    {
        Collect();
        int at = _focused != null ? _items.IndexOf(_focused) : -1;
        switch (_focused)
        {
            case Button button:
                button.Click();
                break;
            case Toggle toggle when toggle.IsInteractable:
                toggle.IsOn = !toggle.IsOn;
                break;
            case InputField field when field.IsInteractable:
                field.IsFocused = !field.IsFocused;
                break;
        }
        // A press may show another page: keep the focus on something that is still there.
        if (_focused != null && !_focused.SceneObject.ActiveInHierarchy) FocusFirst();
        // A purchase may leave its button unaffordable: the focus goes on to the control that came after it.
        else if (_focused != null && !_focused.Interactable && at >= 0)
        {
            Collect();
            Focus(_items.Count > 0 ? _items[at % _items.Count] : null);
        }
    }

    protected override void OnEnable() => FocusFirst();

    protected override void OnDisable() => Focus(null);

    protected override void Update()
    {
        var input = World.Services.Get<InputState>();
        if (input == null) return;
        if (_yieldToMenus && (WorldPause.Of(World).IsPaused || UI_UpgradesMenuLink.Current is { IsOpen: true })) return;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab)
            || input.GetButtonDown(GamepadButton.DpadDown) || input.GetButtonDown(GamepadButton.DpadRight)) Move(1);
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)
            || input.GetButtonDown(GamepadButton.DpadUp) || input.GetButtonDown(GamepadButton.DpadLeft)) Move(-1);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)
            || input.GetButtonDown(GamepadButton.South)) Press();
        else if (_focused != null && !_focused.SceneObject.ActiveInHierarchy) FocusFirst();
    }

    private void Collect()
    {
        _found.Clear();
        _items.Clear();
        (_root ?? SceneObject).GetComponentsInChildren(_found);
        foreach (var s in _found)
        {
            if (s.Enabled && s.Interactable) _items.Add(s);
        }
    }

    private void PlaceHighlight()
    {
        if (_highlight == null) return;
        if (_focused == null)
        {
            _highlight.SetActive(false);
            return;
        }
        _highlight.Transform.SetParent(_focused.Transform, worldPositionStays: false);
        var rect = _highlight.GetComponent<UIRect>() ?? _highlight.AddComponent<UIRect>();
        rect.Stretch(-8f, -8f, -8f, -8f);
        _highlight.SetActive(true);
    }
}
