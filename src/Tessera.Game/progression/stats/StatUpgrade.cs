using Tessera.Engine.Content;

namespace StatSystem;

/// <summary>One level of a stat's ladder: its name, the stat's value at this level and what the level costs.</summary>
[Serializable]
public class StatUpgrade<T1, T2> where T2 : StatAsset<T1>
{
    // Shown as the level's name.
    [DataField] private string _upgradeName = "";

    // The stat's value at this level.
    [DataField(Required = true)] private T1 _upgradeValue = default!;

    // Paid to reach this level; the first level's price is never paid.
    [DataField(Required = true)] private Price _price;

    public string UpgradeName => _upgradeName;

    public T1 UpgradeValue => _upgradeValue;

    public Price Price => _price;

    /// <summary>A level made in code (tests, tools).</summary>
    public static TUpgrade Create<TUpgrade>(string name, T1 value, Price price) where TUpgrade : StatUpgrade<T1, T2>, new()
        => new() { _upgradeName = name, _upgradeValue = value, _price = price };

    /// <summary>Sets the stat to this level's value and pays the level's price.</summary>
    public virtual void UpgradeStat(T2 stat)
    {
        stat.Value = _upgradeValue;
        var resource = _price.Resource;
        if (resource != null) resource.Amount -= _price.Amount;
    }

    /// <summary>Sets the stat to this level's value without paying (loading).</summary>
    public virtual void InitializeStatValue(T2 stat) => stat.Value = _upgradeValue;
}

[Serializable]
public class FloatStatUpgrade : StatUpgrade<float, FloatStatAsset>;
