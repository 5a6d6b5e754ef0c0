using System.Reflection;

namespace Tessera.Engine.Content;

/// <summary>One content file: its path relative to the content root (with '/') and its text.</summary>
public sealed record ContentFile(string Path, string Text);

/// <summary>Where content files come from: a folder, resources embedded in an assembly, or strings in a test.</summary>
public interface IContentSource
{
    /// <summary>A short description for messages ("content folder /x", "embedded content of Tessera.Desktop").</summary>
    string Description { get; }

    /// <summary>The YAML files of the content tree, in a stable order.</summary>
    IEnumerable<ContentFile> Files();
}

/// <summary>Every *.yaml and *.yml file under a folder.</summary>
public sealed class DirectoryContentSource(string root) : IContentSource
{
    public string Root { get; } = Path.GetFullPath(root);

    public string Description => $"content folder {Root}";

    public IEnumerable<ContentFile> Files()
    {
        if (!Directory.Exists(Root)) yield break;
        var paths = new List<string>();
        foreach (var p in Directory.EnumerateFiles(Root, "*.*", SearchOption.AllDirectories))
        {
            if (IsYaml(p)) paths.Add(p);
        }
        paths.Sort(StringComparer.Ordinal);
        foreach (var p in paths) yield return new ContentFile(Path.GetRelativePath(Root, p).Replace('\\', '/'), File.ReadAllText(p));
    }

    internal static bool IsYaml(string path) => path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".yml", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Resources named "content/&lt;relative path&gt;" embedded in an assembly (the desktop build ships its content so).</summary>
public sealed class EmbeddedContentSource(Assembly assembly, string prefix = "content/") : IContentSource
{
    public string Description => $"embedded content of {assembly.GetName().Name}";

    public bool IsEmpty
    {
        get
        {
            foreach (var _ in Files()) return false;
            return true;
        }
    }

    public IEnumerable<ContentFile> Files()
    {
        var names = new List<string>();
        foreach (var n in assembly.GetManifestResourceNames())
        {
            if (n.StartsWith(prefix, StringComparison.Ordinal) && DirectoryContentSource.IsYaml(n)) names.Add(n);
        }
        names.Sort(StringComparer.Ordinal);
        foreach (var n in names)
        {
            using var stream = assembly.GetManifestResourceStream(n)!;
            using var reader = new StreamReader(stream);
            yield return new ContentFile(n[prefix.Length..].Replace('\\', '/'), reader.ReadToEnd());
        }
    }
}

/// <summary>Files given as strings (tests carry their fixture beside the assertion).</summary>
public sealed class InlineContentSource : IContentSource
{
    private readonly List<ContentFile> _files = new();

    public InlineContentSource(params (string Path, string Text)[] files)
    {
        foreach (var (p, t) in files) _files.Add(new ContentFile(p, t));
    }

    public string Description => "inline content";

    public InlineContentSource Add(string path, string text)
    {
        _files.Add(new ContentFile(path, text));
        return this;
    }

    public IEnumerable<ContentFile> Files() => _files;
}

/// <summary>Several sources read as one tree (shipped content plus a test's extra files).</summary>
public sealed class CombinedContentSource(params IContentSource[] sources) : IContentSource
{
    public string Description => string.Join(" + ", Array.ConvertAll(sources, s => s.Description));

    public IEnumerable<ContentFile> Files()
    {
        foreach (var s in sources)
        {
            foreach (var f in s.Files()) yield return f;
        }
    }
}
