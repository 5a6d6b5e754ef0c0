/*
 * Kills or hurts the player through Choppable.GetHit and checks that the health bar, the stick and
 * the black screen end up as they should. Two of the tests let the death overlap another process,
 * a camera flight or a scene reload, and then run well past it so that a late or repeated restore
 * would show. Each test case boots its own island through IslandFixture.
 */
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Combat;

/// <summary>Her death while something else holds the screen or the stick: one death, one waking, controls back once.</summary>
public sealed class PlayerDeathTests : IDisposable
{
    private readonly IslandFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Inactive objects are searched as well, because the stick's object may be switched off while
    /// the controls are hidden.
    /// </summary>
    private JoystickInputBinder Binder => _f.Player.GetComponentInChildren<JoystickInputBinder>(true)!;

    private SceneObject HealthBar
    {
        // Finds the fill image and steps up to its parent, the object that is shown and hidden.
        // The search includes inactive objects, or a hidden bar could not be found.
        get
        {
            var images = new List<Image>();
            _f.Player.GetComponentsInChildren(images, includeInactive: true);
            return images.First(i => i.SceneObject.Name == "health-fill").SceneObject.Transform.Parent!.SceneObject;
        }
    }

    [Fact]
    public void Her_bar_shows_only_while_she_is_hurt()
    {
        var world = _f.Run.World;
        var health = _f.Get<ChoppableHealth>();
        world.RunFrames(2);
        Assert.False(HealthBar.ActiveSelf);
        // Three tenths of her full health hurts her without killing her, so the bar shows and no
        // death starts.
        _f.Player.GetComponent<Choppable>()!.GetHit(new FloatReference(health.MaxHealth * 0.3f));
        world.RunFrames(1);
        Assert.True(HealthBar.ActiveSelf);
        health.RegenerateHealthInstantly();
        world.RunFrames(1);
        Assert.False(HealthBar.ActiveSelf);
        Assert.Equal(0, _f.Run.Errors);
    }

    [Fact]
    public void Dying_while_the_camera_flies_elsewhere_she_wakes_once_with_her_controls_and_bar_back()
    {
        var world = _f.Run.World;
        var death = _f.Get<PlayerDeath>();
        var health = _f.Get<ChoppableHealth>();
        int restored = 0;
        death.ControlsRestored += () => restored++;
        var camp = _f.Tile("BanditCamp").Transform;
        AttentionCamera.EnqueueAttentionTarget(new AttentionCameraSettings { TargetTransform = camp, AttentionTime = 3f });
        Assert.True(world.RunUntil(() => AttentionCamera.HasAttention, 60));
        // A blow that takes all she has, in mid-flight.
        _f.Player.GetComponent<Choppable>()!.GetHit(new FloatReference(health.MaxHealth));
        Assert.True(death.ControlsHidden);
        world.RunFrames(30);
        Assert.False(HealthBar.ActiveSelf);

        // The flight and the waking may end in either order, so both are waited for.
        Assert.True(world.RunUntil(() => !AttentionCamera.HasAttention && restored > 0, 900));
        // Two more seconds give a second restore time to raise the count above one.
        world.RunFrames(120);
        Assert.Equal(1, restored);
        // The stick can be held back in two ways, by the component being disabled or by its object
        // being inactive, so both are checked.
        Assert.True(Binder.Enabled && Binder.SceneObject.ActiveInHierarchy, "the stick is still held after the flight and the waking");
        Assert.Equal(health.MaxHealth, health.CurrentHealth);
        Assert.False(HealthBar.ActiveSelf, "back at full health the bar is hidden again");
        Assert.Equal(0f, _f.BlackScreen.Color.A, 0.01f);
        Assert.Equal(0, _f.Run.Errors);
    }

    [Fact]
    public void Dying_as_the_island_is_loaded_again_the_new_island_starts_with_her_controls_and_a_clear_screen()
    {
        var world = _f.Run.World;
        var health = _f.Get<ChoppableHealth>();
        _f.Player.GetComponent<Choppable>()!.GetHit(new FloatReference(health.MaxHealth));
        world.RunFrames(90);
        SceneLoader.LoadSceneAsync(world.Scenes.ActiveSceneIndex);
        // The same scene index is loaded again, so only a different Scene object tells the new
        // island from the old.
        Assert.True(world.RunUntil(() => !world.Scenes.IsLoading && world.Scenes.ActiveScene != _f.Island, 600));
        // Runs long enough for anything left over from the old death to touch the new island.
        world.RunFrames(600);

        // The fixture's Player and BlackScreen belong to the old island, so everything is looked
        // up again here.
        var island = world.Scenes.ActiveScene!;
        var player = island.Roots.Single(r => r.Tag == "Player");
        var binder = player.GetComponentInChildren<JoystickInputBinder>(true)!;
        Assert.True(binder.Enabled && binder.SceneObject.ActiveInHierarchy);
        Assert.False(player.GetComponent<PlayerDeath>()!.ControlsHidden);
        Assert.Equal(0f, island.Find("black")!.GetComponent<Image>()!.Color.A, 0.01f);
        Assert.Equal(0, _f.Run.Errors);
    }
}
