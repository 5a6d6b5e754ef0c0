/*
 * Counts frames and adds up unscaled frame times, then writes frames divided by seconds to the
 * Text on the same object and starts a new interval.
 */
using System.Globalization;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>Frames per second, averaged over a short interval of real time.</summary>
public sealed class Debug_UI_FPSView : Component
{
    [DataField] private float _fpsUpdateInterval = 0.5f;

    [DataField] private string _fpsTextFormat = "FPS: {0}";

    private int _frameCount;
    private float _deltaTimeSum;
    private Text? _fpsText;

    protected override void Awake() => _fpsText = GetComponent<Text>();

    protected override void Update()
    {
        _frameCount++;
        _deltaTimeSum += World.Time.UnscaledDeltaTime;
        // The second test keeps a zero sum out of the division when the interval is 0 or less; 30
        // frames in 0.5 s give 60.
        if (_deltaTimeSum < _fpsUpdateInterval || _deltaTimeSum <= 0f) return;
        if (_fpsText != null) _fpsText.Content = string.Format(CultureInfo.InvariantCulture, _fpsTextFormat, (int)(_frameCount / _deltaTimeSum));
        _frameCount = 0;
        _deltaTimeSum = 0f;
    }
}
