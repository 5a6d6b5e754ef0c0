using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Unlockables;

/// <summary>
/// The boot scene with the save store and manager, a scene loader of loadables, and an unlockable manager over
/// a database written as "A B* D=A+B|C" (B unlocked by default; D unlocks when A and B, or C, are unlocked), all
/// loaded as content with the objects a test adds.
/// </summary>
internal sealed class UnlockableFixture : IDisposable
{
    private readonly string _database;
    private readonly List<string> _objects = new();
    private readonly List<Action<Scene>> _extras = new();

    public UnlockableFixture(string database, string? saveFile = null)
    {
        _database = database;
        Bed.WithDatabase = false;
        Bed.BuildBoot = scene =>
        {
            Manager = scene.Get<UnlockableManager>("UnlockableManager");
            foreach (var extra in _extras) extra(scene);
        };
        if (saveFile != null) Bed.WriteSave(saveFile);
        UnlockableManager.ObjectUnlocked += RecordUnlocked;
    }

    public SaveTestBed Bed { get; } = new();

    public UnlockableDatabase Database { get; private set; } = null!;

    public UnlockableManager Manager { get; private set; } = null!;

    /// <summary>Ids passed to ObjectUnlocked, in order.</summary>
    public List<string> Announced { get; } = new();

    /// <summary>More boot-scene objects, written as content.</summary>
    public UnlockableFixture With(string objects)
    {
        _objects.Add(objects.EndsWith('\n') ? objects : objects + "\n");
        return this;
    }

    /// <summary>Run at every boot once the content is built, before it wakes: the test's listeners.</summary>
    public UnlockableFixture With(Action<Scene> extra)
    {
        _extras.Add(extra);
        return this;
    }

    public UnlockableFixture Build()
    {
        var content = Bed.Load("""
            - {id: Loader, components: {SceneObjectsDataLoader: {}}}
            - {id: UnlockableManager, components: {UnlockableManager: {unlockableDatabase: unlockables}}}

            """ + string.Concat(_objects), "assets:\n  - id: unlockables\n    kind: UnlockableDatabase\n    unlockables:\n" + Entries(_database));
        Database = content.GetAsset<UnlockableDatabase>("unlockables");
        Bed.Boot();
        return this;
    }

    public UnlockableFixture Restart()
    {
        SaveManager.ForceSave();
        Bed.Reboot();
        return this;
    }

    public string Unlocked() =>
        string.Join(" ", Database.Unlockables.Where(u => UnlockableManager.IsObjectUnlocked(u.Id)).Select(u => u.Id));

    public void Dispose()
    {
        UnlockableManager.ObjectUnlocked -= RecordUnlocked;
        Bed.Dispose();
    }

    private void RecordUnlocked(string id) => Announced.Add(id);

    private static string Entries(string text)
    {
        var yaml = new System.Text.StringBuilder();
        foreach (string line in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('=', 2);
            yaml.Append($"      - {{Id: {parts[0].TrimEnd('*')}, UnlockedByDefault: {(parts[0].EndsWith('*') ? "true" : "false")}");
            if (parts.Length > 1 && parts[1].Length > 0)
            {
                var groups = parts[1].Split('|').Select(g => $"{{UnlockableIds: [{string.Join(", ", g.Split('+', StringSplitOptions.RemoveEmptyEntries))}]}}");
                yaml.Append($", Dependencies: [{string.Join(", ", groups)}]");
            }
            yaml.Append("}\n");
        }
        return yaml.ToString();
    }
}
