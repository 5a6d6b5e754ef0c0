/*
 * Subscribes to the sibling Button in OnEnable and unsubscribes in OnDisable, so clicks reach the
 * wired event only while this component is enabled.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>Raises a designer-wired event when the button on the same object is clicked.</summary>
public sealed class UI_ButtonClick : Component
{
    [DataField] private WiredEvent _onClick = new();

    private Button? _button;
    private Action? _onClicked;

    public WiredEvent OnClick => _onClick;

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        if (_button == null)
        {
            TarnLogger.Error("UI_ButtonClick needs a Button on the same object.", SceneObject);
            return;
        }
        // Bound once to the present _onClick; an event assigned to that field later would not
        // receive clicks.
        _onClicked ??= _onClick.Invoke;
        _button.Clicked += _onClicked;
    }

    protected override void OnDisable()
    {
        // Without a Button, OnEnable returned before subscribing, so nothing needs removing.
        if (_button != null && _onClicked != null) _button.Clicked -= _onClicked;
    }
}
