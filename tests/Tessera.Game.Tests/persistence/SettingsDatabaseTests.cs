/*
 * Checks boolean settings from their defaults through saving and change listeners, and one
 * separate path that carries game settings from content into the engine. Passing defaults to Boot
 * makes the bed add a settings database, on which the static SettingsDatabase calls then work.
 * Saved values win over defaults, and a forced save followed by a reboot shows what persisted.
 * Tests that look at the dirty mark force a save first, so that only the calls after it can
 * account for the result.
 */
using Tessera.Engine.Platform;

public class SettingsDatabaseTests
{
    private const string Missing = "Boolean setting for key [{0}] was not found in database";

    /// <summary>
    /// Entries keep their order and may repeat a key, which the test of a repeated default relies
    /// on.
    /// </summary>
    private static SettingsDefaultValuesAsset Defaults(params (string Key, bool Value)[] entries)
        => new() { Booleans = entries.Select(e => new StringToBoolMapping(e.Key, e.Value)).ToArray() };

    [Fact]
    public void New_game_gets_every_default_and_saved_values_win_over_defaults()
    {
        using var bed = new SaveTestBed();
        bed.Boot(Defaults(("sound", true), ("vibration", true)));
        Assert.True(SettingsDatabase.GetBool("sound"));

        SettingsDatabase.SetBool("sound", false);
        SaveManager.ForceSave();
        Assert.Contains("\"sound\": false", bed.ReadSave());
        Assert.Contains("\"vibration\": true", bed.ReadSave());

        // The defaults say true again, so the false read below can only come from the save.
        bed.Reboot(Defaults(("sound", true), ("vibration", true)));
        Assert.False(SettingsDatabase.GetBool("sound"));
        Assert.True(SettingsDatabase.GetBool("vibration"));
    }

    [Fact]
    public void Setting_the_current_value_still_tells_everyone_and_marks_the_save_dirty()
    {
        using var bed = new SaveTestBed();
        bed.Boot(Defaults(("music", true)));
        SaveManager.ForceSave();
        var heard = new List<string>();
        SettingsDatabase.AddBooleanChangeListener("music", v => heard.Add("key " + v));
        SettingsDatabase.AddBooleanChangeListener((k, v) => heard.Add("all " + k + " " + v));

        // The value is already true, yet both listeners hear it: first the one for the key, then
        // the one for all keys, an order the comparison below fixes.
        SettingsDatabase.SetBool("music", true);

        Assert.Equal(new[] { "key True", "all music True" }, heard);
        Assert.True(SaveManager.IsDirty);
    }

    [Fact]
    public void A_missing_key_logs_the_error_and_changes_nothing()
    {
        using var bed = new SaveTestBed();
        bed.Boot(Defaults(("sound", true)));
        SaveManager.ForceSave();
        int calls = 0;
        SettingsDatabase.AddBooleanChangeListener((_, _) => calls++);

        // The read, the write and the added listener each log the message once, which makes the 3
        // counted below. The read itself answers false.
        Assert.False(SettingsDatabase.GetBool("nope"));
        SettingsDatabase.SetBool("nope", true);
        SettingsDatabase.AddBooleanChangeListener("nope", _ => calls++);

        Assert.Equal(3, bed.Log.Entries.Count(e => e.Message == string.Format(Missing, "nope")));
        Assert.Equal(0, calls);
        Assert.False(SaveManager.IsDirty);
        Assert.False(GameDatabase.GameData!.SettingsData.Booleans.ContainsKey("nope"));
    }

    [Fact]
    public void A_second_download_drops_key_listeners()
    {
        using var bed = new SaveTestBed();
        bed.Boot(Defaults(("sound", true)));
        int calls = 0;
        SettingsDatabase.AddBooleanChangeListener("sound", _ => calls++);

        // The bed's own boot did the first download. The listener added above does not outlive
        // this one, so code that wants to hear changes has to subscribe after a download.
        bed.Settings!.Download();
        SettingsDatabase.SetBool("sound", false);

        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_saved_key_the_defaults_no_longer_list_is_kept_and_works_like_a_listed_one()
    {
        using var bed = new SaveTestBed();
        bed.Boot(Defaults(("sound", true), ("oldSwitch", true)));
        SettingsDatabase.SetBool("oldSwitch", false);
        SaveManager.ForceSave();

        bed.Reboot(Defaults(("sound", true)));
        Assert.False(SettingsDatabase.GetBool("oldSwitch"));
        var heard = new List<bool>();
        // Set before the listener is added, so only the later change to false is heard.
        SettingsDatabase.SetBool("oldSwitch", true);
        SettingsDatabase.AddBooleanChangeListener("oldSwitch", heard.Add);
        SettingsDatabase.SetBool("oldSwitch", false);
        SaveManager.ForceSave();

        Assert.Equal(new[] { false }, heard);
        Assert.Contains("\"oldSwitch\": false", bed.ReadSave());
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void A_repeated_default_key_is_reported_and_the_rest_still_loads()
    {
        using var bed = new SaveTestBed();
        // The first entry for a key wins: sound stays true and its later false is only reported,
        // while music, listed after the repeat, still loads.
        bed.Boot(Defaults(("sound", true), ("sound", false), ("music", false)));

        Assert.True(SettingsDatabase.GetBool("sound"));
        Assert.False(SettingsDatabase.GetBool("music"));
        Assert.Single(bed.Log.Entries, e => e.Message.Contains("listed twice"));
    }

    [Fact]
    public void Game_settings_reach_the_engine_when_created()
    {
        using var bed = new SaveTestBed();
        // Load has to come before Boot, which builds this content into the boot scene.
        bed.Load("- {id: settings, components: {GameSettingsInitializer: {settings: game-settings}}}\n",
            "assets:\n  - {id: game-settings, kind: GameSettings, targetFps: 30, tweensCapacity: 1000, sequencesCapacity: 50}\n");
        bed.Boot();

        var applied = bed.World.Services.Require<ApplicationSettings>();
        Assert.Equal((30, 1000, 50), (applied.TargetFrameRate, applied.TweensCapacity, applied.SequencesCapacity));
        Assert.Equal(1000, Tessera.Engine.Tweening.TweenRunner.Of(bed.World).TweenCapacity);
        // The built-in values differ from the asset's 30, 1000 and 50 in all three places, so the
        // checks above cannot pass on an asset whose fields were not read.
        Assert.Equal((60, 512, 128), (new GameSettings().TargetFps, new GameSettings().TweensCapacity, new GameSettings().SequencesCapacity));
    }
}
