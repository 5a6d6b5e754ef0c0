namespace Tessera.Engine.Platform;

public static class ApplicationInfo
{
    /// <summary>The application identifier, as the store pages know it.</summary>
    public const string Identifier = "games.tessera.island";

    public const string ProductName = "Tessera";
}
