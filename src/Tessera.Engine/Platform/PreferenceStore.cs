/*
 * Keeps typed preferences in a dictionary that mirrors one JSON file. The constructor loads the
 * file once; after that, reads are served from memory, and a change updates the dictionary and
 * then rewrites the whole file through Save. The file stores no type tags, so Load infers each
 * kind from the JSON token and the way a number is written. Input and output failures are logged
 * rather than thrown, and a file that cannot be parsed is moved aside so the store can start
 * empty.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Platform;

/// <summary>
/// Small typed values by key (string, int, float) kept in one JSON file in the data folder.
/// Every change is written at once, atomically, so a value set just before a crash is still there.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private enum Kind : byte
    {
        String,
        Int,
        Float,
    }

    /// <summary>
    /// Only the field that matches Kind carries a value; the others hold null or zero.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    /// <summary>
    /// The relaxed encoder leaves characters such as accented letters readable, and the fixed
    /// newline keeps the layout the same on each operating system.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The string under <paramref name="key"/>; <paramref name="fallback"/> when absent or not a string.</summary>
    public string? GetString(string key, string? fallback = null)
        => _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : fallback;

    /// <summary>
    /// The stored kind must match, with no conversion: a value written by SetFloat yields the
    /// fallback here, even if it is a whole number.
    /// </summary>
    public int GetInt(string key, int fallback = 0)
        => _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value, 0, 0f));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        // An absent key changes nothing, so no write is made.
        if (_entries.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _entries.Clear();
        Save();
    }

    private void Set(string key, Entry entry)
    {
        _entries[key] = entry;
        Save();
    }

    private void Save()
    {
        // The JSON is built fully in memory first, so an error while serialising cannot touch the
        // file on disk.
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, because disposal flushes its last
        // bytes into it.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in _entries)
            {
                writer.WritePropertyName(key);
                switch (e.Kind)
                {
                    case Kind.String: writer.WriteStringValue(e.Text); break;
                    case Kind.Int: writer.WriteNumberValue(e.Int); break;
                    default: RoundTripFloat.Write(writer, e.Float); break;
                }
            }
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(FilePath, buffer.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The new value stays in memory after a failed write, and the next change tries to
            // write everything again.
            EngineLog.Error($"Preferences could not be written to {FilePath}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("the file is not a JSON object");
            // Entries gather in a separate dictionary and are copied over only after the closing
            // brace, so a file that breaks halfway contributes nothing. A repeated key keeps its
            // last value.
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        loaded[key] = new Entry(Kind.String, reader.GetString(), 0, 0f);
                        break;
                    // Text decides the kind: 3 loads as Int and 3.0 as Float, while 3000000000 is
                    // too large for an int and falls through to Float.
                    case JsonTokenType.Number when IsInteger(reader.ValueSpan) && reader.TryGetInt32(out int i):
                        loaded[key] = new Entry(Kind.Int, null, i, 0f);
                        break;
                    case JsonTokenType.Number:
                        loaded[key] = new Entry(Kind.Float, null, 0, reader.GetSingle());
                        break;
                    default:
                        // A value of a kind we never write: skip it rather than lose the rest.
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object is not closed");
            foreach (var (k, v) in loaded) _entries[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            string aside = "(not moved)";
            try
            {
                // Moving the file away keeps the next Save from overwriting it. If the .broken
                // name is taken, MoveAside tries -2, -3 and so on.
                aside = AtomicFile.MoveAside(FilePath, FilePath + ".broken");
            }
            catch (IOException)
            {
            }
            EngineLog.Error($"Preferences file {FilePath} could not be read ({ex.Message}); it was kept as {aside} and the preferences start empty.");
        }
    }

    /// <summary>
    /// Looks at the spelling, not the value, so 2.0 and 1e3 stay floats although both are whole
    /// numbers.
    /// </summary>
    private static bool IsInteger(ReadOnlySpan<byte> number)
    {
        foreach (byte c in number)
        {
            if (c is (byte)'.' or (byte)'e' or (byte)'E') return false;
        }
        return true;
    }
}
