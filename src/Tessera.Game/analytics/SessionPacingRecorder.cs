using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics;

/// <summary>
/// Beside the events, the session's pacing for the session report: what the wallet holds every few seconds of
/// play, and each level reached. Reads the game, never changes it.
/// </summary>
public sealed class SessionPacingRecorder : Component
{
    // The wallet whose amounts are sampled.
    [DataField(Required = true)] private ResourceSystem? _wallet;

    // Seconds of play between two samples.
    [DataField(Min = 1)] private float _sampleIntervalSeconds = 10f;

    private readonly Action _onLevelChanged;
    private ISessionPacingLog? _log;
    private float _timer;

    public SessionPacingRecorder() => _onLevelChanged = () => _log?.LevelReached(XPManager.CurrentLevelIndex + 1);

    protected override void Start()
    {
        _log = World.Services.Get<ISessionPacingLog>();
        if (_log == null) return;
        XPManager.LevelChanged += _onLevelChanged;
        Sample();
    }

    protected override void Update()
    {
        if (_log == null) return;
        _timer += World.Time.DeltaTime;
        if (_timer < _sampleIntervalSeconds) return;
        _timer -= _sampleIntervalSeconds;
        Sample();
    }

    protected override void OnDestroy()
    {
        if (_log == null) return;
        XPManager.LevelChanged -= _onLevelChanged;
        Sample();
    }

    private void Sample()
    {
        if (_wallet == null) return;
        var resources = _wallet.Resources;
        for (int i = 0; i < resources.Count; i++) _log!.ResourceHeld(resources[i].Id, resources[i].Amount);
    }
}
