using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Saves a true/false flag as its scene wakes, before anything in the scene starts and reads it: a scene reached
/// only after some part of the story marks that part as over.
/// </summary>
public sealed class SavedFlagWriter : Component
{
    [DataField(Required = true)] private string _key = "";

    [DataField] private bool _value = true;

    protected override void Awake()
    {
        if (_key.Length == 0) return;
        // Written only when it changes, so arriving does not count as progress to save.
        if (SaveManager.TryDownload(_key, out bool saved) && saved == _value) return;
        SaveManager.Upload(_key, _value);
    }
}
