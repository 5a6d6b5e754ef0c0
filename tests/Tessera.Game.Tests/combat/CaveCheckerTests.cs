using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Combat;

public class CaveCheckerTests
{
    private sealed class PlainQuest : QuestBase
    {
        protected override bool CheckCompleted() => false;

        public override string GetProgressString() => "";

        public override float GetProgress() => 0f;
    }

    [Theory]
    // in the cave when the preview starts, seconds after which she walks out (-1: stays), what shows at 2.4 s and at
    // 2.6 s (d: the cave's dressing, w: the water)
    [InlineData(false, -1f, "d", "d")]  // outside nothing changes, not even a dressing left as the designer set it
    [InlineData(true, -1f, "w", "d")]
    [InlineData(true, 1f, "w", "w")]    // out by the end: the water stays
    public void A_quest_preview_shows_the_water_for_two_and_a_half_seconds_while_she_is_in_the_cave(
        bool inside, float leavesAfter, string during, string after)
    {
        using var t = new TestWorld();
        t.Load("""
            - {id: cave walls}
            - {id: sea, active: false}
            - {id: cave, components: {CaveChecker: {caveBrownThings: {ref: cave walls}, water: {ref: sea}}}}
            """);
        var dressing = t.Scene.Find("cave walls")!;
        var water = t.Scene.Find("sea")!;
        var cave = t.Get<CaveChecker>("cave");
        cave.ChangePlayerCaveState(inside);
        Assert.Same(cave, CaveChecker.Instance);
        t.Frames(1);

        string Shown() => (dressing.ActiveSelf ? "d" : "") + (water.ActiveSelf ? "w" : "");
        new PlainQuest().Preview(false);
        float time = 0f;
        const float step = 1f / 50f;
        while (time < 2.4f - 1e-4f)
        {
            t.Frames(1, step);
            time += step;
            if (leavesAfter >= 0f && time >= leavesAfter) cave.ChangePlayerCaveState(false);
        }
        Assert.Equal(during, Shown());
        t.Frames(10, step);
        Assert.Equal(after, Shown());
        Assert.Equal(inside && leavesAfter < 0f, cave.PlayerInCave);
    }
}
