using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports the average frame rate of each window of frames; counts only frames it is enabled in.</summary>
public sealed class AnalyticsInvoker_AverageFps : Component
{
    // Seconds of frames averaged into one report.
    [DataField(Min = 0.001)] private float _logIntervalSeconds = 60f;

    private int _frames;
    private double _timer;

    // Real time: with the menu open the game's clock stands still while frames go on being drawn.
    protected override void Update() => Tick(World.Time.UnscaledDeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds; time beyond the window is dropped, not carried.</summary>
    internal void Tick(double deltaTime)
    {
        _timer += deltaTime;
        _frames++;
        if (_timer < _logIntervalSeconds) return;
        // Narrowed to float first, then halves to even: 50.5 reports 50, 51.5 reports 52.
        float average = (float)(_frames / _timer);
        AnalyticsChannel.LogAverageFPS((int)MathF.Round(average, MidpointRounding.ToEven));
        _timer = 0;
        _frames = 0;
    }
}
