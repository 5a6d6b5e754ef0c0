using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A one-shot effect where a choppable falls (a puff of leaves and dust at a felled tree's foot).</summary>
public sealed class ChoppableFallEffect : Component
{
    // The health whose fall to 0 plays the effect.
    [DataField] private ChoppableHealth? _health;

    // Where the effect plays; this object when unset.
    [DataField] private Transform? _effectPoint;

    // Key of the pooled effect.
    [DataField] private string _fallPlayableId = "";

    private PlayableManager.PlayableObjectPool? _pool;
    private Action? _onDied;

    protected override void Awake() => _pool = PlayableManager.GetPool(_fallPlayableId);

    protected override void Start()
    {
        _health ??= GetComponent<ChoppableHealth>();
        if (_health == null) return;
        _onDied ??= OnDied;
        _health.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onDied != null) _health.ChoppableDied -= _onDied;
    }

    private void OnDied() => _pool?.PlayAtPosition((_effectPoint ?? Transform).Position);
}
