using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// One kind of countable thing the player owns (wood, stone, coins, XP...). The asset also carries the current
/// amount, so everything that references the kind reads and changes the same number.
/// </summary>
public sealed class Resource : DataAsset
{
    // The kind's unique key, under which its amount is saved; the asset id when left empty.
    [DataField] private string _id = "";

    // The kind's name for display.
    [DataField] private string _displayName = "";

    // Icon image for counters and menus.
    [DataField] private string _icon = "";

    // Background image drawn behind the icon.
    [DataField] private string _bgrIcon = "";

    // The amount of a new game.
    [DataField] private int _startingAmount = 0;

    // The look of one resource object of this kind; pooled resource objects copy it as their child.
    [DataField] private SceneObject? _visualTemplate = null;

    private int _amount;

    public event Action<int>? AmountChanged;

    public new string Id => _id.Length > 0 ? _id : base.Id;

    public string DisplayName => _displayName;

    public string Icon => _icon;

    public string BGRIcon => _bgrIcon;

    public int StartingAmount => _startingAmount;

    public SceneObject? VisualTemplate => _visualTemplate;

    /// <summary>The current amount; writing a different value raises <see cref="AmountChanged"/>. No bounds.</summary>
    public int Amount
    {
        get => _amount;
        set
        {
            if (value == _amount) return;
            _amount = value;
            AmountChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the amount silently and drops every handler of <see cref="AmountChanged"/>.</summary>
    public void InitializeValue(int amount)
    {
        _amount = amount;
        AmountChanged = null;
    }

    public void InitializeValue() => InitializeValue(_startingAmount);

    /// <summary>A kind made in code (tests, tools).</summary>
    public static Resource Create(string id, int startingAmount = 0, string? displayName = null)
    {
        var resource = new Resource { _id = id, _startingAmount = startingAmount, _displayName = displayName ?? id };
        ((DataAsset)resource).Id = id;
        return resource;
    }

    public override string ToString() => $"Resource '{Id}' = {_amount}";
}
