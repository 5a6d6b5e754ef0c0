/*
 * Checks both ways of moving a character, by stick direction and by navigation destination,
 * together with the input binder and the animation bridge. NewRig builds a stick-driven player on
 * a flat box, and NewWalker an agent on a navigation surface. Stick tests write straight into the
 * input object, so they need no scripted device; only the binder test installs one. Each helper
 * creates its own world, which the calling test must dispose.
 */
using System.Numerics;
using Tessera.Engine.Animation;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Navigation;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;

namespace Tessera.Game.Tests.Characters;

public class CharacterMovementTests
{
    /// <summary>
    /// The null-forgiving defaults are placeholders that NewRig fills at once. The rig is not
    /// disposable itself, so tests dispose T.
    /// </summary>
    private sealed class Rig
    {
        public TestWorld T = null!;
        public JoystickInputSO Input = null!;
        public CharacterControllerDirection Controller = null!;
        public CharacterMover Mover = null!;
    }

    private static Rig NewRig(float baseSpeed = 5f, Vector3? start = null)
    {
        var t = new TestWorld();
        var ground = t.Create("ground");
        // The box is 1 high and centred at -0.5, which puts its top at y 0, where the character
        // stands by default.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var ch = t.Create("player");
        ch.Transform.Position = start ?? Vector3.Zero;
        var mover = ch.AddComponent<CharacterMover>();
        var controller = ch.AddComponent<CharacterControllerDirection>();
        controller.BaseMoveSpeed = baseSpeed;
        var input = new JoystickInputSO();
        var provider = ch.AddComponent<DirectionalMovementInputProvider>();
        provider.Input = input;
        provider.Target = controller;
        return new Rig { T = t, Input = input, Controller = controller, Mover = mover };
    }

    /// <summary>
    /// The threshold of 0.1 is inclusive: 0.09 counts as no push at all, while 0.1 passes unchanged
    /// as intensity 0.1 and is not rescaled from zero.
    /// </summary>
    [Theory]
    [InlineData(0.09f, 0f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(1f, 1f)]
    public void Pushes_below_the_threshold_neither_move_nor_turn(float push, float intensity)
    {
        var rig = NewRig();
        using var _ = rig.T;
        rig.T.Frames(2); // settle on the ground
        var start = rig.Controller.Transform.Position;
        rig.Input.UpdateInput(new Vector2(push, 0f)); // to the right, a quarter turn from facing +Z
        rig.T.Frames(60);
        var moved = rig.Controller.Transform.Position - start;
        Assert.Equal(intensity, rig.Controller.MoveIntensity, 4);
        // Sixty frames are one second, so the distance equals the speed: 0.1 * 5 gives 0.5 units
        // and a full push 5.
        Assert.Equal(intensity * 5f, moved.X, 1);
        // Compares two truths: the character keeps its facing exactly when the intensity is zero.
        Assert.Equal(intensity == 0f, MathUtil.Angle(Quaternion.Identity, rig.Controller.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Full_stick_at_base_speed_5_turns_1800_degrees_a_second()
    {
        var rig = NewRig();
        using var _ = rig.T;
        rig.T.Frames(2);
        rig.Input.UpdateInput(new Vector2(0f, -1f)); // straight back: a half turn
        // 360 * 5 is 1800 degrees a second, so 0.05 s gives 90. That is only half of the turn
        // asked for, so reaching the target cannot cap the measured rate.
        rig.T.Frames(5, 0.01f); // 18 degrees per frame
        Assert.Equal(90f, MathUtil.Angle(Quaternion.Identity, rig.Controller.Transform.Rotation), 1);
        Assert.Equal(5f, rig.Controller.CurrentMoveSpeed);
    }

    [Fact]
    public void A_character_in_the_air_drops_by_full_gravity_in_one_frame_and_hangs_when_the_stick_is_released()
    {
        var rig = NewRig(start: new Vector3(0, 30f, 0));
        using var _ = rig.T;
        rig.T.Frames(3); // no push: no movement and no gravity
        Assert.Equal(30f, rig.Controller.Transform.Position.Y, 3);

        rig.Input.UpdateInput(new Vector2(0f, 1f));
        rig.T.Frames(1);
        // The 9.81 is taken as a distance for the frame and is not scaled by frame time, leaving
        // the character at about 20.19.
        Assert.Equal(30f - 9.81f, rig.Controller.Transform.Position.Y, 1);

        // From 3 units up, the same 9.81 step would end far below the ground, so this shows that
        // the drop is a swept move that collides on the way.
        var rig2 = NewRig(start: new Vector3(0, 3f, 0));
        using var __ = rig2.T;
        rig2.Input.UpdateInput(new Vector2(0f, 1f));
        rig2.T.Frames(1);
        Assert.InRange(rig2.Controller.Transform.Position.Y, -0.01f, 0.1f); // stopped by the ground below
    }

    [Fact]
    public void Pushing_up_walks_away_from_the_camera()
    {
        var rig = NewRig();
        using var _ = rig.T;
        var cam = rig.T.Create("cam");
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathUtil.FromEuler(40f, 90f, 0f); // looking along +X, tilted down
        rig.T.Frames(2);
        rig.Input.UpdateInput(new Vector2(0f, 1f));
        rig.T.Frames(1);
        var dir = rig.Controller.MoveDirection;
        // A full 1 on x means the camera's 40 degree tilt is removed and the direction brought
        // back to unit length; a plain projection would give about 0.77.
        Assert.Equal(1f, dir.X, 4);
        Assert.Equal(0f, dir.Z, 4);
    }

    [Fact]
    public void The_binder_resets_the_input_when_enabled_and_disabled()
    {
        using var t = new TestWorld();
        var script = new ScriptedInput();
        InputState.Install(t.World, script);
        var input = new JoystickInputSO();
        // The input starts out non-zero so that the reset on enabling can be seen.
        input.UpdateInput(new Vector2(0.5f, 0.5f));
        var obj = t.Create("binder");
        // The binder needs its input before it is enabled, because enabling is what performs the
        // first reset.
        obj.SetActive(false);
        var binder = obj.AddComponent<JoystickInputBinder>();
        binder.Input = input;
        obj.SetActive(true);
        Assert.False(input.HasInput);
        script.SetKey(Key.D, true);
        t.Frames(1);
        Assert.Equal(new Vector2(1f, 0f), input.Direction);
        // D is still held here. The reset happens inside the disabling itself, without waiting for
        // a frame.
        binder.Enabled = false;
        Assert.False(input.HasInput);
    }

    /// <summary>
    /// Builds a walker on a 20 by 20 surface with high acceleration, so it reaches its speed
    /// quickly. The caller owns the world and must dispose it.
    /// </summary>
    private static (TestWorld T, CharacterControllerDestination C, NavAgent Agent) NewWalker()
    {
        var t = new TestWorld();
        var floor = t.Create("floor");
        floor.AddComponent<NavSurface>().Size = new Vector2(20, 20);
        var o = t.Create("walker");
        var agent = o.AddComponent<NavAgent>();
        agent.Acceleration = 50f;
        var c = o.AddComponent<CharacterControllerDestination>();
        return (t, c, agent);
    }

    [Fact]
    public void A_destination_where_the_agent_stands_is_reached_once_in_the_next_frame()
    {
        var (t, c, _) = NewWalker();
        using var _t = t;
        t.Frames(1);
        int reached = 0, callbacks = 0;
        c.DestinationReached += () => reached++;
        c.SetDestination(c.Transform.Position, () => callbacks++);
        // Arrival needs one frame; the other two would reveal a report repeated every frame while
        // the agent stands there.
        t.Frames(3);
        Assert.Equal((1, 1), (reached, callbacks));
    }

    [Fact]
    public void A_second_destination_replaces_the_first_and_only_its_callback_runs_once()
    {
        var (t, c, agent) = NewWalker();
        using var _t = t;
        t.Frames(1);
        var calls = new List<string>();
        c.SetDestination(new Vector3(5, 0, 0), () => calls.Add("first"));
        t.Frames(2);
        c.SetDestination(new Vector3(-3, 0, 2), () => calls.Add("second"));
        // Stops at the first callback of either kind, or after 600 frames. The 30 frames that
        // follow leave time for a late or second call to show up.
        t.World.RunUntil(() => calls.Count > 0, 600);
        t.Frames(30);
        Assert.Equal(["second"], calls);
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 2), c.Transform.Position) <= agent.StoppingDistance + 0.1f);
    }

    [Fact]
    public void Swimming_then_walking_within_the_blend_ends_on_walking()
    {
        using var t = new TestWorld();
        var o = t.Create("character");
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController("c").Float("Speed")
            .Layer("Base", l => l.State("Idle", null))
            .Layer("Hitting", l => l.State("Rest", null), weight: 0f)
            .Layer("Swimming", l => l.State("Swim", null), weight: 0f);
        var anim = o.AddComponent<CharacterAnimationController>().Set("_animationMachine", animator);
        t.Frames(1);
        anim.ChangeToSwimming();
        t.Frames(6); // 0.1 s
        Assert.InRange(animator.GetLayerWeight(2), 0.2f, 0.8f);
        // Sent while the fade-in is running, so the new blend has to replace the old one;
        // otherwise both would write the same layer weight.
        anim.ChangeToWalking();
        t.Frames(30);
        Assert.Equal(0f, animator.GetLayerWeight(2));
        // Swimming must still work after an interrupted blend, this time running undisturbed to
        // full weight.
        anim.ChangeToSwimming();
        t.Frames(30);
        Assert.Equal(1f, animator.GetLayerWeight(2));
    }

    [Fact]
    public void The_speed_parameter_follows_the_controller_and_the_tracker_its_intensity()
    {
        var rig = NewRig();
        using var _ = rig.T;
        var o = rig.Controller.SceneObject;
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController("c").Float("Speed").Layer("Base", l => l.State("Idle", null));
        // Neither the controller object nor the parameter name is set, so the bridge has to rely
        // on its defaults and on the controller sharing its object.
        o.AddComponent<CharacterAnimationController>().Set("_animationMachine", animator);
        var tracker = o.AddComponent<CharacterMoveIntensityTracker>();
        rig.Input.UpdateInput(new Vector2(0.5f, 0f));
        rig.T.Frames(3);
        // Half a push at base speed 5 gives 2.5. The animator receives the speed, the tracker the
        // bare intensity of 0.5.
        Assert.Equal(2.5f, animator.GetFloat("Speed"), 3);
        Assert.Equal(0.5f, tracker.ShiftIntensity, 3);
    }
}
