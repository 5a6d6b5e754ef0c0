using Tessera.Engine.Content;

/// <summary>Start-up engine settings: the frame cap and how many tweens and sequences to prepare for.</summary>
public sealed class GameSettings : DataAsset
{
    // Frames per second the game aims for.
    [DataField] private int _targetFps = 60;

    // Tweens the tweening engine keeps room for.
    [DataField] private int _tweensCapacity = 512;

    // Tween sequences the tweening engine keeps room for.
    [DataField] private int _sequencesCapacity = 128;

    public int TargetFps
    {
        get => _targetFps;
        set => _targetFps = value;
    }

    public int TweensCapacity
    {
        get => _tweensCapacity;
        set => _tweensCapacity = value;
    }

    public int SequencesCapacity
    {
        get => _sequencesCapacity;
        set => _sequencesCapacity = value;
    }
}
