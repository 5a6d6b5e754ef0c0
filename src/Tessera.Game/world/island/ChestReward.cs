using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// What a chest holds: opened (its trigger wired to <see cref="Open"/>), it puts its goods into the wallet once and
/// goes (it is put away, not destroyed: a spawner brings the same chest back and rearms it).
/// </summary>
public sealed class ChestReward : Component
{
    [Serializable]
    public sealed class Entry
    {
        [DataField(Required = true)] public Resource? Resource;
        [DataField] public int Amount;
    }

    [DataField] private List<Entry> _rewards = new();

    // Played as it opens; empty for none.
    [DataField] private string _openSound = "";

    private bool _opened;

    public bool Opened => _opened;

    public IReadOnlyList<Entry> Rewards => _rewards;

    public void Open()
    {
        if (_opened) return;
        _opened = true;
        foreach (var entry in _rewards)
        {
            if (entry.Resource != null && entry.Amount > 0) entry.Resource.Amount += entry.Amount;
        }
        if (_openSound.Length > 0) AudioManager.PlayAtPosition(_openSound, Transform.Position);
        SceneObject.SetActive(false);
    }

    /// <summary>Full again, for the next time its spawner puts it out.</summary>
    public void Rearm() => _opened = false;
}
