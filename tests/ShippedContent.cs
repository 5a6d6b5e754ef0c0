using System.Reflection;
using Tessera.Engine.Content;

/// <summary>
/// The content folder that ships with the game. Its place is written into the test assembly at build time, so the
/// tests find it wherever the build puts its outputs (TESSERA_ARTIFACTS moves them out of the tree).
/// </summary>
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

    /// <summary>Copies the shipped content into <paramref name="to"/>, for tests that break a copy.</summary>
    public static void CopyTo(string to)
    {
        foreach (string file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string Find()
    {
        foreach (var meta in typeof(ShippedContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key != "ShippedContent" || meta.Value == null) continue;
            string root = Path.GetFullPath(meta.Value);
            if (File.Exists(Path.Combine(root, "build-order.yaml"))) return root;
            throw new DirectoryNotFoundException($"the shipped content is not at {root} (no build-order.yaml there)");
        }
        throw new DirectoryNotFoundException("the test assembly does not say where the shipped content is");
    }
}
