using Tessera.Engine.Content;

/// <summary>
/// The wallet: every resource kind, restored from the game-data record after loading, written back before each
/// save, and reporting every change so the save manager knows the file is out of date.
/// </summary>
public sealed class ResourceSystem : DataAsset, IDatabaseSubsystem
{
    // Every kind in the wallet, in display order; ids must be unique.
    [DataField] private Resource[] _resources = [];

    private readonly Action<int> _onAmountChanged;

    public ResourceSystem() => _onAmountChanged = OnAmountChanged;

    /// <summary>Raised after any kind's amount changed.</summary>
    public event Action? Updated;

    public IReadOnlyList<Resource> Resources => _resources;

    /// <summary>A wallet made in code (tests, tools).</summary>
    public static ResourceSystem Create(params Resource[] resources) => new() { _resources = resources };

    /// <summary>Each kind gets its saved amount, or its starting amount, silently; the wallet becomes its first listener.</summary>
    public void Download()
    {
        var saved = GameDatabase.GameData?.ResourceData.Resources;
        foreach (var resource in _resources)
        {
            int amount = saved != null && saved.TryGetValue(resource.Id, out int value) ? value : resource.StartingAmount;
            resource.InitializeValue(amount);
            resource.AmountChanged += _onAmountChanged;
        }
    }

    /// <summary>Writes every kind's amount into the record; ids of no kind stay as they are.</summary>
    public void Upload()
    {
        var saved = GameDatabase.GameData?.ResourceData.Resources;
        if (saved == null) return;
        foreach (var resource in _resources) saved[resource.Id] = resource.Amount;
    }

    private void OnAmountChanged(int amount) => Updated?.Invoke();
}
