using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each whole minute of play in this run (1, 2, 3...); not saved, so every scene start counts from 0.</summary>
public sealed class AnalyticsInvoker_PlayTime : Component
{
    private const float MinuteSeconds = 60f;

    private float _timer;
    private int _playTimeMinutes;

    protected override void Update() => Tick(World.Time.DeltaTime);

    internal void Tick(float deltaTime)
    {
        _timer += deltaTime;
        if (_timer < MinuteSeconds) return;
        // The overshoot of the minute is dropped: the next minute starts at 0.
        _timer = 0f;
        _playTimeMinutes++;
        AnalyticsChannel.LogPlayTimeReached(_playTimeMinutes);
    }
}
