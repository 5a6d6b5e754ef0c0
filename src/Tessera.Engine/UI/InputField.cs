using Tessera.Engine.Content;
using Tessera.Engine.Input;

namespace Tessera.Engine.UI;

/// <summary>
/// A one-line field for numbers: focused by a click (or by a menu's keyboard focus), it takes digits, a point and a
/// minus from the keys, Backspace deletes, Enter ends the edit. Keys, not characters, so recorded sessions replay it.
/// </summary>
public sealed class InputField : Selectable
{
    [DataField] private string _text = "";

    // Shows the text (and a caret while focused).
    [DataField] private Text? _textComponent;

    [DataField] private int _characterLimit = 12;

    private bool _focused;

    /// <summary>After every edit, with the new text.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Enter was pressed while focused.</summary>
    public event Action<string>? Submitted;

    public Text? TextComponent { get => _textComponent; set => _textComponent = value; }

    public bool IsFocused
    {
        get => _focused;
        set
        {
            _focused = value;
            Show();
        }
    }

    public string Content
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Show();
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the text without raising <see cref="ValueChanged"/> (loading a value).</summary>
    public void SetWithoutNotify(string value)
    {
        _text = value ?? "";
        Show();
    }

    protected override void Start() => Show();

    protected override void OnDisable() => _focused = false;

    internal override void OnClick() => IsFocused = true;

    protected override void Update()
    {
        if (!_focused) return;
        var input = World.Services.Get<InputState>();
        if (input == null) return;
        // A press anywhere else ends the edit.
        if (input.PointerDown && !IsPressed)
        {
            IsFocused = false;
            return;
        }
        if (!IsInteractable) return;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            Submitted?.Invoke(_text);
            return;
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            Content = _text[..^1];
            return;
        }
        char typed = TypedCharacter(input);
        if (typed != '\0' && _text.Length < _characterLimit) Content = _text + typed;
    }

    private static char TypedCharacter(InputState input)
    {
        for (int i = 0; i < 10; i++)
        {
            if (input.GetKeyDown(Key.Digit0 + i) || input.GetKeyDown(Key.Keypad0 + i)) return (char)('0' + i);
        }
        if (input.GetKeyDown(Key.Period)) return '.';
        if (input.GetKeyDown(Key.Minus) || input.GetKeyDown(Key.KeypadMinus)) return '-';
        return '\0';
    }

    private void Show()
    {
        if (_textComponent != null) _textComponent.Content = _focused ? _text + "|" : _text;
    }
}
