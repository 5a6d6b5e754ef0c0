/*
 * Boots the shipped island and checks what is on screen, first with nobody playing and then with
 * the bot playing up to its first purchase. All and Island serve both tests: Island waits for the
 * scene to load, and All collects components from it, hidden ones included. Effects in the second
 * test are brief, so it samples them after every frame into flags and maxima, and asserts on those
 * once the bot has stopped.
 */
using TarnGames.TileSystem;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Autoplay;

/// <summary>What a player sees of her actions on the shipped island: counters, popups, rings and panels.</summary>
public class IslandFeedbackTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-feedback-" + Guid.NewGuid().ToString("N"));

    public IslandFeedbackTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each root adds its finds to the same list, so the result covers the whole scene. Inactive
    /// objects are included, and callers that want only shown ones filter for themselves.
    /// </summary>
    private static List<T> All<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    private static Scene Island(ShippedBoot run)
    {
        Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 120));
        return run.World.Scenes.ActiveScene!;
    }

    [Fact]
    public void A_fresh_start_has_no_site_under_the_player_and_the_panels_are_on_screen_and_readable()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var island = Island(run);
        // Nothing moves the player here, so after two seconds anything a site has collected was
        // taken without her walking to it.
        run.World.RunFrames(120);

        var player = island.Roots.Single(r => r.Tag == "Player").Transform;
        var sites = All<MultiResourceCollector>(island).Where(s => s.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(sites);
        Assert.All(sites, s => Assert.False(s.IsCollecting, $"{s.SaveSystemId} takes from the player unasked"));
        Assert.All(sites, s => Assert.All(s.CollectedValues, v => Assert.Equal(0, v)));
        // Handlers whose ring is not spawned or not shown are passed over, as there is nothing for
        // her to stand in.
        foreach (var handler in All<TileCollectorHandler>(island).Where(h => h.SpawnedTrigger is { ActiveInHierarchy: true }))
        {
            var d = handler.SpawnedTrigger!.Transform.Position - player.Position;
            // Height is dropped so that only the distance along the ground counts.
            d.Y = 0;
            Assert.True(d.Length() > 1.2f, $"{handler.Tile!.Id}'s ring is {d.Length():0.00} m from the player");
        }

        // Every shown panel lies inside the 1280x720 view with digits of at least 18 px.
        var ui = UISystem.Of(run.World);
        foreach (var site in sites)
        {
            var canvas = site.SceneObject.GetComponentInChildren<Canvas>()!;
            Assert.True(canvas.Visible, site.SaveSystemId);
            // The size is in canvas units, and the scale factor turns it into screen pixels. A
            // panel 200 units wide at scale 0.5 covers 100 px, so on a 1280 px screen its origin
            // may lie at 1180 at most.
            var size = canvas.GetComponent<UIRect>()!.SizeDelta * canvas.ScaleFactor;
            Assert.InRange(canvas.ScreenOrigin.X, 0f, ui.ScreenSize.X - size.X);
            Assert.InRange(canvas.ScreenOrigin.Y, 0f, ui.ScreenSize.Y - size.Y);
            var texts = new List<Text>();
            site.SceneObject.GetComponentsInChildren(texts);
            // Three factors give the height on screen: font size 36 on a canvas at scale 0.5 with
            // a layout scale of 1 comes to 18 px, which just passes.
            foreach (var text in texts)
                Assert.True(text.FontSize * canvas.ScaleFactor * text.LayoutScale.Y >= 18f, $"{site.SaveSystemId}: {text.FontSize * canvas.ScaleFactor:0.0} px");
        }
        Assert.Equal(0, run.Errors);
    }

    [Fact]
    public void Felling_trees_and_paying_a_site_punch_and_flash_the_counter_pop_up_gains_and_throb_and_swell_the_ring_until_it_goes()
    {
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        var island = Island(run);
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        var wood = All<UI_ResourceDisplay>(island).Single(d => d.Resource?.Id == "wood");
        var woodBack = wood.SceneObject.GetComponent<Image>()!;
        var gains = PlayableManager.GetPool("hud-gain");
        Assert.NotNull(gains);
        var fells = 0;
        // Subscribed before the first bot frame, so that no fall is missed.
        foreach (var h in All<ChoppableHealth>(island)) h.ChoppableDied += () => fells++;

        float restWidth = 0f, widest = 0f;
        bool flashed = false, popped = false, pulsed = false;
        float swell = 0f;
        var handlers = All<TileCollectorHandler>(island);
        PlanePulseAnimation? firstRing = null;
        try
        {
            for (int frame = 0; frame < 6000 && bot.Bought.Count == 0; frame++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
                if (wood.SceneObject.ActiveInHierarchy)
                {
                    float w = woodBack.Rect.Rect.Width;
                    // Zero means not yet known. The resting width is the layout size, read on the
                    // first frame the counter is shown, while the widest value follows the
                    // rectangle of its background image.
                    if (restWidth == 0f) restWidth = wood.GetComponent<UIRect>()!.SizeDelta.X;
                    widest = MathF.Max(widest, w);
                }
                flashed |= wood.IsFlashing;
                // More instances than idle ones means a popup is out at this moment, for example 4
                // in total with 3 idle. It is sampled each frame because the counts are equal
                // again once the popup returns to the pool.
                popped |= gains!.TotalCount > gains.IdleCount;
                // The ring is looked up through its handler on each frame, so one spawned during
                // play is picked up too.
                foreach (var h in handlers)
                    if (h.SpawnedTrigger?.Transform.Find("marker") is { } marker) swell = MathF.Max(swell, marker.LocalScale.X);
                foreach (var pad in All<PlanePulseAnimation>(island))
                    if (pad.IsPulsing && pad.SceneObject.ActiveInHierarchy)
                    {
                        pulsed = true;
                        firstRing ??= pad;
                    }
            }
            Assert.NotEmpty(bot.Bought);
            // Let the last throws land and the punch settle.
            for (int i = 0; i < 60; i++)
            {
                bot.BeforeFrame();
                run.World.Frame(1f / 60f);
            }
        }
        finally
        {
            bot.Stop();
        }

        Assert.True(fells > 0, "no tree was felled");
        Assert.True(widest > restWidth * 1.05f, $"the counter never grew: {widest} against {restWidth}");
        // A hidden counter is not compared; a shown one must be back at its resting width to two
        // decimals.
        if (wood.SceneObject.ActiveInHierarchy) Assert.Equal(restWidth, woodBack.Rect.Rect.Width, 2);
        Assert.True(popped, "no \"+N\" popup was played");
        Assert.True(flashed, "paying never flashed the counter");
        Assert.True(pulsed, "no ring throbbed");
        Assert.True(swell > 1.05f, "the ring did not swell under her feet");

        // The paid site's ring and panel are gone; the ring that throbbed for it stands still.
        var paid = All<TileCollectorHandler>(island).Single(h => h.Tile!.Id == bot.Bought[0]);
        Assert.False(paid.SpawnedTrigger!.ActiveSelf);
        Assert.False(paid.Collector!.SceneObject.ActiveSelf);
        // The ring was just found inactive, so the search has to include inactive objects.
        var paidPad = paid.SpawnedTrigger.GetComponentInChildren<PlanePulseAnimation>(true)!;
        Assert.False(paidPad.IsPulsing);
        Assert.Equal(0, run.Errors);
    }
}
