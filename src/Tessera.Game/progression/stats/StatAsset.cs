using Tessera.Engine.Content;

namespace StatSystem;

/// <summary>
/// A game value that upgrades may change (a tool's damage, the player's speed). Gameplay reads the live value;
/// the upgrade group writes it at load and on every purchase.
/// </summary>
public abstract class StatAsset<T> : ValueAsset<T>
{
    // The stat's own key; the asset id when left empty.
    [DataField] private string _id = "";

    public new string Id => _id.Length > 0 ? _id : base.Id;
}

public class FloatStatAsset : StatAsset<float>;
