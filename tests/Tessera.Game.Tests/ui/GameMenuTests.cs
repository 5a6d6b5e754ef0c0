/*
 * Plays the shipped game's menus through mouse, keyboard and gamepad input and checks settings,
 * sound levels, focus and the stopped world. The nested Run boots the game over a data folder and
 * waits for the island; other test classes use it too. A test finds controls by path, queues input
 * on Run.Input, calls Play to run it, then asserts. Disposing one Run and building another over
 * the same folder stands for a restart, so only what was saved can carry over.
 */
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.UI;

/// <summary>The shipped game's menu driven through the input layer, over a data folder that outlives one run.</summary>
public class GameMenuTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-menu-" + Guid.NewGuid().ToString("N"));

    public GameMenuTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// One running game. The folder belongs to the test, not to Run, so disposing a Run leaves the
    /// save in place for the next.
    /// </summary>
    internal sealed class Run : IDisposable
    {
        /// <summary>
        /// Boots, installs the scripted input, then runs frames until the island is active and no
        /// load is pending, failing after 240. When it returns, the island has already run for 60
        /// frames.
        /// </summary>
        public Run(string folder, bool developerMode = false)
        {
            Boot = new ShippedBoot(folder, startScene: "main-island");
            // Set before the frames that load the island, so objects coming to life in them can
            // already see developer mode.
            if (developerMode) Boot.World.Services.Set(new DeveloperMode());
            Input = new ScriptedInput();
            InputState.Install(Boot.World, Input);
            UISystem.Of(Boot.World);
            Assert.True(Boot.World.RunUntil(() => Boot.World.Scenes.ActiveScene?.Name == "main-island" && !Boot.World.Scenes.IsLoading, 240), "the island never loaded");
            // A second's worth of frames lets the arrival settle and gives the controls a layout
            // before a test asks for their screen points.
            Boot.World.RunFrames(60);
        }

        public ShippedBoot Boot { get; }

        public ScriptedInput Input { get; }

        /// <summary>
        /// Comes from the persistent scene, which stays while the island reloads. Single throws if
        /// two different roots match, one by name and one by its SaveManager.
        /// </summary>
        public SceneObject Managers => Boot.World.Scenes.Persistent.Roots.Single(r => r.Name == "Managers" || r.GetComponentInChildren<SaveManager>() != null);

        public UI_GameMenu Menu => Managers.GetComponentInChildren<UI_GameMenu>()!;

        /// <summary>
        /// Walks down one child name at a time and names the missing part when it fails. It also
        /// reaches switched-off objects: tests read ActiveSelf of closed panels through it.
        /// </summary>
        public SceneObject Find(string path)
        {
            var t = Managers.Transform;
            foreach (var part in path.Split('/')) t = t.Find(part) ?? throw new InvalidOperationException($"no '{part}' in {path}");
            return t.SceneObject;
        }

        public SceneObject Toggle(string id) => Find("game-menu/menu-panel/menu-window/settings-page/" + id);

        /// <summary>
        /// Reads 0 when the mixer holds no value for the group.
        /// </summary>
        public float MusicDb => AudioSystem.Of(Boot.World).Mixer.TryGetFloat(AudioMixer.Bgm, out float db) ? db : 0f;

        public float SfxDb => AudioSystem.Of(Boot.World).Mixer.TryGetFloat(AudioMixer.Sfx, out float db) ? db : 0f;

        /// <summary>Runs the queued input to its end, and a few frames more for the menu to follow.</summary>
        public void Play()
        {
            // The limit of 600 frames turns a script that never finishes into a failure instead of
            // a hang.
            Assert.True(Boot.World.RunUntil(() => Input.Finished, 600));
            Boot.World.RunFrames(3);
        }

        /// <summary>The screen pixel at the middle of a control, as the last layout placed it.</summary>
        public Vector2 ScreenPoint(SceneObject control)
        {
            // The centre is in canvas units and the canvas converts it to pixels. Call this once
            // the control has been shown and a frame has run, or the point comes from an old
            // layout.
            var canvas = control.GetComponentInParent<Canvas>()!;
            var rect = control.GetComponent<UIRect>()!.Rect;
            return canvas.ToScreen(rect.Center, UISystem.Of(Boot.World).ScreenSize.Y);
        }

        /// <summary>Waits for a reload from scene 0 to bring the island back.</summary>
        public void WaitForIsland()
        {
            // Call it after Play has let the reload begin: the old island would otherwise meet
            // this condition at once.
            Assert.True(Boot.World.RunUntil(() => Boot.World.Scenes.ActiveScene?.Name == "main-island" && !Boot.World.Scenes.IsLoading, 240), "the island never loaded");
            Boot.World.RunFrames(3);
        }

        public void Dispose() => Boot.Dispose();
    }

    /// <summary>
    /// Each device takes the same path, open, switch off, close, and must leave the same setting,
    /// switch and mixer level. Every case gets its own folder, as xUnit builds an instance per
    /// case.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void Music_switched_off_in_the_menu_is_silent_at_once_and_still_off_after_a_restart(string device)
    {
        using (var run = new Run(_folder))
        {
            Assert.Equal(0f, run.MusicDb);
            // Kept so that closing can be checked to restore the earlier scale and not just some
            // running one.
            float scale = run.Boot.World.Time.TimeScale;
            if (device == "gamepad") run.Input.HoldButton(GamepadButton.Start).Wait(2);
            else run.Input.HoldKey(Key.Escape).Wait(2);
            run.Play();
            Assert.True(run.Menu.IsOpen);
            Assert.Equal(0f, run.Boot.World.Time.TimeScale);

            var music = run.Toggle("toggle-music");
            switch (device)
            {
                case "mouse":
                    // The point is worked out here, after the menu has opened and been laid out.
                    run.Input.Tap(run.ScreenPoint(music), 2).Wait(2);
                    break;
                case "keyboard":
                    // The upgrades button comes first, then the switches: sound, music.
                    for (int i = 0; i < 2; i++) run.Input.HoldKey(Key.Down).Wait(1);
                    run.Input.HoldKey(Key.Enter).Wait(2);
                    break;
                default:
                    // Two steps down pass the upgrades button and the sound switch, as on the
                    // keyboard.
                    for (int i = 0; i < 2; i++) run.Input.HoldButton(GamepadButton.DpadDown).Wait(1);
                    run.Input.HoldButton(GamepadButton.South).Wait(2);
                    break;
            }
            run.Play();
            // Three places must agree: the stored setting, the visible switch and the mixer's
            // actual level.
            Assert.False(SettingsDatabase.GetBool("music"));
            Assert.False(music.GetComponent<Toggle>()!.IsOn);
            Assert.Equal(AudioMixer.SilentDb, run.MusicDb);
            // Sound effects are another group and stay on.
            Assert.Equal(0f, run.SfxDb);

            if (device == "gamepad") run.Input.HoldButton(GamepadButton.East).Wait(2);
            else run.Input.HoldKey(Key.Escape).Wait(2);
            run.Play();
            Assert.False(run.Menu.IsOpen);
            Assert.Equal(scale, run.Boot.World.Time.TimeScale);
        }

        // The first game is disposed by now, so this one starts from what the folder holds.
        using var again = new Run(_folder);
        Assert.False(SettingsDatabase.GetBool("music"));
        Assert.True(SettingsDatabase.GetBool("sound"));
        Assert.Equal(AudioMixer.SilentDb, again.MusicDb);
        again.Menu.Open();
        // One frame for the opened menu to bring its labels up to date.
        again.Boot.World.RunFrames(1);
        var toggle = again.Toggle("toggle-music");
        Assert.False(toggle.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("Off", toggle.Transform.Find("pill")!.Find("state")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_setting_changed_elsewhere_shows_on_its_switch_and_the_paused_world_stands_still()
    {
        using var run = new Run(_folder);
        run.Menu.Open();
        run.Boot.World.RunFrames(1);
        var player = run.Boot.World.Scenes.ActiveScene!.Find("island-player")!;
        var before = player.Transform.Position;
        // Ignores height, so settling onto the ground does not count as walking.
        static float Walked(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
        run.Input.SetLeftStick(new Vector2(1f, 0f), 60);
        run.Play();
        Assert.True(Walked(before, player.Transform.Position) < 0.01f, "she walked while the menu was open");
        var vibration = run.Toggle("toggle-vibration");
        SettingsDatabase.SetBool("vibration", false);
        // No frame runs between setting the value and this check, so the switch must be told of
        // the change at once and not poll for it.
        Assert.False(vibration.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("Off", vibration.Transform.Find("pill")!.Find("state")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.False(HapticsManager.HapticsEnabled);
        SettingsDatabase.SetBool("vibration", true);
        Assert.True(HapticsManager.HapticsEnabled);
        run.Menu.Close();
        run.Input.SetLeftStick(new Vector2(1f, 0f), 60);
        run.Play();
        // The counterpart of the check above: the same 60 frames of stick must now move her, or
        // standing still would have proved nothing about the pause.
        Assert.True(Walked(before, player.Transform.Position) > 0.5f, "the same stick does not move her at all");
    }

    [Fact]
    public void The_fold_out_button_slides_its_items_out_and_back_and_opens_the_upgrade_menu_which_Esc_closes_first()
    {
        using var run = new Run(_folder);
        var popup = run.Find("game-menu/safe-area/popup").GetComponent<UI_PopupMenu>()!;
        var button = run.Find("game-menu/safe-area/popup/popup-button");
        Assert.All(popup.Items, i => Assert.False(i.SceneObject.ActiveSelf));

        run.Input.Tap(run.ScreenPoint(button), 2);
        run.Play();
        // Time for the slide to end; the positions below are compared exactly, so an item still on
        // its way would fail.
        run.Boot.World.RunFrames(30);
        Assert.True(popup.Expanded);
        for (int i = 0; i < popup.Items.Count; i++)
        {
            Assert.True(popup.Items[i].SceneObject.ActiveSelf);
            Assert.Equal(popup.TargetOf(i), popup.Items[i].AnchoredPosition);
        }

        // The second item opens the island's upgrade menu (not the paused menu) and folds the items away.
        var upgrades = run.Boot.World.Scenes.ActiveScene!.Roots.Select(r => r.GetComponent<UI_StatUpgradeMenu>()).Single(m => m != null)!;
        run.Input.Tap(run.ScreenPoint(popup.Items[1].SceneObject), 2);
        run.Play();
        run.Boot.World.RunFrames(30);
        Assert.True(upgrades.IsOpen);
        Assert.False(run.Menu.IsOpen);
        Assert.False(popup.Expanded);
        // Folded items rest on this point, the start of the slide, as well as being switched off.
        var point = run.Find("game-menu/safe-area/popup/popup-point").GetComponent<UIRect>()!.AnchoredPosition;
        Assert.All(popup.Items, i => Assert.Equal(point, i.AnchoredPosition));
        Assert.All(popup.Items, i => Assert.False(i.SceneObject.ActiveSelf));

        // Esc backs out of the upgrade menu first; the next Esc pauses.
        run.Input.HoldKey(Key.Escape).Wait(2);
        run.Play();
        Assert.False(upgrades.IsOpen);
        Assert.False(run.Menu.IsOpen);
        run.Input.HoldKey(Key.Escape).Wait(2);
        run.Play();
        Assert.True(run.Menu.IsOpen);

        // The paused menu's own upgrades button hands over too.
        run.Input.Tap(run.ScreenPoint(run.Find("game-menu/menu-panel/menu-window/menu-upgrades")), 2);
        run.Play();
        Assert.True(upgrades.IsOpen);
        Assert.False(run.Menu.IsOpen);
    }
    [Fact]
    public void The_upgrade_menu_stands_the_world_still_so_arrows_move_only_its_focus_and_menus_shut_in_any_order_leave_it_running()
    {
        using var run = new Run(_folder);
        var island = run.Boot.World.Scenes.ActiveScene!;
        var upgrades = island.Roots.Select(r => r.GetComponent<UI_StatUpgradeMenu>()).Single(m => m != null)!;
        // The upgrade menu is still shut here, so the search has to include inactive objects.
        var navigation = upgrades.SceneObject.GetComponentInChildren<UI_MenuNavigation>(includeInactive: true)!;
        var player = island.Find("island-player")!;
        var time = run.Boot.World.Time;
        var coins = run.Boot.Database.GetAsset<Resource>("coins");
        // Chosen for the purchase below: the first upgrade costs 25 and leaves 20, too little for
        // its next level but enough for the second row.
        coins.Amount = 45;
        var before = player.Transform.Position;
        static float Walked(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

        run.Input.HoldKey(Key.U).Wait(2);
        run.Play();
        Assert.True(upgrades.IsOpen);
        Assert.Equal(0f, time.TimeScale);
        // The close button has the focus first; Down moves it to the first row's button and nowhere else.
        run.Input.HoldKey(Key.Down, 40).Wait(2);
        run.Play();
        Assert.True(ReferenceEquals(upgrades.Items[0].UpgradeButton, navigation.Focused), $"focus on {navigation.Focused?.SceneObject.Name} of {navigation.Focused?.Transform.Parent?.SceneObject.Name}; interactable {upgrades.Items[0].UpgradeButton!.Interactable}");
        Assert.True(Walked(before, player.Transform.Position) < 0.01f, "the arrow walked her while the upgrades were open");
        // Enter buys it; the next level is out of reach, so the focus goes on to the next row she can pay.
        run.Input.HoldKey(Key.Enter).Wait(2);
        run.Play();
        Assert.Equal(20, coins.Amount);
        // The bought row's button can no longer be used, and focus left on it would strand
        // keyboard and gamepad users.
        Assert.Same(upgrades.Items[1].UpgradeButton, navigation.Focused);

        // The pause menu over it, the upgrades shut under it, then the pause menu: the world runs again.
        run.Input.HoldButton(GamepadButton.Start).Wait(2);
        run.Play();
        Assert.True(run.Menu.IsOpen);
        run.Input.HoldKey(Key.U).Wait(2);
        run.Play();
        Assert.False(upgrades.IsOpen);
        // The upgrades are shut, but the pause menu is still open and must keep the world stopped.
        Assert.Equal(0f, time.TimeScale);
        run.Input.HoldButton(GamepadButton.Start).Wait(2);
        run.Play();
        Assert.False(run.Menu.IsOpen);
        // Only the last menu to close starts time again, and at 1, not at the 0 that was in force
        // when the pause menu opened.
        Assert.Equal(1f, time.TimeScale);
        run.Input.HoldKey(Key.Down, 40);
        run.Play();
        Assert.True(Walked(before, player.Transform.Position) > 0.5f, "the arrow does not walk her once the menus are shut");
    }
}
