using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Tessera.Engine.UI;
using Run = Tessera.Game.Tests.UI.GameMenuTests.Run;

namespace Tessera.Game.Tests.UI;

/// <summary>The data-safety button's address and the safe-area fitter.</summary>
public class MenuPartsTests
{
    [Theory]
    // Override, its url, the store's address, the application id: what is opened (null: nothing).
    [InlineData(false, "", "https://store.example/", "com.tessera.island", "https://store.example/store/apps/datasafety?id=com.tessera.island")]
    [InlineData(false, "", "https://store.example", "a b&c", "https://store.example/store/apps/datasafety?id=a%20b%26c")]
    [InlineData(true, "http://tessera.example/privacy", "https://store.example", "x", "http://tessera.example/privacy")]
    [InlineData(true, "javascript:alert(1)", "https://store.example", "x", null)]
    [InlineData(false, "", "file:///etc", "x", null)]
    [InlineData(false, "", "", "x", null)]
    public void The_data_safety_button_opens_the_store_page_or_its_own_address_and_only_over_http(bool overrideUrl, string url, string store, string appId, string? opened)
    {
        using var test = new TestWorld();
        static string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text);
        test.Load($"- {{id: data-safety, components: {{PrivacyPolicyUrlOpener: {{overrideUrl: {(overrideUrl ? "true" : "false")}, url: {Quoted(url)}, settings: game-settings}}}}}}\n",
            $"assets:\n  - {{id: game-settings, kind: GameSettings, storeAddress: {Quoted(store)}, applicationId: {Quoted(appId)}}}\n");
        var opener = test.Get<PrivacyPolicyUrlOpener>("data-safety");
        var seen = new List<string>();
        var previous = WebOpener.Launcher;
        WebOpener.Launcher = info =>
        {
            seen.Add(info.ArgumentList[^1]);
            return true;
        };
        try
        {
            Assert.Equal(opened != null, opener.OpenUrl());
            Assert.Equal(opened == null ? [] : [opened], seen);
            // Refused or missing: said so in the log, never silently.
            if (opened == null) Assert.True(test.Log.Count(LogLevel.Warning) + test.Log.Count(LogLevel.Error) > 0);
        }
        finally
        {
            WebOpener.Launcher = previous;
        }
    }

    [Fact]
    public void The_menu_s_rectangle_keeps_clear_of_a_notch()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-safe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var run = new Run(folder);
            var rect = run.Find("game-menu/safe-area").GetComponent<UIRect>()!;
            Assert.Equal(Vector2.Zero, rect.AnchorMin);
            Assert.Equal(Vector2.One, rect.AnchorMax);
            var button = run.Find("game-menu/safe-area/popup/popup-button");
            float before = run.ScreenPoint(button).X;

            // A notch of 64 pixels on the right of the 1280x720 screen: the fold-out at the bottom right steps aside.
            UISystem.Of(run.Boot.World).SafeAreaPixels = new UIRectangle(0, 0, 1216, 720);
            run.Boot.World.RunFrames(2);
            Assert.Equal(Vector2.Zero, rect.AnchorMin);
            Assert.Equal(new Vector2(0.95f, 1f), rect.AnchorMax);
            Assert.Equal(before - 64f, run.ScreenPoint(button).X, 0.5f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
