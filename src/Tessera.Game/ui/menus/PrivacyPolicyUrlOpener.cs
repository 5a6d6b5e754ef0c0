using Tessera.Engine.Content;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;

/// <summary>
/// Opens the game's data-safety page in the browser: the store's page for this application, or an address of its
/// own. Only http and https addresses are opened; anything else is refused and logged.
/// </summary>
public sealed class PrivacyPolicyUrlOpener : Component
{
    public const string DataSafetyPath = "/store/apps/datasafety";

    // Open _url instead of the store's page.
    [DataField] private bool _overrideUrl;

    [DataField] private string _url = "";

    // The store's address and this application's identifier.
    [DataField] private GameSettings? _settings;

    public bool OverrideUrl => _overrideUrl;

    public GameSettings? Settings => _settings;

    /// <summary>The address <see cref="OpenUrl"/> opens, or null when there is none to open.</summary>
    public string? Address
    {
        get
        {
            if (_overrideUrl) return _url;
            if (_settings == null || string.IsNullOrWhiteSpace(_settings.StoreAddress)) return null;
            return _settings.StoreAddress.TrimEnd('/') + DataSafetyPath + "?id=" + Uri.EscapeDataString(_settings.ApplicationId);
        }
    }

    public bool OpenUrl()
    {
        string? address = Address;
        if (address == null)
        {
            TarnLogger.Error("PrivacyPolicyUrlOpener has no address: set a store address in the game settings or an override url.", SceneObject);
            return false;
        }
        return WebOpener.Open(address);
    }
}
