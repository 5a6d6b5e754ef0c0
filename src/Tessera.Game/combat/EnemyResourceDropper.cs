using Tessera.Engine.Content;

/// <summary>What an enemy leaves where it falls: a handful of its resource once per death, none per blow.</summary>
public class EnemyResourceDropper : ChoppableResourceDropper
{
    // Objects dropped at each death.
    [DataField] private int _dropCount = 3;

    private Action? _onDied;

    public int DropCount => _dropCount;

    protected override bool DropsPerHit => false;

    protected override void Start()
    {
        _health ??= GetComponent<ChoppableHealth>();
        if (_health == null) return;
        _onDied ??= () => DropResources(_dropCount);
        _health.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onDied != null) _health.ChoppableDied -= _onDied;
    }
}
