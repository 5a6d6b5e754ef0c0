using System.Buffers;
using System.Reflection;
using System.Text.Unicode;

namespace Tessera.Engine.Content;

/// <summary>
/// One content file: its path relative to the content root (with '/') and its text. A file whose bytes could not be
/// read as text carries the reason in <see cref="Error"/> and no text.
/// </summary>
public sealed record ContentFile(string Path, string Text)
{
    public ContentError? Error { get; init; }

    /// <summary>
    /// The file from its bytes, which must be UTF-8 (a leading byte-order mark is skipped). Bytes that are not UTF-8
    /// are an error with their offset, never replaced: a replaced character would silently change a name or a number.
    /// </summary>
    public static ContentFile FromBytes(string path, byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        int start = data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var chars = new char[data.Length - start];
        var status = Utf8.ToUtf16(data[start..], chars, out int read, out int written, replaceInvalidSequences: false);
        if (status == OperationStatus.Done) return new ContentFile(path, new string(chars, 0, written));
        int offset = start + read;
        int line = 1;
        foreach (byte b in data[..offset])
        {
            if (b == (byte)'\n') line++;
        }
        string what = status == OperationStatus.NeedMoreData ? "the file ends inside a character" : $"byte 0x{data[offset]:X2} is not valid UTF-8";
        return new ContentFile(path, "") { Error = new ContentError(path, line, "", $"{what} (byte offset {offset}); content files are UTF-8 text") };
    }
}

/// <summary>Where content files come from: a folder, resources embedded in an assembly, or strings in a test.</summary>
public interface IContentSource
{
    /// <summary>A short description for messages ("content folder /x", "embedded content of Tessera.Desktop").</summary>
    string Description { get; }

    /// <summary>The YAML files of the content tree, in a stable order.</summary>
    IEnumerable<ContentFile> Files();

    /// <summary>
    /// The bytes of any file of the tree (an icon, a texture, a font) by its relative path with '/', or null when the
    /// tree has no such file. Drawing reads through this, so a copied build shows what it embeds.
    /// </summary>
    byte[]? ReadBytes(string path) => null;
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
        foreach (var p in paths) yield return ContentFile.FromBytes(Path.GetRelativePath(Root, p).Replace('\\', '/'), File.ReadAllBytes(p));
    }

    public byte[]? ReadBytes(string path)
    {
        if (!ContentPaths.IsRelative(path)) return null;
        string full = Path.GetFullPath(Path.Combine(Root, path.Replace('\\', '/')));
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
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
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            yield return ContentFile.FromBytes(n[prefix.Length..].Replace('\\', '/'), bytes.ToArray());
        }
    }

    public byte[]? ReadBytes(string path)
    {
        if (!ContentPaths.IsRelative(path)) return null;
        using var stream = assembly.GetManifestResourceStream(prefix + path.Replace('\\', '/'));
        if (stream == null) return null;
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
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

    public byte[]? ReadBytes(string path)
    {
        foreach (var s in sources)
        {
            var bytes = s.ReadBytes(path);
            if (bytes != null) return bytes;
        }
        return null;
    }
}

internal static class ContentPaths
{
    // Content names files inside its own tree; a rooted path or one climbing out of it is no content file.
    public static bool IsRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..") return false;
        }
        return true;
    }
}
