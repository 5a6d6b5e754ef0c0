using System.Globalization;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>One resource in the developer menu: its icon and name, the amount to add, and the button that adds it.</summary>
public sealed class Debug_UI_ResourceView : Component
{
    [DataField] private Image? _resourceIcon = null;

    [DataField] private Text? _resourceName = null;

    [DataField(Required = true)] private InputField? _amountInput = null;

    private Resource? _resource;
    private Debug_UI_Menu? _debugMenu;
    private Action<string>? _onEdited;

    public Resource? Resource => _resource;

    public InputField? AmountInput => _amountInput;

    public void Initialize(Resource resource, Debug_UI_Menu debugMenu)
    {
        _resource = resource;
        _debugMenu = debugMenu;
        if (_amountInput != null && debugMenu.SaveData.ResourcesAddAmounts.TryGetValue(resource.Id, out var amount))
            _amountInput.SetWithoutNotify(amount);
        if (_resourceIcon != null)
        {
            // A kind without an icon shows none rather than a blank square.
            if (resource.Icon.Length > 0) _resourceIcon.Sprite = resource.Icon;
            else _resourceIcon.Enabled = false;
        }
        if (_resourceName != null) _resourceName.Content = resource.DisplayName.Length > 0 ? resource.DisplayName : resource.Id;
    }

    protected override void Start()
    {
        if (_amountInput == null) return;
        _onEdited ??= OnEdited;
        _amountInput.ValueChanged += _onEdited;
    }

    protected override void OnDestroy()
    {
        if (_amountInput != null && _onEdited != null) _amountInput.ValueChanged -= _onEdited;
    }

    /// <summary>Adds the typed amount (negative takes away); text that is no whole number changes nothing.</summary>
    public void AddResource()
    {
        if (_resource == null || _amountInput == null) return;
        if (int.TryParse(_amountInput.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            _resource.Amount = (int)Math.Clamp((long)_resource.Amount + n, int.MinValue, int.MaxValue);
    }

    private void OnEdited(string text)
    {
        if (_resource == null || _debugMenu == null) return;
        _debugMenu.SaveData.ResourcesAddAmounts[_resource.Id] = text;
        _debugMenu.Save();
    }
}
