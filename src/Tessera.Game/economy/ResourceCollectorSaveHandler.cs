using Tessera.Engine.Content;

/// <summary>A paid station's saved state: the amount paid (in flight included) and whether completion was announced.</summary>
public sealed class ResourceCollectData
{
    public int collectedAmount;
    public bool collectEventInvoked;
}

/// <summary>
/// Stores how much a station has been paid and restores it when the scene is loaded, so a finished station stays
/// finished without announcing itself again.
/// </summary>
public class ResourceCollectorSaveHandler : Tessera.Engine.Scene.Component, ILoadable
{
    // Save key of this station.
    [DataField] private string _databaseKey = "";

    private IValueCollector? _collector;
    private ResourceCollectData _collectData = new();
    private Action? _uploadData;
    private Action? _saveEventInvoked;
    private bool _listensToUpload;

    public int LoadOrder => 1;

    public string DatabaseKey => _databaseKey;

    public IValueCollector? Collector => _collector ??= GetComponent<IValueCollector>();

    public void Load()
    {
        var collector = Collector;
        if (collector == null)
        {
            TarnLogger.Error($"ResourceCollectorSaveHandler '{Name}' ({_databaseKey}) finds no value collector on its object; nothing is restored.", SceneObject);
            return;
        }
        if (_databaseKey.Length == 0) TarnLogger.Warning($"ResourceCollectorSaveHandler '{Name}' has no save key; the station's progress is not saved.", SceneObject);
        _saveEventInvoked ??= SaveEventInvoked;
        collector.OnCollectCompleted += _saveEventInvoked;
        if (!SaveManager.TryDownload(_databaseKey, out ResourceCollectData? saved) || saved == null) saved = new ResourceCollectData();
        _collectData = saved;
        collector.Initialize(_collectData.collectedAmount, _collectData.collectEventInvoked);
    }

    protected override void Start()
    {
        _uploadData ??= UploadData;
        SaveManager.OnUpload += _uploadData;
        _listensToUpload = true;
    }

    protected override void OnDestroy()
    {
        if (_listensToUpload) SaveManager.OnUpload -= _uploadData;
        _listensToUpload = false;
        if (_collector != null && _saveEventInvoked != null) _collector.OnCollectCompleted -= _saveEventInvoked;
    }

    public void SaveEventInvoked()
    {
        _collectData.collectEventInvoked = true;
        UploadData();
    }

    public void UploadData()
    {
        var collector = Collector;
        if (collector == null || _databaseKey.Length == 0) return;
        _collectData.collectedAmount = collector.CurrentValueIncludingPending;
        SaveManager.Upload(_databaseKey, _collectData);
    }
}
