namespace Tessera.Engine.Platform;

/// <summary>
/// One owner per data folder: an OS lock on a small file in it, held for the life of the run. The OS drops it
/// when the process ends, however it ends, so a crash never leaves the folder locked. The file holds the
/// owner's process id, so a second run can say who has the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessera.lock";

    // The locked byte lies past the process id, so others can still read the id where the lock is mandatory.
    private const long LockedByte = 1 << 20;

    // OS record locks are per process: a second take from this process would succeed, so this process keeps its own list.
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private readonly string _path;
    private FileStream? _stream;

    private DataFolderLock(string path, FileStream stream)
    {
        _path = path;
        _stream = stream;
    }

    public enum Outcome
    {
        /// <summary>This run owns the folder.</summary>
        Taken,

        /// <summary>Another running process owns it.</summary>
        HeldElsewhere,

        /// <summary>The lock file cannot be made or opened (a read-only folder): nobody can own it.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the folder. On <see cref="Outcome.HeldElsewhere"/>, <paramref name="holder"/> is the owner's process
    /// id (or null when it has not written it yet); on <see cref="Outcome.Unavailable"/>, why.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? taken, out string? holder)
    {
        taken = null;
        holder = null;
        string path = Path.GetFullPath(Path.Combine(folder, FileName));
        lock (HeldHere)
        {
            if (HeldHere.Contains(path))
            {
                holder = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Outcome.HeldElsewhere;
            }
        }
        FileStream stream;
        if (OperatingSystem.IsMacOS())
        {
            // No byte-range locks there: the whole file is locked on open, and its id cannot be read by others.
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException e)
            {
                holder = e.Message;
                return Outcome.Unavailable;
            }
            catch (IOException)
            {
                return Outcome.HeldElsewhere;
            }
        }
        else
        {
            try
            {
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                holder = e.Message;
                return Outcome.Unavailable;
            }
            try
            {
                stream.Lock(LockedByte, 1);
            }
            catch (IOException)
            {
                holder = ReadHolder(stream);
                stream.Dispose();
                return Outcome.HeldElsewhere;
            }
        }
        try
        {
            stream.SetLength(0);
            byte[] id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(id);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // The lock is what counts; the id is only for the message a second run prints.
        }
        lock (HeldHere) HeldHere.Add(path);
        taken = new DataFolderLock(path, stream);
        return Outcome.Taken;
    }

    /// <summary>Releases the folder (the OS also does when the process ends).</summary>
    public void Dispose()
    {
        var stream = _stream;
        _stream = null;
        if (stream == null) return;
        stream.Dispose();
        lock (HeldHere) HeldHere.Remove(_path);
    }

    private static string? ReadHolder(FileStream stream)
    {
        try
        {
            stream.Position = 0;
            var buffer = new byte[32];
            int read = stream.Read(buffer, 0, buffer.Length);
            string text = System.Text.Encoding.ASCII.GetString(buffer, 0, read).Trim();
            return int.TryParse(text, out int pid) ? pid.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
