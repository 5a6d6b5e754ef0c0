using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Scenes;

public class LoadingScreenTests
{
    private const float Speed = 0.6f;
    private const float Step = Speed / 60f;
    private const float Delay = 0.5f;
    private const float Fade = 0.5f;

    private sealed class Screen
    {
        public required SceneObject Cover { get; init; }
        public required UIGroup Group { get; init; }
        public required Image Fill { get; init; }
    }

    // Two tasks, one of them done: once the scene is in, the loader reports 0.1 + 0.8 and waits for the other.
    private static (Screen Screen, FakeLoadingTask Pending) Build(LoaderBed bed, float speed = Speed)
    {
        bed.Test.Load(FormattableString.Invariant($$"""
            - id: Loading screen
              components:
                UI_LoadingScreen:
                  loadingScreen: {ref: Cover}
                  backgroundImage: {ref: Cover, component: UIGroup}
                  progressFill: {ref: Fill, component: Image}
                  disappearDelay: {{Delay}}
                  fadeDuration: {{Fade}}
                  progressSpeed: {{speed}}
              children:
                - id: Cover
                  active: false
                  components: {UIGroup: {} }
                  children:
                    - {id: Fill, components: {Image: {} } }
            """));
        var cover = bed.Test.Scene.Find("Cover")!;
        var group = cover.GetComponent<UIGroup>()!;
        var fill = bed.Test.Get<Image>("Fill");
        bed.World.Scenes.MarkPersistent(bed.Test.Scene.Find("Loading screen")!);
        fill.FillAmount = 0f;
        var pending = new FakeLoadingTask();
        SceneLoader.RegisterLoadingTask(new FakeLoadingTask { IsCompleted = true });
        SceneLoader.RegisterLoadingTask(pending);
        bed.Frames(1);
        return (new Screen { Cover = cover, Group = group, Fill = fill }, pending);
    }

    [Fact]
    public void The_bar_climbs_at_its_speed_to_the_reported_progress_keeps_climbing_to_full_while_the_cover_fades_then_hides()
    {
        using var bed = new LoaderBed(1, 1);
        var (screen, pending) = Build(bed);
        SceneLoader.LoadSceneAsync(1);
        Assert.True(screen.Cover.ActiveSelf);
        Assert.Equal(1f, screen.Group.Alpha);

        var fills = new List<float> { screen.Fill.FillAmount };
        for (int i = 0; i < 120; i++)
        {
            bed.Frames(1);
            fills.Add(screen.Fill.FillAmount);
        }
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] - fills[i - 1] <= Step + 1e-5f, $"the bar jumped from {fills[i - 1]} to {fills[i]}");
        Assert.Equal(0.9f, fills[^1], 4);
        Assert.Contains(fills, f => f > 0.4f && f < 0.6f);

        pending.IsCompleted = true;
        bed.Frames(1);
        float atCompletion = screen.Fill.FillAmount;
        // Through the delay and most of the fade the cover is up and the bar goes on rising.
        bed.Frames((int)((Delay + Fade) * 60) - 3);
        Assert.True(screen.Cover.ActiveSelf);
        Assert.True(screen.Fill.FillAmount > atCompletion);
        Assert.True(screen.Group.Alpha < 0.2f && screen.Group.Alpha > 0f, $"alpha {screen.Group.Alpha}");
        bed.Frames(6);
        Assert.False(screen.Cover.ActiveSelf);
        Assert.Equal(0f, screen.Group.Alpha);
    }

    [Fact]
    public void A_load_begun_while_the_bar_is_full_and_fading_keeps_the_cover_and_drops_the_bar_next_frame()
    {
        using var bed = new LoaderBed(1, 1);
        var (screen, pending) = Build(bed, speed: 6f);
        pending.IsCompleted = true;
        SceneLoader.LoadSceneAsync(1);
        bed.Frames((int)((Delay + Fade / 2) * 60));
        Assert.Equal(1f, screen.Fill.FillAmount);
        Assert.True(screen.Group.Alpha < 1f);

        SceneLoader.LoadSceneAsync(0);
        Assert.Equal(1f, screen.Group.Alpha);
        // The new load reports the finished tasks' share at once, so the bar falls to that, not to nothing.
        float reported = bed.Progress[^1];
        Assert.True(reported <= 0.2f);
        bed.Frames(1);
        Assert.Equal(reported, screen.Fill.FillAmount);
        // Past the moment the first fade would have ended: the cover belongs to the second load now.
        bed.Frames((int)(Fade * 60));
        Assert.True(screen.Cover.ActiveSelf);
        Assert.Equal(1f, screen.Group.Alpha);
        bed.Frames(120);
        // The second load ends with a fade of its own.
        Assert.False(screen.Cover.ActiveSelf);
        Assert.Equal("scene0", bed.World.Scenes.ActiveScene!.Name);
    }
}
