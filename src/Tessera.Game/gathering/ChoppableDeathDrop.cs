using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Tweening;

/// <summary>Drops its whole load once, a moment after its choppable dies, then shrinks away and is gone.</summary>
public class ChoppableDeathDrop : ChoppableResourceDropper
{
    // Seconds before dropping, and again before vanishing.
    [DataField] private float _delayBeforeDrop = 1f;

    // Fewest objects dropped (inclusive).
    [DataField] private int _minDropCount;

    // Most objects dropped (exclusive).
    [DataField] private int _maxDropCount;

    private int _dropCount;
    private Action? _onDied;

    public int DropCount => _dropCount;

    protected override bool DropsPerHit => false;

    protected override void Start()
    {
        _health = GetComponent<ChoppableHealth>();
        _dropCount = _maxDropCount > _minDropCount ? World.Random.Next(_minDropCount, _maxDropCount) : _minDropCount;
        if (_health == null) return;
        _onDied ??= OnDied;
        _health.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onDied != null) _health.ChoppableDied -= _onDied;
    }

    private void OnDied() => StartRoutine(DropAndVanish());

    private IEnumerator DropAndVanish()
    {
        yield return new WaitForSeconds(_delayBeforeDrop);
        DropResources(_dropCount);
        yield return new WaitForSeconds(_delayBeforeDrop);
        var obj = SceneObject;
        Transform.ScaleTo(0f, 1f).SetEase(Ease.Linear).OnComplete(() => obj.World?.Destroy(obj));
    }
}
