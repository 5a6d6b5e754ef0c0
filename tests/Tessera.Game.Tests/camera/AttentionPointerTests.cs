using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.CameraSystem;

public class AttentionPointerTests
{
    /// <summary>The pointer with its arrow (a model child that bobs) and its path (a strip from the player).</summary>
    private sealed class Markers : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly Transform Player;
        public readonly WorldSpaceAttentionPointer Arrow;
        public readonly Transform Model;
        public readonly WorldSpaceAttentionPath Path;
        public readonly Transform Strip;
        public readonly Material Shared;
        public readonly MeshRenderer StripRenderer;

        public Markers()
        {
            var content = T.Load("""
                - {id: player}
                - id: pointer
                  components:
                    AttentionPointer: {attentionArrow: {ref: arrow, component: WorldSpaceAttentionPointer}, attentionPath: {ref: path, component: WorldSpaceAttentionPath}}
                  children:
                    - id: arrow
                      components: {WorldSpaceAttentionPointer: {animatedPointerTransform: {ref: arrow-model}}}
                      children: [{id: arrow-model}]
                    - id: path
                      components:
                        WorldSpaceAttentionPath:
                          sourceTransform: {ref: player}
                          pathTransform: {ref: strip}
                          meshTransform: {ref: strip-mesh}
                          pathRenderer: {ref: strip-mesh, component: MeshRenderer}
                          scaleAdjustMultiplier: 4
                          groundOffsetY: 0.4
                      children:
                        - id: strip
                          children: [{id: strip-mesh, scale: [0.5, 1, 1], components: {MeshRenderer: {material: path}}}]
                """, "assets:\n  - {id: path, kind: MaterialAsset, color: [1, 0.5, 0, 1]}\n");
            Shared = content.GetAsset<MaterialAsset>("path").Material;
            Player = T.Scene.Find("player")!.Transform;
            Arrow = T.Get<WorldSpaceAttentionPointer>("arrow");
            Model = T.Scene.Find("arrow-model")!.Transform;
            Path = T.Get<WorldSpaceAttentionPath>("path");
            Strip = T.Scene.Find("strip")!.Transform;
            StripRenderer = T.Get<MeshRenderer>("strip-mesh");
            T.Frames(1);
        }

        public Transform At(string name, float x, float y, float z)
        {
            var t = T.Create(name).Transform;
            t.Position = new Vector3(x, y, z);
            return t;
        }

        public bool ArrowShown => Model.SceneObject.ActiveInHierarchy;

        public bool PathShown => Strip.SceneObject.ActiveInHierarchy;

        public float Repeats => StripRenderer.Material!.GetFloat(WorldSpaceAttentionPath.MaterialScaleProperty, -1f);

        public void Dispose() => T.Dispose();
    }

    [Theory]
    // first markers, second markers: where each marker points after both (a = first target, b = second, - = none)
    [InlineData(AttentionPointerSettings.PointerFlags.Both, AttentionPointerSettings.PointerFlags.Path, "a", "b")]
    [InlineData(AttentionPointerSettings.PointerFlags.Both, AttentionPointerSettings.PointerFlags.Arrow, "b", "a")]
    [InlineData(AttentionPointerSettings.PointerFlags.Arrow, AttentionPointerSettings.PointerFlags.Both, "b", "b")]
    [InlineData(AttentionPointerSettings.PointerFlags.Arrow, AttentionPointerSettings.PointerFlags.Arrow, "b", "-")]
    public void A_marker_whose_bit_is_not_set_keeps_its_old_target(
        AttentionPointerSettings.PointerFlags first, AttentionPointerSettings.PointerFlags second, string arrow, string path)
    {
        using var m = new Markers();
        var a = m.At("a", 5, 0, 0);
        var b = m.At("b", -5, 0, 0);
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = a, Pointer = first });
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = b, Pointer = second });
        m.T.Frames(1);

        string Name(Transform? t) => t == a ? "a" : t == b ? "b" : "-";
        Assert.Equal(arrow, Name(m.Arrow.TargetTransform));
        Assert.Equal(path, Name(m.Path.DestinationTransform));
        Assert.Equal(path != "-", m.PathShown);
        Assert.True(m.ArrowShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arrow_bobs_over_its_target_and_follows_it_only_when_asked(bool follow)
    {
        using var m = new Markers();
        var target = m.At("cart", 3, 0.5f, 4);
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, PointerOffset = new Vector3(0, 2, 0), Follow = follow });
        Assert.Equal(target.Position, m.Arrow.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), m.Model.LocalPosition);

        target.Position = new Vector3(-6, 0.5f, 1);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            m.T.Frames(1);
            low = MathF.Min(low, m.Model.LocalPosition.Y);
            high = MathF.Max(high, m.Model.LocalPosition.Y);
            Assert.Equal(0f, m.Model.LocalPosition.X);
        }
        // Between the pointer offset and the animation offset (0, 1, 0), both absolute.
        Assert.InRange(low, 0.99f, 1.05f);
        Assert.InRange(high, 1.95f, 2.0f);
        Assert.Equal(follow ? target.Position : new Vector3(3, 0.5f, 4), m.Arrow.Transform.Position);
    }

    [Fact]
    public void Clearing_hides_both_markers_and_stops_the_bob()
    {
        using var m = new Markers();
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = m.At("site", 0, 0, 8) });
        m.T.Frames(10);
        Assert.True(m.ArrowShown && m.PathShown);

        AttentionPointer.ClearTarget();
        Assert.False(m.ArrowShown);
        Assert.False(m.PathShown);
        Assert.Null(AttentionPointer.Current);
        var still = m.Model.LocalPosition;
        m.T.Frames(20);
        Assert.Equal(still, m.Model.LocalPosition);
    }

    [Fact]
    public void A_target_with_an_anchor_is_pointed_at_through_it_even_when_the_anchor_comes_later()
    {
        using var m = new Markers();
        var site = m.At("site", 0, 0, 10);
        var ring = m.At("ring", 0, 0, 7);
        var other = m.At("other", 5, 0, 0);
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = site });
        Assert.Same(site, m.Arrow.TargetTransform);

        site.SceneObject.AddComponent<AttentionAnchor>().Point = ring;
        Assert.Same(ring, m.Arrow.TargetTransform);
        Assert.Same(ring, m.Path.DestinationTransform);
        Assert.Same(site, AttentionPointer.Current!.TargetTransform);

        // An anchor set on something else leaves the markers alone.
        other.SceneObject.AddComponent<AttentionAnchor>().Point = site;
        Assert.Same(ring, m.Arrow.TargetTransform);
    }

    [Theory]
    // player, target: the strip's length on the ground and the texture's repeat count (4 x 0.5 x 0.5 / 1 = 1 a unit)
    [InlineData(0f, 0f, 0f, 3f, 2f, 4f, 5f)]
    [InlineData(1f, 1.5f, 1f, 1f, 7f, 1f, 0f)] // straight above: length 0, no repeats
    [InlineData(-2f, 0.4f, 0f, 10f, 0f, 5f, 13f)]
    public void The_path_lies_flat_from_the_player_to_the_target_and_repeats_its_texture_by_length(
        float px, float py, float pz, float tx, float ty, float tz, float length)
    {
        using var m = new Markers();
        m.Player.Position = new Vector3(px, py, pz);
        var target = m.At("site", tx, ty, tz);
        AttentionPointer.SetTarget(new AttentionPointerSettings { TargetTransform = target, Pointer = AttentionPointerSettings.PointerFlags.Path });
        m.T.Frames(1);

        Assert.Equal(length, m.Strip.LocalScale.Z, 3);
        Assert.Equal(new Vector3(px, 0.4f, pz), m.Strip.Position);
        Assert.Equal(length, m.Repeats, 3);
        if (length > 0f)
        {
            var along = Vector3.Transform(Vector3.UnitZ, m.Strip.Rotation);
            Assert.Equal(Vector3.Normalize(new Vector3(tx - px, 0, tz - pz)).X, along.X, 3);
            Assert.Equal(0f, along.Y, 3);
        }
        // The repeat count is the strip's own, not written into the material other renderers share.
        Assert.Equal(-1f, m.Shared.GetFloat(WorldSpaceAttentionPath.MaterialScaleProperty, -1f));

        // She walks; the strip keeps up.
        m.Player.Position = new Vector3(tx, 0, tz - 2);
        m.T.Frames(1);
        Assert.Equal(2f, m.Strip.LocalScale.Z, 3);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 180f)]
    public void A_billboard_turns_about_the_vertical_axis_toward_the_camera(bool backward, float turn)
    {
        using var t = new TestWorld();
        t.Load("- {id: camera, position: [0, 12, -10], components: {Camera: {}}}\n"
            + $"- {{id: sign, position: [0, 1, 0], components: {{UIFaceCamera: {{rotateBackward: {(backward ? "true" : "false")}}}}}}}\n");
        var sign = t.Scene.Find("sign")!;
        t.Frames(1);

        var forward = Vector3.Transform(Vector3.UnitZ, sign.Transform.Rotation);
        var toward = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
        Assert.Equal(toward.X, forward.X, 3);
        Assert.Equal(0f, forward.Y, 3);
        Assert.Equal(toward.Z, forward.Z, 3);
    }
}
