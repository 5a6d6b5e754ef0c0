using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Gathering;

/// <summary>The bandits' chest, as a small fixture: broken once, it stays broken after a restart that was no quit.</summary>
public class SavedChoppableDeathTests : IDisposable
{
    private readonly SaveTestBed _bed = new() { AutoSave = true };
    private SceneObject? _chest;
    private SceneObject? _other;

    public SavedChoppableDeathTests()
    {
        _bed.Load("""
            - id: chest
              components:
                Choppable: {isAttackable: true}
                ChoppableHealth: {maxHitPoints: {value: 12}, choppable: {ref: chest, component: Choppable}}
                SavedChoppableDeath: {saveKey: camp-chest}
            - id: other-chest
              components:
                Choppable: {isAttackable: true}
                ChoppableHealth: {maxHitPoints: {value: 12}, choppable: {ref: other-chest, component: Choppable}}
                SavedChoppableDeath: {saveKey: other-chest}
            """);
        _bed.WithDatabase = false;
        _bed.BuildBoot = scene => (_chest, _other) = (scene.Find("chest"), scene.Find("other-chest"));
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_broken_chest_stays_broken_after_a_restart_and_an_unbroken_one_stays_whole()
    {
        _bed.Boot(frames: 2);
        var health = _chest!.GetComponent<ChoppableHealth>()!;
        health.Damag();
        Assert.True(health.IsDead());
        Assert.True(_chest.GetComponent<SavedChoppableDeath>()!.Felled);
        // The autosave writes it; the run then ends as a kill would, with no save on quit.
        _bed.RunSeconds(2.5);

        _bed.Reboot();
        _bed.Frames(2);
        Assert.True(_chest!.IsDestroyed, "the broken chest came back");
        Assert.False(_other!.IsDestroyed);
        Assert.Equal(12f, _other.GetComponent<ChoppableHealth>()!.CurrentHealth);
        Assert.Equal(0, _bed.Errors);
    }
}
