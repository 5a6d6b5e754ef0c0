/*
 * Drives the developer menu of the booted game with scripted keys and taps, then checks the
 * wallets, settings, time scale, save file and preference file it changes. Each test works in its
 * own temporary folder; a second Run over the same folder plays the part of a restart. HoldKey,
 * Tap and Wait only queue input, and nothing happens until Play runs the queue, so assertions come
 * after Play. Panel, Row, Wallet and Control look objects up again on each call, and TypeInto
 * combines them with the input script to edit a field.
 */
using System.Text.Json;
using SaveSystem.Internal;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Run = Tessera.Game.Tests.UI.GameMenuTests.Run;

namespace Tessera.Game.Tests.UI;

public class DeveloperMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own save
    /// and preferences, even when classes run in parallel.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-devmenu-" + Guid.NewGuid().ToString("N"));

    public DeveloperMenuTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string SavePath => Path.Combine(_folder, InternalSaveHandler.SaveFileName);

    private static SceneObject Panel(Run run) => run.Find("debug-menu/debug-panel");

    /// <summary>
    /// Fails unless exactly one row carries the id. The tests here call it after F1 has opened the
    /// panel.
    /// </summary>
    private static Debug_UI_ResourceView Row(Run run, string id)
    {
        var rows = new List<Debug_UI_ResourceView>();
        Panel(run).GetComponentsInChildren(rows);
        return rows.Single(r => r.Resource!.Id == id);
    }

    /// <summary>
    /// Reads the menu component's resource list instead of its rows, so it works while the panel is
    /// still shut, as right after a restart.
    /// </summary>
    private static Resource Wallet(Run run, string id)
        => Panel(run).GetComponent<Debug_UI_Menu>()!.Resources!.Resources.Single(r => r.Id == id);

    private static Resource Wood(Run run) => Wallet(run, "wood");

    private static SceneObject Control(Component row, string name) => row.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// Replaces a field's text the way a user would: tap to focus, erase, then press one key per
    /// character. It plays the queue itself, so the caller can assert straight away. Only digits,
    /// '.' and '-' map to the right key.
    /// </summary>
    private static void TypeInto(Run run, SceneObject field, string text)
    {
        run.Input.Tap(run.ScreenPoint(field), 2).Wait(1);
        // Eight presses clear texts of up to eight characters, such as "100" or "3.5"; a longer
        // text would leave its beginning in front of the new one.
        for (int i = 0; i < 8; i++) run.Input.HoldKey(Key.Backspace).Wait(1);
        // Digits rely on the digit keys following one another in the enum: '5' - '0' is 5, so '5'
        // becomes Key.Digit0 + 5.
        foreach (char c in text)
            run.Input.HoldKey(c switch { '.' => Key.Period, '-' => Key.Minus, _ => Key.Digit0 + (c - '0') }).Wait(1);
        run.Play();
    }

    /// <summary>
    /// Opens the preference file anew on each call, so the result is what has reached the disk and
    /// not what the running menu holds in memory.
    /// </summary>
    private Dictionary<string, string> TypedAmounts()
    {
        var prefs = new PreferenceStore(Path.Combine(_folder, PreferenceStore.FileName));
        return JsonSerializer.Deserialize<Debug_MenuSaveData>(prefs.GetString(Debug_UI_Menu.SaveKey)!)!.ResourcesAddAmounts;
    }

    [Fact]
    public void The_developer_menu_appears_on_F1_only_in_developer_mode()
    {
        // The block ends this game before the next one boots over the same folder.
        using (var normal = new Run(_folder))
        {
            normal.Input.HoldKey(Key.F1).Wait(2);
            normal.Play();
            Assert.False(Panel(normal).ActiveSelf);
        }
        using var developer = new Run(_folder, developerMode: true);
        developer.Input.HoldKey(Key.F1).Wait(2);
        developer.Play();
        Assert.True(Panel(developer).ActiveSelf);
        // The same key closes the panel again.
        developer.Input.HoldKey(Key.F1).Wait(2);
        developer.Play();
        Assert.False(Panel(developer).ActiveSelf);
    }

    [Fact]
    public void A_typed_amount_is_added_and_kept_in_the_preferences_and_the_wipe_starts_a_new_game()
    {
        using (var run = new Run(_folder, developerMode: true))
        {
            run.Input.HoldKey(Key.F1).Wait(2);
            run.Play();
            // First use: every resource proposes the default amount.
            Assert.All(TypedAmounts().Values, v => Assert.Equal("100", v));
            // The sequences are compared in order, so the saved amounts must also follow the order
            // of the resource list.
            Assert.Equal(Panel(run).GetComponent<Debug_UI_Menu>()!.Resources!.Resources.Select(r => r.Id), TypedAmounts().Keys);

            var row = Row(run, "wood");
            TypeInto(run, Control(row, "row-amount"), "250");
            Assert.Equal("250", TypedAmounts()["wood"]);
            // Two taps on a wallet at 0 add 250 + 250 = 500.
            run.Input.Tap(run.ScreenPoint(Control(row, "row-add")), 2).Wait(1);
            run.Input.Tap(run.ScreenPoint(Control(row, "row-add")), 2).Wait(1);
            run.Play();
            Assert.Equal(500, Wood(run).Amount);
            // A key of the test's own, stored next to the game's data, shows later whether the
            // wipe clears the whole document and not just the wallets.
            SaveManager.Upload("probe", true);
            SaveManager.ForceSave();
            Assert.Contains("\"wood\": 500", File.ReadAllText(SavePath));

            // The wipe empties the document too: a save before the reload (the window losing focus) writes nothing back.
            SaveManager.ClearSaveData();
            run.Boot.World.NotifyPause(true);
            Assert.False(File.Exists(SavePath));
            Assert.False(InternalSaveHandler.HasKey("probe"));

            // Now the wipe goes through the menu's button, which also reloads the game; the island
            // must be back before the wallet is read.
            run.Input.Tap(run.ScreenPoint(run.Find("debug-menu/debug-panel/debug-wipe")), 2);
            run.Play();
            run.WaitForIsland();
            Assert.Equal(0, Wood(run).Amount);
            Assert.False(InternalSaveHandler.HasKey("probe"));
        }
        // A new game on disk as well; the typed amounts are the developer's and stay.
        Assert.DoesNotContain("\"wood\": 500", File.ReadAllText(SavePath));
        using var again = new Run(_folder, developerMode: true);
        Assert.Equal(0, Wood(again).Amount);
        Assert.Equal("250", TypedAmounts()["wood"]);
        again.Input.HoldKey(Key.F1).Wait(2);
        again.Play();
        Assert.Equal("250", Row(again, "wood").AmountInput!.Content);
    }

    [Fact]
    public void Reload_keeps_the_progress_and_the_time_scale_follows_what_is_typed()
    {
        using var run = new Run(_folder, developerMode: true);
        run.Input.HoldKey(Key.F1).Wait(2);
        run.Play();
        var field = run.Find("debug-menu/debug-panel/time-scale-field");
        Assert.Equal("1", field.GetComponent<InputField>()!.Content);
        TypeInto(run, field, "2.5");
        Assert.Equal(2.5f, run.Boot.World.Time.TimeScale);
        // The plus button adds 1 to the current scale: 2.5 becomes 3.5, and the field follows.
        run.Input.Tap(run.ScreenPoint(run.Find("debug-menu/debug-panel/time-scale-plus")), 2);
        run.Play();
        Assert.Equal(3.5f, run.Boot.World.Time.TimeScale);
        Assert.Equal("3.5", field.GetComponent<InputField>()!.Content);
        // Text that is no number changes nothing.
        TypeInto(run, field, "2.5.");
        // The scale was 3.5 before typing. The field applies each valid text on the way, up to
        // "2.5"; the last dot makes it invalid, so 2.5 stays.
        Assert.Equal(2.5f, run.Boot.World.Time.TimeScale);
        TypeInto(run, field, "1");

        // The test does not save by hand here, so the reload itself has to carry the 42 across.
        Wallet(run, "stone").Amount = 42;
        run.Input.Tap(run.ScreenPoint(run.Find("debug-menu/debug-panel/debug-reload")), 2);
        run.Play();
        run.WaitForIsland();
        Assert.Equal(42, Wallet(run, "stone").Amount);
    }

    [Fact]
    public void A_switch_flipped_in_the_developer_menu_shows_at_once_on_the_game_menu()
    {
        using var run = new Run(_folder, developerMode: true);
        run.Menu.Open();
        run.Boot.World.RunFrames(1);
        // The label is kept and read again after the tap, so it has to change in place, without
        // the game menu being reopened.
        var state = run.Toggle("toggle-music").Transform.Find("pill")!.Find("state")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("On", state.Content);
        // Both open: the developer menu lies over the paused one.
        run.Input.HoldKey(Key.F1).Wait(2);
        run.Play();
        run.Input.Tap(run.ScreenPoint(run.Find("debug-menu/debug-panel/debug-music")), 2);
        run.Play();
        Assert.False(SettingsDatabase.GetBool("music"));
        Assert.Equal("Off", state.Content);
        Assert.False(run.Toggle("toggle-music").GetComponent<Toggle>()!.IsOn);
    }
    [Fact]
    public void After_a_new_game_the_upgrade_rows_still_light_up_when_the_coins_come()
    {
        using var run = new Run(_folder, developerMode: true);
        // Looked up on each call because the wipe reloads the island: a menu held from before
        // would belong to the old scene.
        static UI_StatUpgradeMenu Upgrades(Run run)
            => run.Boot.World.Scenes.ActiveScene!.Roots.Select(r => r.GetComponent<UI_StatUpgradeMenu>()).Single(m => m != null)!;
        // The wallet, unlike the menu, is held across the reload: the new rows must listen to this
        // same object.
        var coins = Wallet(run, "coins");
        coins.Amount = 100;
        Assert.True(Upgrades(run).Items[0].UpgradeButton!.Interactable);

        run.Input.HoldKey(Key.F1).Wait(2);
        run.Play();
        run.Input.Tap(run.ScreenPoint(run.Find("debug-menu/debug-panel/debug-wipe")), 2);
        run.Play();
        run.WaitForIsland();
        Assert.Equal(0, coins.Amount);
        // Fetched only after the island is back, so this is the new scene's row.
        var row = Upgrades(run).Items[0];
        Assert.False(row.UpgradeButton!.Interactable);
        coins.Amount = 100;
        Assert.True(row.UpgradeButton.Interactable, "the row no longer hears the wallet");
        row.UpgradeButton.Click();
        // The first upgrade costs 25, so a click that really buys leaves 75.
        Assert.Equal(100 - 25, coins.Amount);
    }
}
