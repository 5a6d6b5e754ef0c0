/*
 * Loads the shipped content, instantiates its save-system prefab in a new world and checks the
 * save file left after a quit. The temporary folder links the two halves: the world's storage
 * points at it, and the test bed reads the text back to be parsed as JSON. The save document is
 * static state, so it is reset before the prefab exists.
 */
using System.Text.Json.Nodes;
using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.Runtime;

public class SaveSystemPrefabTests
{
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "build-order.yaml");
            if (File.Exists(candidate)) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    [Fact]
    public void The_shipped_save_system_boots_from_content_and_saves_the_whole_wallet_and_settings()
    {
        ComponentRegistry.Default.Register(typeof(SaveManager).Assembly);
        var db = ContentDatabase.Load(new DirectoryContentSource(ContentRoot()));
        Assert.Empty(db.Errors);
        // Supplies only the folder, the log and the file reading. Boot is not called, so the bed
        // has no world of its own and the test destroys the spine itself.
        using var bed = new SaveTestBed();
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Services.Set(new PersistentStorage(bed.Folder));
        world.Scenes.CreateScene("boot");
        InternalSaveHandler.ResetDocument();

        var spine = db.InstantiatePrefab(world, "save-system");
        world.RunFrames(1);
        var wallet = db.GetAsset<ResourceSystem>("wallet");
        wallet.Resources[0].Amount += 3;
        SettingsDatabase.SetBool("music", false);
        world.NotifyQuit();

        Assert.Equal(0, bed.Log.Count(LogLevel.Error));
        var data = JsonNode.Parse(bed.ReadSave())!["gameData"]!;
        // Eight entries although one amount changed, so untouched resources are written too.
        Assert.Equal(8, data["resourceData"]!["resources"]!.AsObject().Count);
        Assert.Equal(3, data["resourceData"]!["resources"]!["wood"]!.GetValue<int>());
        Assert.False(data["settingsData"]!["booleans"]!["music"]!.GetValue<bool>());
        Assert.Equal(60, world.Services.Require<ApplicationSettings>().TargetFrameRate);
        world.DestroyImmediate(spine);
    }
}
