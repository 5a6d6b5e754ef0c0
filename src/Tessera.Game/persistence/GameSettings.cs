using Tessera.Engine.Content;

/// <summary>Start-up engine settings: the frame cap and how many tweens and sequences to prepare for; the store's address and the application's identifier there.</summary>
public sealed class GameSettings : DataAsset
{
    // Frames per second the game aims for.
    [DataField] private int _targetFps = 60;

    // Tweens the tweening engine keeps room for.
    [DataField] private int _tweensCapacity = 512;

    // Tween sequences the tweening engine keeps room for.
    [DataField] private int _sequencesCapacity = 128;

    // The application store's web address; the data-safety page is found under it.
    [DataField] private string _storeAddress = "";

    // This application's identifier in the store.
    [DataField] private string _applicationId = "";

    public string StoreAddress
    {
        get => _storeAddress;
        set => _storeAddress = value;
    }

    public string ApplicationId
    {
        get => _applicationId;
        set => _applicationId = value;
    }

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
