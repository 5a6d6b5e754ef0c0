/*
 * Checks how queued attention stops take the view from a follow camera, hold it for their time and
 * hand it back. Each Rig builds a world with two views for AttentionCamera to alternate between
 * and an input object that is inactive during a sequence. Tests queue stops through the static
 * AttentionCamera and step with Rig.Frame, which logs the live view; Runs shortens that log for
 * comparison. The attention camera must exist before a stop is queued, and the stop takes effect
 * only on the next frame.
 */
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.CameraSystem;

public class AttentionCameraTests
{
    /// <summary>A follow camera on the player, a brain, the attention camera's two views and a blocked input object.</summary>
    private sealed class Rig
    {
        public readonly TestWorld T = new();
        public readonly Transform Player;
        public readonly Transform Camera;
        public readonly VirtualCamera ViewA, ViewB;
        public readonly SceneObject Input;
        /// <summary>
        /// Holds one letter per Frame call. Stepping T.Frames directly, as the constructor does,
        /// adds nothing here.
        /// </summary>
        public readonly List<string> Events = new();

        public Rig()
        {
            Player = T.Create("player").Transform;
            var cam = T.Create("camera");
            cam.AddComponent<Camera>();
            var follow = cam.AddComponent<FollowCamera>();
            follow.Target = Player;
            follow.Offset = new Vector3(0, 10, -10);
            // Half a second is 32 frames of 1/64 s, so a test must step further than that before
            // it expects the camera to have arrived.
            cam.AddComponent<CameraBrain>().BlendTime = 0.5f;
            Camera = cam.Transform;

            // The attention camera finds its views by id, so the refs, the children's ids and the
            // two lookups below must agree.
            T.Load("""
                - id: attention
                  components:
                    AttentionCamera: {camera1: {ref: view a, component: VirtualCamera}, camera2: {ref: view b, component: VirtualCamera}}
                  children:
                    - {id: view a, components: {VirtualCamera: {}}}
                    - {id: view b, components: {VirtualCamera: {}}}
                """);
            ViewA = T.Get<VirtualCamera>("view a");
            ViewB = T.Get<VirtualCamera>("view b");

            var body = T.Create("body");
            // The body stays inactive until InputObject is set, so the blocker first becomes
            // active with its reference already in place.
            body.SetActive(false);
            Input = T.Create("input", body.Transform);
            body.AddComponent<AttentionCameraInputBlocker>().InputObject = Input;
            body.SetActive(true);
            T.Frames(5);
        }

        public Transform At(string name, float x)
        {
            var t = T.Create(name).Transform;
            t.Position = new Vector3(x, 0, 0);
            return t;
        }

        public void Frame()
        {
            // A binary fraction of a second, so stop times count out to whole frames.
            T.Frames(1, 1f / 64f);
            // The full name is needed: a sibling namespace, Tessera.Game.Tests.CameraRig, would
            // otherwise be found before the type brought in by the using directive.
            var live = Tessera.Engine.Rendering.CameraRig.Of(T.World).Live;
            Events.Add(live == ViewA ? "A" : live == ViewB ? "B" : "-");
        }
    }

    [Fact]
    public void Two_stops_queued_in_one_frame_show_in_order_on_alternate_views_with_input_blocked_from_begin_to_end()
    {
        var rig = new Rig();
        var rest = rig.Camera.Position;
        int begins = 0, ends = 0;
        Action begin = () => begins++, end = () => ends++;
        AttentionCamera.AddAttentionBeginListener(begin);
        AttentionCamera.AddAttentionEndListener(end);
        try
        {
            var focused = new List<(string Stop, bool Active)>();
            var first = new AttentionCameraSettings { TargetTransform = rig.At("first", 20), AttentionTime = 1f };
            var second = new AttentionCameraSettings { TargetTransform = rig.At("second", -20), AttentionTime = 0.5f };
            // The callback reads HasAttention when it runs, so the list records both the order of
            // the stops and whether attention had already begun at that moment.
            AttentionCamera.EnqueueAttentionTarget(first, () => focused.Add(("first", AttentionCamera.HasAttention)));
            AttentionCamera.EnqueueAttentionTarget(second, () => focused.Add(("second", AttentionCamera.HasAttention)));
            Assert.False(AttentionCamera.HasAttention); // it starts at the camera's next step

            rig.Frame();
            Assert.Equal([("first", true)], focused); // called as the camera turns, not after the blend
            Assert.Equal(1, begins);
            Assert.False(rig.Input.ActiveSelf);
            Assert.Same(first, AttentionCamera.CurrentStop);

            for (int i = 0; i < 59; i++) rig.Frame();
            // This is frame 60, past the 32-frame blend and before the stop runs out after frame
            // 64, so the camera must sit exactly at the target plus its offset.
            Assert.Equal(new Vector3(20, 0, 0) + first.FollowOffset, rig.Camera.Position); // arrived and staying
            for (int i = 0; i < 4; i++) rig.Frame();

            rig.Frame(); // 1 s is up: straight on to the second stop, no new begin
            Assert.Same(second, AttentionCamera.CurrentStop);
            Assert.Equal(2, focused.Count);
            Assert.Equal(1, begins);
            Assert.Equal(0, ends);
            Assert.False(rig.Input.ActiveSelf);

            // The second stop took over on frame 65 and its 0.5 s covers frames 65 to 96. The last
            // step of this loop is frame 97, which ends the sequence.
            for (int i = 0; i < 32; i++) rig.Frame();
            Assert.Equal(1, ends);
            Assert.False(AttentionCamera.HasAttention);
            Assert.True(rig.Input.ActiveSelf);
            Assert.False(rig.ViewA.SceneObject.ActiveSelf || rig.ViewB.SceneObject.ActiveSelf);
            // One view each, in turn, then the follow camera again.
            Assert.Equal("B*64 A*32 -", Runs(rig.Events));

            for (int i = 0; i < 60; i++) rig.Frame(); // the blend back is over
            Assert.True(Vector3.Distance(rest, rig.Camera.Position) < 0.05f, $"{rig.Camera.Position}");
            Assert.Equal(1, begins);
            Assert.Equal(1, ends);
        }
        finally
        {
            AttentionCamera.RemoveAttentionBeginListener(begin);
            AttentionCamera.RemoveAttentionEndListener(end);
        }
    }

    [Theory]
    // stops (n: none, t: with a target, o: no target; the number is its time), frames with attention
    [InlineData("t0", 1)]          // a zero time still shows the stop for one frame
    [InlineData("n t0.5", 32)]     // a missing stop is skipped
    [InlineData("o0.5", 32)]       // no target: the camera holds still for the stop's time
    [InlineData("t0.25 o0.25", 32)]
    public void Each_stop_holds_the_camera_for_its_time(string stops, int framesWithAttention)
    {
        var rig = new Rig();
        foreach (var s in stops.Split(' '))
        {
            // For "n" the null branch is taken, so the parse below never sees the empty text after
            // the letter.
            AttentionCamera.EnqueueAttentionTarget(s[0] == 'n' ? null : new AttentionCameraSettings
            {
                TargetTransform = s[0] == 't' ? rig.At("stop", 12) : null,
                AttentionTime = float.Parse(s[1..], System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        int frames = 0;
        // 120 frames outlast the longest case, so the count also shows that the sequence ended:
        // "t0.25 o0.25" gives 16 + 16 = 32 frames with attention and 88 without.
        for (int i = 0; i < 120; i++)
        {
            rig.Frame();
            if (AttentionCamera.HasAttention) frames++;
            else Assert.True(rig.Input.ActiveSelf);
        }
        Assert.Equal(framesWithAttention, frames);
        Assert.True(rig.Input.ActiveSelf);
    }

    [Fact]
    public void A_stop_without_a_target_holds_the_view_where_it_is()
    {
        var rig = new Rig();
        // The follow camera gets time to settle, so that any later movement can be put down to the
        // stop.
        rig.T.Frames(60);
        var rest = rig.Camera.Position;
        // Both views are put far from the resting camera, so a stop that used a view's old
        // position would move the camera well beyond the 0.01 tolerance.
        rig.ViewA.Transform.Position = new Vector3(50, 50, 50); // wherever a view was left
        rig.ViewB.Transform.Position = new Vector3(-50, 50, 50);
        AttentionCamera.EnqueueAttentionTarget(new AttentionCameraSettings { AttentionTime = 1f });
        // 60 frames stay inside the stop's 64, which is why input must still be blocked after the
        // loop.
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
            Assert.True(Vector3.Distance(rest, rig.Camera.Position) < 0.01f, $"{rig.Camera.Position}");
        }
        Assert.False(rig.Input.ActiveSelf);
    }

    [Fact]
    public void A_stop_asked_for_during_a_sequence_joins_it()
    {
        var rig = new Rig();
        int begins = 0;
        Action begin = () => begins++;
        AttentionCamera.AddAttentionBeginListener(begin);
        try
        {
            AttentionCamera.EnqueueAttentionTarget(new AttentionCameraSettings { TargetTransform = rig.At("a", 10), AttentionTime = 0.5f });
            for (int i = 0; i < 10; i++) rig.Frame();
            // Queued after frame 10, while the first stop still has 22 frames to go. It must wait
            // its turn without cutting that stop short or raising a second begin.
            AttentionCamera.EnqueueAttentionTarget(new AttentionCameraSettings { TargetTransform = rig.At("b", -10), AttentionTime = 0.5f });
            for (int i = 0; i < 80; i++) rig.Frame();
            // The runs add up to the 90 frames stepped: 32 for each stop, then 26 on the follow
            // camera.
            Assert.Equal("B*32 A*32 -*26", Runs(rig.Events));
            Assert.Equal(1, begins);
        }
        finally
        {
            AttentionCamera.RemoveAttentionBeginListener(begin);
        }
    }

    [Fact]
    public void Without_an_attention_camera_a_stop_is_dropped()
    {
        // A bare world is used instead of a Rig, because a Rig would bring an attention camera
        // with it.
        using var t = new TestWorld();
        AttentionCamera.EnqueueAttentionTarget(new AttentionCameraSettings { TargetTransform = t.Create("x").Transform });
        t.Frames(3);
        Assert.False(AttentionCamera.HasAttention);
        Assert.Equal(0, AttentionCamera.QueuedCount);
    }

    // "AAAB-" -> "A*3 B -"
    private static string Runs(List<string> events)
    {
        var parts = new List<string>();
        // There is no step in the loop header: i jumps to the end of each run. The inner loop
        // advances j at least once, so this always ends, and an empty list gives an empty string.
        for (int i = 0; i < events.Count;)
        {
            int j = i;
            while (j < events.Count && events[j] == events[i]) j++;
            // A run of one is written without a count, so a lone "-" in an expected string means
            // exactly one frame without a view.
            parts.Add(j - i == 1 ? events[i] : $"{events[i]}*{j - i}");
            i = j;
        }
        return string.Join(" ", parts);
    }
}
