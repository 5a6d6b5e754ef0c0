/*
 * Checks playable effects and texts that come from pools found by key. Manager builds a
 * PlayableManager and its database as content, after which the tests reach the pools through
 * static calls. Instances are taken, played and, unless their lifetime is switched off, go back to
 * the pool when it runs out. The text tests take the same instance twice, to show that a fade from
 * its last use does not carry over.
 */
using System.Numerics;
using Tessera.Engine.Diagnostics;

namespace Tessera.Game.Tests.CarriedObjects;

public class TestPuff : PlayablePooledObject
{
    public int Plays;

    public override void Play() => Plays++;
}

/// <summary>
/// A subclass of its own, so that a typed get can ask the puff pool for a type its instances do not
/// have.
/// </summary>
public sealed class TestSpark : TestPuff;

public class PlayableTests : IDisposable
{
    private readonly CarriedFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The playable manager over one pool (4 to 10) per prefab, each entry "key" naming its prefab in <paramref name="prefabs"/>.</summary>
    private void Manager(string[] keys, string prefabs)
    {
        // The key "puff" becomes {Key: puff, Value: {prefab: puff}, StartSize: 4, MaxSize: 10}.
        // The prefab text is appended below "prefabs:" as it is, so it must come already indented
        // and end its own lines.
        string entries = string.Join(", ", keys.Select(k => $"{{Key: {k}, Value: {{prefab: {k}}}, StartSize: 4, MaxSize: 10}}"));
        _f.Load("- {id: playables, components: {PlayableManager: {objectPoolDatabase: playables}}}\n",
            $"assets:\n  - {{id: playables, kind: PlayablePooledObjectDatabase, entries: [{entries}]}}\nprefabs:\n{prefabs}");
    }

    [Fact]
    public void Plays_within_a_lifetime_make_instances_that_expire_back_and_are_reused()
    {
        Manager(["puff"], "  - {id: puff, components: {TestPuff: {}}}\n");
        var pool = PlayableManager.GetPool("puff")!;
        // Five plays are one more than the start size of 4, so the pool has to grow to serve the
        // last.
        for (int i = 0; i < 5; i++) PlayableManager.PlayAtPosition("puff", new Vector3(i, 0f, 0f));
        Assert.Equal((5, 0), (pool.TotalCount, pool.IdleCount));
        _f.Run(0.9f);
        Assert.Equal(0, pool.IdleCount);
        // Nothing is back at 0.9 s and everything is at 1.1 s, which puts the default lifetime
        // between the two.
        _f.Run(0.2f);
        Assert.Equal(5, pool.IdleCount);
        for (int i = 0; i < 5; i++) pool.PlayAtPosition(Vector3.Zero);
        Assert.Equal((5, 0), (pool.TotalCount, pool.IdleCount));
        _f.Run(0.5f);
        // The lifetime restarts on every spawn.
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void A_rising_text_starts_fully_visible_again_after_ending_transparent()
    {
        Manager(["popup"], "  - {id: popup, components: {PlayablePooledTextWithImage: {text: {ref: popup, component: Text}, duration: 0.5}, Text: {}}}\n");
        var pool = PlayableManager.GetPool("popup")!;

        var first = pool.GetObject<PlayablePooledTextWithImage>()!;
        first.Play(new Vector3(0f, 2f, 0f), "+1");
        var label = first.SceneObject.GetComponent<Tessera.Engine.UI.Text>()!;
        Assert.Equal(1f, label.Color.A);
        _f.Run(0.6f);
        Assert.Equal(0f, label.Color.A);
        // One unit above the starting height of 2, with the 0.5 s rise finished.
        Assert.Equal(3f, first.Transform.Position.Y, 3);
        _f.Run(0.5f);
        Assert.Equal(1, pool.IdleCount);

        var again = pool.GetObject<PlayablePooledTextWithImage>()!;
        Assert.Same(first, again);
        again.Play(Vector3.Zero, "+2");
        // This is the same label that was last seen at alpha 0, so the value must have been reset
        // on reuse.
        Assert.Equal(1f, label.Color.A);
        Assert.Equal("+2", label.Content);
    }

    [Fact]
    public void Typed_gets_unknown_ids_and_lifetime_free_instances()
    {
        Manager(["puff", "spark"], "  - {id: puff, components: {TestPuff: {}}}\n  - {id: spark, components: {TestSpark: {hasLifetime: false}}}\n");
        Assert.Null(PlayableManager.GetPool("puff")!.GetObject<TestSpark>());
        // The refused get must not leave an instance behind in the pool.
        Assert.Equal(0, PlayableManager.GetPool("puff")!.TotalCount);
        var kept = PlayableManager.GetPool("spark")!.GetObject<TestSpark>()!;
        // Far longer than the puffs live, so only the switched-off lifetime can explain an
        // instance that is still out.
        _f.Run(5f);
        Assert.True(kept.SceneObject.ActiveSelf);

        var log = new MemoryLogSink();
        // The sinks are global, so the finally block puts a console sink back even when an assert
        // throws; otherwise later tests would log into this list.
        EngineLog.SetSinks(log);
        try
        {
            Assert.Null(PlayableManager.GetPool("nope"));
            Assert.Null(PlayableManager.GetPool(""));
            PlayableManager.PlayAtPosition("nope", Vector3.Zero);
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
        Assert.Contains(log.Entries, e => e.Message == "Playable object not found with key: nope");
    }

    [Fact]
    public void A_fading_text_takes_the_hue_of_a_colour_but_keeps_its_own_fade()
    {
        Manager(["fade"], "  - {id: fade, components: {PlayableTextFadeAway: {text: {ref: fade, component: Text}, maxAlpha: 0.8}, Text: {}}}\n");
        var pool = PlayableManager.GetPool("fade")!;

        var first = pool.GetObject<PlayableTextFadeAway>()!;
        var label = first.SceneObject.GetComponent<Tessera.Engine.UI.Text>()!;
        // A colour given with full alpha must not undo the spawn's 0.8.
        first.Play(new Vector3(0f, 1f, 0f), "Wood!", new Tessera.Engine.Mathematics.Color(1f, 0.5f, 0f, 1f));
        Assert.Equal(("Wood!", 1f, 0.5f, 0.8f), (label.Content, label.Color.R, label.Color.G, label.Color.A));
        _f.Run(1.1f);
        Assert.Equal((0f, 2f), (label.Color.A, first.Transform.Position.Y));
        Assert.Equal(1, pool.IdleCount);

        // Without a text or colour the replay must still start from maxAlpha, although the last
        // fade ended at 0.
        pool.GetObject<PlayableTextFadeAway>()!.Play(Vector3.Zero);
        Assert.Equal((0.8f, 1f), (label.Color.A, label.Color.R));
    }
}
