using Tessera.Engine.Content;

namespace StatSystem;

/// <summary>
/// The upgradable stats of one menu, each with its ladder of levels. It is a part of the game-data record: the
/// database restores every stat's level (and so its value) after loading and writes the levels back before saving.
/// </summary>
public abstract class StatUpgradeGroup<T1, T2, T3> : DataAsset, IDatabaseSubsystem, IStatUpgradeGroup
    where T1 : StatAsset<T3>
    where T2 : StatUpgrade<T3, T1>
{
    // Key of this group's levels in the saved record; never rename one that has shipped.
    [DataField] private string _groupId = "";

    // The stats, in menu order.
    [DataField] private List<StatUpgradeData> _upgrades = new();

    public event Action? Updated;

    public string GroupId => _groupId;

    public IReadOnlyList<StatUpgradeData> Upgrades => _upgrades;

    /// <summary>A group made in code (tests, tools).</summary>
    public static TGroup Create<TGroup>(string groupId, params StatUpgradeData[] upgrades) where TGroup : StatUpgradeGroup<T1, T2, T3>, new()
    {
        var group = new TGroup { _groupId = groupId };
        group._upgrades.AddRange(upgrades);
        return group;
    }

    public void Download()
    {
        var saved = GameDatabase.GameData?.StatUpgradeData[_groupId];
        foreach (var entry in _upgrades)
        {
            // A load resets the wallet and drops its listeners, so an agent from an earlier load would never hear
            // the coins again: the next menu makes a fresh one.
            entry.ClearCache();
            entry.InitializeWithUpgradeIndex(saved != null && saved.TryGetValue(entry.Id, out int index) ? index : 0);
            entry.SetGroup(_groupId);
            // A second load in one run must not count each purchase twice.
            entry.OnUpgrade -= InvokeUpdatedEvent;
            entry.OnUpgrade += InvokeUpdatedEvent;
        }
    }

    public void Upload()
    {
        var saved = GameDatabase.GameData?.StatUpgradeData[_groupId];
        if (saved == null) return;
        foreach (var entry in _upgrades) saved[entry.Id] = entry.CurrentUpgradeIndex;
    }

    public StatUpgradeData? GetUpgradeById(string id)
    {
        foreach (var entry in _upgrades)
        {
            if (string.Equals(entry.Id, id, StringComparison.Ordinal)) return entry;
        }
        return null;
    }

    IStatUpgradeEntry? IStatUpgradeGroup.GetUpgradeById(string id) => GetUpgradeById(id);

    private void InvokeUpdatedEvent() => Updated?.Invoke();

    /// <summary>One upgradable stat and its ladder; level 0 is where a new game starts, and its price is never paid.</summary>
    [Serializable]
    public class StatUpgradeData : IStatUpgradeEntry
    {
        // Shown in the menu.
        [DataField] private string _icon = "";

        // Key of this stat's level within its group.
        [DataField] private string _id = "";

        // Caption in the menu.
        [DataField] private string _label = "";

        // The stat every level sets.
        [DataField] private T1? _stat;

        // The ladder, first level first.
        [DataField] private List<T2> _upgrades = new();

        private int _currentUpgradeIndex;
        private string _upgradeGroupId = "";
        private UpgradeAgent? _upgradeAgent;

        public event Action? OnUpgrade;

        public int CurrentUpgradeIndex
        {
            get => _currentUpgradeIndex;
            private set => _currentUpgradeIndex = Math.Clamp(value, 0, Math.Max(0, MaxUpgradeIndex()));
        }

        public string Label => _label;

        public string Id => _id;

        public string Icon => _icon;

        public T1? Stat => _stat;

        public IReadOnlyList<T2> UpgradeList => _upgrades;

        /// <summary>An entry made in code (tests, tools).</summary>
        public static StatUpgradeData Create(string id, string label, T1 stat, params T2[] ladder)
        {
            var data = new StatUpgradeData { _id = id, _label = label, _stat = stat };
            data._upgrades.AddRange(ladder);
            return data;
        }

        private T2? CurrentUpgrade => _upgrades.Count == 0 ? null : _upgrades[_currentUpgradeIndex];

        private T2? NextUpgrade => IsMaxLevel() ? null : _upgrades[_currentUpgradeIndex + 1];

        public UpgradeAgent GetUpgradeAgent() => _upgradeAgent ??= new UpgradeAgent(this);

        /// <summary>Drops the menu's view of this stat and everyone listening for its purchases.</summary>
        public void ClearCache()
        {
            _upgradeAgent?.Release();
            _upgradeAgent = null;
            OnUpgrade = null;
        }

        public void SetGroup(string group) => _upgradeGroupId = group;

        public void InitializeWithUpgradeIndex(int index)
        {
            CurrentUpgradeIndex = index;
            InitializeStatValue();
        }

        private int MaxUpgradeIndex() => _upgrades.Count - 1;

        private bool IsMaxLevel() => _currentUpgradeIndex >= MaxUpgradeIndex();

        private bool CanAffordUpgrade() => NextUpgrade is { } next && next.Price.CanAfford();

        private void Upgrade()
        {
            if (!CanAffordUpgrade()) return;
            CurrentUpgradeIndex = _currentUpgradeIndex + 1;
            if (_stat != null) CurrentUpgrade!.UpgradeStat(_stat);
            OnUpgrade?.Invoke();
            StatUpgradeEventsChannel.InvokeUpgradeEvent(_upgradeGroupId, _id, _currentUpgradeIndex);
        }

        private void InitializeStatValue()
        {
            if (_stat != null && CurrentUpgrade is { } current) current.InitializeStatValue(_stat);
        }

        /// <summary>
        /// What a menu row shows of one stat; it watches only the resource of the next price and reports only
        /// when affordability flips.
        /// </summary>
        public sealed class UpgradeAgent
        {
            private readonly StatUpgradeData _data;
            private readonly Action<int> _onAmountChanged;
            private readonly Action _onUpgrade;
            private bool _canAffordCached;
            private Price? _priceCached;

            public event Action<bool>? OnAffordabilityChanged;

            public event Action? OnUpgrade;

            internal UpgradeAgent(StatUpgradeData data)
            {
                _data = data;
                _onAmountChanged = HandleResourceAmountChange;
                _onUpgrade = HandleUpgrade;
                if (_data.IsMaxLevel()) return;
                _data.OnUpgrade += _onUpgrade;
                UpdateData();
            }

            public string UpgradeIcon => _data.Icon;

            public string UpgradeLabel => _data.Label;

            public T3 CurrentUpgradeValue => _data.CurrentUpgrade is { } c ? c.UpgradeValue : default!;

            public string CurrentUpgradeName => _data.CurrentUpgrade?.UpgradeName ?? "";

            public string? NextUpgradeName => _data.NextUpgrade?.UpgradeName;

            public int CurrentUpgradeLevel => _data.CurrentUpgradeIndex + 1;

            public Price? NextUpgradePrice => _data.NextUpgrade is { } n ? n.Price : null;

            public bool HasNextUpgradeValue => _data.NextUpgrade != null;

            /// <summary>The next level's value; the type's default at the last level (see <see cref="HasNextUpgradeValue"/>).</summary>
            public T3 NextUpgradeValue => _data.NextUpgrade is { } n ? n.UpgradeValue : default!;

            public bool CanAffordUpgrade => _data.CanAffordUpgrade();

            public bool IsMaxLevel => _data.IsMaxLevel();

            public void Upgrade() => _data.Upgrade();

            private void UpdateData()
            {
                if (_priceCached is { Resource: { } cachedResource }) cachedResource.AmountChanged -= _onAmountChanged;
                _priceCached = null;
                if (_data.IsMaxLevel()) return;
                _canAffordCached = _data.CanAffordUpgrade();
                _priceCached = _data.NextUpgrade!.Price;
                if (_priceCached.Value.Resource is { } resource) resource.AmountChanged += _onAmountChanged;
            }

            private void HandleResourceAmountChange(int amount)
            {
                bool canAfford = _data.CanAffordUpgrade();
                if (canAfford == _canAffordCached) return;
                _canAffordCached = canAfford;
                OnAffordabilityChanged?.Invoke(canAfford);
            }

            private void HandleUpgrade()
            {
                UpdateData();
                OnUpgrade?.Invoke();
            }

            // The entry let go of this agent: stop watching the wallet.
            internal void Release()
            {
                if (_priceCached is { Resource: { } resource }) resource.AmountChanged -= _onAmountChanged;
                _priceCached = null;
            }
        }
    }
}

/// <summary>The stat upgrade group of number stats (speeds, reaches, damages).</summary>
public sealed class FloatStatUpgradeSystem : StatUpgradeGroup<FloatStatAsset, FloatStatUpgrade, float>;
