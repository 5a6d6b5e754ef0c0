namespace Tessera.Engine.Platform;

/// <summary>
/// Whole-file writes that a crash or a kill can never leave half done: the text goes to a temporary file in the
/// same folder, is flushed to disk, and only then renamed over the target.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. When <paramref name="backupPath"/> is given,
    /// the file that was replaced is kept there (the previous good copy).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        // Between these two renames the target is briefly missing; readers then fall back to the backup,
        // which is the previous complete file.
        if (backupPath != null && File.Exists(path)) File.Move(path, backupPath, overwrite: true);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Moves a file out of the way under a name that is not taken yet; returns the name used.</summary>
    public static string MoveAside(string path, string asidePath)
    {
        string target = asidePath;
        for (int n = 2; File.Exists(target); n++) target = asidePath + "-" + n;
        File.Move(path, target);
        return target;
    }
}
