namespace Tessera.Engine.Content;

/// <summary>
/// Shared designer data loaded from content (resource kinds, value assets, databases of ids).
/// One instance per asset id for the whole run; components hold references to it.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's id in content.</summary>
    public string Id { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Id}'";
}
