/*
 * Checks what the player's movement feeds to its animator, its step events and the sway of the
 * carried stack. Scripted input moves the player built by the fixture; the bridge on the model
 * child passes the controller's speed to the animator, and the walk clip's events come back
 * through the step observer. The layer test calls the bridge directly and needs no input.
 */
using Tessera.Engine.Animation;
using Tessera.Engine.Input;
using static Tessera.Game.Tests.Characters.CharacterFixture;

namespace Tessera.Game.Tests.Characters;

public class CharacterFeedbackTests
{
    // The walk clip reports both feet; the hitting and swimming layers are there, at rest.
    private const string Assets = """
        assets:
          - id: walk
            kind: AnimationClip
            length: 0.5
            loop: true
            events: [{time: 0.1, function: LeftStep}, {time: 0.35, function: RightStep}]
          - id: player-animator
            kind: AnimatorController
            parameters: [{name: Speed, type: Float}]
            clips: [walk]
            layers:
              - {name: Base, states: [{name: Walk, clip: walk}]}
              - {name: Hitting, defaultWeight: 0, states: [{name: Rest}]}
              - {name: Swimming, defaultWeight: 0, states: [{name: Swim}]}
        """;

    /// <summary>The player with its model as a child: animator, step observer and the animation bridge.</summary>
    private static (PlayerRig Rig, Animator Animator, CharacterAnimationController Bridge) AnimatedPlayer(TestWorld t)
    {
        // The floor runs from -4 to 8 along Z, enough for the 5 m that a second of walking covers.
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 6);
        var rig = t.Player(Vector3.Zero, assets: Assets, children: """
            - id: model
              components:
                Animator: {controller: player-animator}
                CharacterStepObserver: {}
                CharacterAnimationController: {animationMachine: {ref: model, component: Animator}, characterControllerObject: {ref: player}, speedParameterName: Speed}
            """);
        return (rig, t.Get<Animator>("model"), t.Get<CharacterAnimationController>("model"));
    }

    [Fact]
    public void The_animator_hears_the_speed_and_the_walk_clip_reports_both_feet()
    {
        using var t = new TestWorld();
        var (rig, animator, _) = AnimatedPlayer(t);
        var steps = animator.SceneObject.GetComponent<CharacterStepObserver>()!;
        int left = 0, right = 0;
        steps.OnLeftStep += () => left++;
        steps.OnRightStep += () => right++;
        t.Frames(2);
        // This is checked before the stick is touched, so the later value of 5 must come from the
        // walking.
        Assert.Equal(0f, animator.GetFloat("Speed"));

        rig.Script.GamepadConnected = true;
        rig.Script.LeftStick = new Vector2(0, 1);
        t.Frames(60);

        Assert.Equal(5f, animator.GetFloat("Speed"), 4);
        // About a second of walking: two passes of the half-second clip.
        Assert.InRange(left, 2, 3);
        Assert.InRange(right, 2, 3);
    }

    /// <summary>
    /// Layers are counted from zero in the order the content lists them: 1 is Hitting and 2 is
    /// Swimming. With true, the way back starts from a half-finished blend, so the layer must turn
    /// round midway and still end at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_swimming_layer_blends_in_and_out_and_ends_where_it_was_last_sent(bool backToWalking, float finalWeight)
    {
        using var t = new TestWorld();
        var (_, animator, bridge) = AnimatedPlayer(t);
        t.Frames(1);

        bridge.ChangeToSwimming();
        t.Frames(6);
        float midway = animator.GetLayerWeight(2);
        // Six frames are a tenth of a second. A weight strictly between 0 and 1 shows that the
        // layer blends rather than jumps, and that the next call interrupts a blend still under
        // way.
        Assert.InRange(midway, 0.01f, 0.99f);
        if (backToWalking) bridge.ChangeToWalking();
        t.Frames(30);

        Assert.Equal(finalWeight, animator.GetLayerWeight(2), 4);
        // Hitting starts with weight 0 and must stay there, whichever way the swimming layer went.
        Assert.Equal(0f, animator.GetLayerWeight(1));
    }

    [Fact]
    public void The_carried_stack_sways_with_the_move_intensity()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var rig = t.Player(Vector3.Zero);
        // The tracker is added to the finished player and read through its base type, so the test
        // relies only on the intensity that type offers.
        ShiftIntensitySource sway = rig.Body.AddComponent<CharacterMoveIntensityTracker>();
        Assert.Equal(0f, sway.ShiftIntensity);

        // Half a push on the on-screen joystick.
        rig.Script.Press(new Vector2(600, 400)).MoveTo(new Vector2(600, 350), 1);
        t.Frames(3);
        // The drag covers 50 of the joystick's 100 pixels, so the intensity is 0.5 and the speed
        // is half of the base 5.
        Assert.Equal(0.5f, sway.ShiftIntensity, 4);
        Assert.Equal(2.5f, rig.Controller.CurrentMoveSpeed, 4);
    }
}
