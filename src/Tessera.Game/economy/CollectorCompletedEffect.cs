using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A one-shot effect (sparkles and a chime) the moment the collector on this object is paid in full.</summary>
public sealed class CollectorCompletedEffect : Component
{
    // Where the effect plays; this object when unset.
    [DataField] private Transform? _effectPoint;

    // Key of the pooled effect.
    [DataField] private string _completedPlayableId = "";

    private ICompletableCollector? _collector;
    private PlayableManager.PlayableObjectPool? _pool;
    private Action? _onCompleted;

    protected override void Awake()
    {
        _pool = PlayableManager.GetPool(_completedPlayableId);
        _collector = GetComponent<ICompletableCollector>();
        if (_collector == null)
        {
            TarnLogger.Warning($"CollectorCompletedEffect on '{Name}' finds no collector on its object.", SceneObject);
            return;
        }
        _onCompleted = OnCompleted;
        _collector.OnCollectCompleted += _onCompleted;
    }

    protected override void OnDestroy()
    {
        if (_collector != null && _onCompleted != null) _collector.OnCollectCompleted -= _onCompleted;
    }

    // The effect is pooled outside the site, so it plays on while the site switches itself off.
    private void OnCompleted() => _pool?.PlayAtPosition((_effectPoint ?? Transform).Position);
}
