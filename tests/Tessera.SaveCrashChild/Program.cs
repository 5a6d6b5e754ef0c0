using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

// Usage: Tessera.SaveCrashChild <data folder>
// Prints "LOADED <wood>" once the save is restored, then "W <wood>" after every write that reached the disk,
// carrying the amount that write holds, and "LOG <level> <message>" for every log entry. Runs until killed.
string folder = args[0];
var output = Console.Out;
// Installed before the world is created, so log entries from startup reach the same output.
EngineLog.SetSinks(new LineSink(output));

var world = new World(new WorldOptions { Clock = new StopwatchClock() });
world.Services.Set(new PersistentStorage(folder));
// The boot scene as content writes it: the store, an autosave every 2 ms, and a wallet of wood.
ComponentRegistry.Default.Register(typeof(SaveManager).Assembly);
var content = ContentDatabase.Load(new InlineContentSource(("boot.yaml", """
    assets:
      - {id: wood, kind: Resource}
      - {id: wallet, kind: ResourceSystem, resources: [wood]}
    scene: boot
    objects:
      - {id: SaveStore, components: {InternalSaveHandler: {dbVersionCode: crash}}}
      - {id: SaveManager, components: {SaveManager: {autoSave: true, saveIntervalSeconds: 0.002}}}
      - {id: GameDatabase, components: {GameDatabase: {databaseSubsystemObjects: [wallet]}}}
    """))).ThrowIfErrors();
var wood = content.GetAsset<Resource>("wood");
world.Scenes.AddToBuildOrder(content.GetScene("boot"));
world.Scenes.LoadScene(0);
world.Frame(0f);

// A finished island's worth of other entries, so that every write takes a while.
for (int i = 0; i < 500; i++) SaveManager.Upload("site" + i, new Site { CollectedAmounts = [i, i * 2, i * 3], Unlocked = i % 2 == 0 });

int carried = -1;
// Remembers the amount at upload time, because the loop keeps counting while a write is under way.
// If 41 was uploaded and the write is noticed at 43, the line must say 41.
SaveManager.OnUpload += () => carried = wood.Amount;
output.WriteLine("LOADED " + wood.Amount);
output.Flush();

// Taken just before the loop, so writes completed earlier are not reported.
int seenWrites = InternalSaveHandler.CompletedWrites;
var clock = System.Diagnostics.Stopwatch.StartNew();
double last = 0;
while (true)
{
    wood.Amount++;
    // Cycles through the 500 existing keys, so the save changes without gaining entries: amount
    // 1234 replaces "site234".
    SaveManager.Upload("site" + (wood.Amount % 500), new Site { CollectedAmounts = [wood.Amount], Unlocked = true });
    double now = clock.Elapsed.TotalSeconds;
    world.Frame((float)(now - last));
    last = now;
    int writes = InternalSaveHandler.CompletedWrites;
    // The counter is polled once per pass, so several writes finishing between two polls produce a
    // single line.
    if (writes != seenWrites)
    {
        seenWrites = writes;
        output.WriteLine("W " + carried);
        // Flushed at once, since a kill would lose any buffered line.
        output.Flush();
    }
    Thread.Sleep(1);
}

internal sealed class Site
{
    public List<int> CollectedAmounts = new();
    public bool Unlocked;
}

internal sealed class LineSink(TextWriter output) : ILogSink
{
    public void Write(LogLevel level, string message, string? context)
    {
        // Line breaks become spaces so that one entry stays one output line.
        output.WriteLine("LOG " + level + " " + message.Replace('\n', ' '));
        output.Flush();
    }
}
