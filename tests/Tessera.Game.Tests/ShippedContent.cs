using Tessera.Engine.Content;

/// <summary>The content folder that ships with the game, found from the test's output folder.</summary>
internal static class ShippedContent
{
    private static string? _root;

    public static string Root => _root ??= Find();

    /// <summary>Loads the shipped content with the game's component kinds registered.</summary>
    public static ContentDatabase Load()
    {
        ComponentRegistry.Default.Register(typeof(SaveManager).Assembly);
        return ContentDatabase.Load(new DirectoryContentSource(Root));
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "build-order.yaml");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }
}
