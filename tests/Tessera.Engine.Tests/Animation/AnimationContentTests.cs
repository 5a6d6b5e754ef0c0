/*
 * Checks that an animator controller and its clips, written purely as YAML, load and play on an
 * object from a scene file. The content goes from an inline source through ContentDatabase into
 * the world's scene list, the scene is loaded, and the animator is then driven by parameter and
 * layer weight. BlowCounter sits on the same object and records the clip's events. The log is
 * captured so that the test can also demand a run without warnings.
 */
using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Animation;

public sealed class AnimationContentTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sinks are shared static state, so Dispose has to put a console sink back for the tests
    /// that follow.
    /// </summary>
    public AnimationContentTests() => EngineLog.SetSinks(_log);

    public void Dispose() => EngineLog.SetSinks(new ConsoleLogSink());

    public sealed class BlowCounter : Component
    {
        public readonly List<string> Blows = new();

        /// <summary>
        /// Reached by name from the clip's event, whose stringParameter arrives as the argument.
        /// Renaming it means changing the YAML too.
        /// </summary>
        private void CallHit(string tool) => Blows.Add(tool);
    }

    [Fact]
    public void A_controller_and_its_clips_written_as_content_play_on_a_scene_object()
    {
        var db = ContentDatabase.Load(new InlineContentSource(
            ("assets.yaml", """
                assets:
                  - id: idle
                    kind: AnimationClip
                    length: 1
                    loop: true
                    waves: [{path: Arm, property: Position, amplitude: [0, 0.1, 0], cycles: 1}]
                  - id: chop
                    kind: AnimationClip
                    length: 0.5
                    loop: true
                    tracks:
                      - path: Arm
                        property: EulerRotation
                        interpolation: Smooth
                        keys: [{time: 0, value: [0, 0, 0]}, {time: 0.25, value: [-80, 0, 0]}, {time: 0.5, value: [0, 0, 0]}]
                    events: [{time: 0.25, function: CallHit, stringParameter: axe}]
                  - id: player
                    kind: AnimatorController
                    parameters: [{name: chopAxe, type: Bool}]
                    clips: [idle, chop]
                    layers:
                      - name: Base
                        states: [{name: Idle, clip: idle}]
                      - name: Hitting
                        defaultWeight: 0
                        states: [{name: Rest}, {name: Chop, clip: chop}]
                        transitions:
                          - {from: Rest, to: Chop, duration: 0, conditions: [{parameter: chopAxe, mode: If}]}
                          - {from: Chop, to: Rest, duration: 0.1, conditions: [{parameter: chopAxe, mode: IfNot}]}
                """),
            ("scenes/s.yaml", """
                scene: s
                objects:
                  - id: hero
                    components:
                      Animator: {controller: {asset: player}}
                      BlowCounter: {}
                    children:
                      - id: Arm
                """)));
        // Load collects content errors in a list, so they are shown here before a missing asset
        // can cause a less clear failure below.
        Assert.True(db.Errors.Count == 0, string.Join("\n", db.Errors));
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        // Fills the scene list, which LoadScene(0) then indexes.
        db.AddBuildOrderTo(world.Scenes);
        var scene = world.Scenes.LoadScene(0).Scene!;
        var hero = scene.Find("hero")!;
        var animator = hero.GetComponent<Animator>()!;

        animator.SetBool("chopAxe", true);
        // The layer starts at weight 0, where its events would not fire by default.
        animator.SetLayerWeight(animator.GetLayerIndex("Hitting"), 1f);
        world.RunFrames(60, 1f / 60f);

        Assert.Equal("Chop", animator.GetCurrentStateName(1));
        // Sixty frames make one second, which is two passes of the 0.5 s clip. The event falls at
        // about 0.25 s and 0.75 s, well away from the end, so a frame of delay on entry does not
        // change the count.
        Assert.Equal(["axe", "axe"], hero.GetComponent<BlowCounter>()!.Blows);
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
    }
}
