/*
 * Sets up a booted world for the unlockable tests and reads back its state. The constructor parses
 * the database and installs the boot callback, `With` queues additions to the scene, and `Build`
 * boots. `With` therefore has to come before `Build`. `Restart` saves and reboots on the same bed,
 * and `Dispose` detaches from the static event before releasing the bed.
 */
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.WorldSystem.Unlockables;

/// <summary>
/// The boot scene with the save store and manager, a scene loader of loadables, and an unlockable manager over
/// a database written as "A B* D=A+B|C" (B unlocked by default; D unlocks when A and B, or C, are unlocked).
/// </summary>
internal sealed class UnlockableFixture : IDisposable
{
    private readonly List<Action<Scene>> _extras = new();

    public UnlockableFixture(string database, string? saveFile = null)
    {
        Database = Parse(database);
        Bed.WithDatabase = false;
        // `_extras` is read when this callback runs, not when it is assigned, so additions queued
        // after construction are included. They run after the manager has its database.
        Bed.BuildBoot = scene =>
        {
            scene.CreateObject("Loader").AddComponent<SceneObjectsDataLoader>();
            Manager = scene.CreateObject("UnlockableManager").AddComponent<UnlockableManager>();
            Designer.Set(Manager, "_unlockableDatabase", Database);
            foreach (var extra in _extras) extra(scene);
        };
        // The file has to exist before `Build`, since booting is what loads it.
        if (saveFile != null) Bed.WriteSave(saveFile);
        // Subscribing here rather than in `Build` also records unlocks made while the scene boots.
        UnlockableManager.ObjectUnlocked += RecordUnlocked;
    }

    public SaveTestBed Bed { get; } = new();

    public UnlockableDatabase Database { get; }

    public UnlockableManager Manager { get; private set; } = null!;

    /// <summary>Ids passed to ObjectUnlocked, in order.</summary>
    public List<string> Announced { get; } = new();

    public UnlockableFixture With(Action<Scene> extra)
    {
        _extras.Add(extra);
        return this;
    }

    public UnlockableFixture Build()
    {
        Bed.Boot();
        return this;
    }

    public UnlockableFixture Restart()
    {
        // Saving first means the reboot does not depend on an autosave having run.
        SaveManager.ForceSave();
        Bed.Reboot();
        return this;
    }

    /// <summary>
    /// Ids come out in database order, not unlock order: "C=B B=A A" with all three unlocked gives
    /// "C B A".
    /// </summary>
    public string Unlocked() =>
        string.Join(" ", Database.Unlockables.Where(u => UnlockableManager.IsObjectUnlocked(u.Id)).Select(u => u.Id));

    public void Dispose()
    {
        UnlockableManager.ObjectUnlocked -= RecordUnlocked;
        Bed.Dispose();
    }

    private void RecordUnlocked(string id) => Announced.Add(id);

    /// <summary>
    /// Turns "D=A+B|C" into an entry with the groups [A, B] and [C]. The star counts only at the
    /// end of the part before "=".
    /// </summary>
    private static UnlockableDatabase Parse(string text)
    {
        var entries = new List<UnlockableDataObject>();
        foreach (string line in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split('=', 2);
            var entry = new UnlockableDataObject { Id = parts[0].TrimEnd('*'), UnlockedByDefault = parts[0].EndsWith('*') };
            // "E=" has nothing after the sign, so its `Dependencies` keep their default value.
            if (parts.Length > 1 && parts[1].Length > 0)
            {
                // Empty ids are dropped but empty groups are kept: "|A" gives an empty group and
                // [A], and "+" gives one empty group.
                entry.Dependencies = parts[1].Split('|')
                    .Select(g => new UnlockableDataObjectIdsArray { UnlockableIds = g.Split('+', StringSplitOptions.RemoveEmptyEntries) })
                    .ToArray();
            }
            entries.Add(entry);
        }
        var database = new UnlockableDatabase();
        Designer.Set(database, "_unlockables", entries.ToArray());
        return database;
    }
}
