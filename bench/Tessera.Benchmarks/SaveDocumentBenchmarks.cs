/*
 * Compares the save store's own text production with the general serializer, and shows what
 * writing to disk adds. Setup uploads a set of records into the static save document, keeps a
 * reference to that document's root, and creates a temporary folder that Cleanup deletes. The
 * benchmarks then read either the document or the original records, so the uploads must come
 * first.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using SaveSystem.Internal;
using Tessera.Engine.Platform;

/// <summary>
/// The save file of a finished island (500 entries): producing its text on the main thread, writing it the way
/// saves are written, and a plain serializer call on the same document for comparison.
/// </summary>
[MemoryDiagnoser]
public class SaveDocumentBenchmarks
{
    private readonly Dictionary<string, object?> _records = new();
    private string _folder = "";
    private string _path = "";
    private System.Text.Json.Nodes.JsonObject _root = null!;
    private JsonSerializerOptions _indented = null!;

    /// <summary>
    /// The record types hold public fields, which System.Text.Json skips by default. Their values
    /// therefore depend on the serializer options in use, which is why the comparison options are
    /// copied from SaveJson.Options.
    /// </summary>
    public sealed class BuildSite
    {
        public List<int> CollectedAmounts = new();
    }

    public sealed class Station
    {
        public int collectedAmount;
        public bool collectEventInvoked;
    }

    public sealed class Unlock
    {
        public bool Unlocked;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The document is static, so anything left in it by earlier work in the process would
        // change the size being measured.
        InternalSaveHandler.ResetDocument();
        var unlocks = new Dictionary<string, Unlock>();
        for (int i = 0; i < 60; i++) unlocks["unlockable_" + i] = new Unlock { Unlocked = i % 3 != 0 };
        var gameData = new GameData();
        foreach (var id in new[] { "wood", "stone", "clay", "planks", "bricks", "gems", "coins", "xp" }) gameData.ResourceData.Resources[id] = 1234;
        gameData.StatUpgradeData["player"]["speed"] = 3;
        gameData.SettingsData.Booleans["sound"] = true;
        _records["gameData"] = gameData;
        _records["unlockableData"] = unlocks;
        // Two records exist already and each pass adds four, so the loop ends after 125 passes
        // with 502 records; the limit is checked only between passes.
        for (int i = 0; _records.Count < 500; i++)
        {
            _records["site_" + i] = new BuildSite { CollectedAmounts = [i, i * 2, 40] };
            _records["station_" + i] = new Station { collectedAmount = i, collectEventInvoked = i % 2 == 0 };
            _records["exchanger_" + i] = i;
            _records["flag_" + i] = i % 2 == 0;
        }
        foreach (var (key, value) in _records) InternalSaveHandler.Upload(key, value);
        // Reaches the private static field by name. Renaming it or changing its type compiles
        // without complaint and fails here at run time.
        _root = (System.Text.Json.Nodes.JsonObject)typeof(InternalSaveHandler)
            .GetField("_root", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        _indented = new JsonSerializerOptions(SaveJson.Options) { WriteIndented = true, IndentSize = 2 };
        // The random suffix keeps runs at the same time from sharing, and then deleting, one
        // folder.
        _folder = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, InternalSaveHandler.SaveFileName);
        Console.WriteLine($"// document text: {InternalSaveHandler.ProduceText().Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "Produce text (save store)")]
    public byte[] ProduceText() => InternalSaveHandler.ProduceText();

    /// <summary>
    /// Includes the text production, so the cost of the write is the difference from the baseline.
    /// </summary>
    [Benchmark(Description = "Produce text and write atomically")]
    public void ProduceTextAndWrite() => AtomicFile.Write(_path, InternalSaveHandler.ProduceText(), _path + InternalSaveHandler.BackupSuffix);

    [Benchmark(Description = "JsonSerializer.Serialize(document)")]
    public string SerializeDocument() => JsonSerializer.Serialize(_root, _indented);

    /// <summary>
    /// Starts from the CLR objects, so it also pays for walking the record types, which
    /// SerializeDocument avoids by starting from a ready JSON tree.
    /// </summary>
    [Benchmark(Description = "JsonSerializer.Serialize(records)")]
    public string SerializeRecords() => JsonSerializer.Serialize(_records, _indented);
}
