/*
 * Checks how a CharacterMover travels through static boxes: falling, sliding, stepping up,
 * stopping at walls and passing through triggers. The mover goes only where Move tells it to, so
 * each test supplies gravity as a downward part of the motion. Expected positions follow from the
 * box faces and the mover's radius of 0.4. Most tests press it lightly onto the floor first, so
 * that it is grounded before the motion under test.
 */
using System.Numerics;
using Tessera.Engine.Physics;

namespace Tessera.Engine.Tests.Physics;

public class CharacterMoverTests
{
    private static CharacterMover Character(PhysicsFixture f, Vector3 at)
    {
        var o = f.Scene.CreateObject("player");
        o.Transform.Position = at;
        var m = o.AddComponent<CharacterMover>();
        m.Radius = 0.4f;
        m.Height = 1.8f;
        // Half the height, so the capsule's lowest point is at the object's position and standing
        // on the floor means y = 0.
        m.Center = new Vector3(0f, 0.9f, 0f);
        return m;
    }

    private static PhysicsFixture Ground()
    {
        var f = new PhysicsFixture();
        // A hex-tile-like floor: its top is at y = 0.
        f.Box("floor", new Vector3(0f, -0.25f, 0f), new Vector3(40f, 0.5f, 40f));
        return f;
    }

    [Fact]
    public void Falls_onto_the_floor_and_reports_it_grounded()
    {
        var f = Ground();
        var m = Character(f, new Vector3(0f, 1f, 0f));
        Assert.False(m.IsGrounded);
        CollisionFlags flags = CollisionFlags.None;
        // Asks for 6 m of fall in all where only 1 m is free; flags keeps the result of the last
        // move alone, made when already on the floor.
        for (int i = 0; i < 60; i++) flags = m.Move(new Vector3(0f, -0.1f, 0f));
        Assert.True(m.IsGrounded);
        Assert.True((flags & CollisionFlags.Below) != 0);
        Assert.Equal(0f, m.Transform.Position.Y, 3);

        // Walking flat along the floor keeps it grounded without pressing into it.
        m.Move(new Vector3(0.5f, 0f, 0f));
        Assert.True(m.IsGrounded);
        Assert.Equal(0.5f, m.Transform.Position.X, 3);

        m.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // A move of zero length is enough to check the ground again from the new position.
        m.Move(Vector3.Zero);
        Assert.False(m.IsGrounded);
    }

    /// <summary>
    /// The starts are the corner where four tiles meet, a point 1 cm from the seam between two
    /// tiles, and the centre of a tile.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 1f)]
    [InlineData(1f, 1f)]
    public void Pressed_hard_onto_a_floor_of_touching_boxes_it_is_not_shoved_along_the_seams(float x, float z)
    {
        var f = new PhysicsFixture();
        // The remainder picks the X side and the whole division the Z side, giving tile centres at
        // -1 and 1 that touch at 0.
        for (int i = 0; i < 4; i++) f.Box($"tile {i}", new Vector3(i % 2 * 2f - 1f, -0.25f, i / 2 * 2f - 1f), new Vector3(2f, 0.5f, 2f));
        var m = Character(f, new Vector3(x, 0f, z));

        // A whole frame of gravity at once, with a little walking.
        m.Move(new Vector3(0.02f, -9.81f, 0.07f));

        var expected = new Vector3(x + 0.02f, 0f, z + 0.07f);
        Assert.True(Vector3.Distance(expected, m.Transform.Position) < 1e-3f, $"ended at {m.Transform.Position}");
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var f = Ground();
        // A wall across +X at x = 2 (its face at 1.75).
        f.Box("wall", new Vector3(2f, 1f, 0f), new Vector3(0.5f, 2f, 20f));
        var m = Character(f, Vector3.Zero);
        m.Move(new Vector3(0f, -0.01f, 0f));
        CollisionFlags flags = CollisionFlags.None;
        // Flags are collected over all the moves, so a side contact in any one of them is enough.
        for (int i = 0; i < 20; i++) flags |= m.Move(new Vector3(0.2f, -0.01f, 0.2f));
        var p = m.Transform.Position;
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.Equal(1.75f - 0.4f, p.X, 2);
        // 20 moves of 0.2 give the full 4 m along Z: the wall takes away only the X part.
        Assert.Equal(4f, p.Z, 2);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Does_not_tunnel_through_a_thin_wall_at_speed_and_steps_onto_a_low_ledge()
    {
        var f = Ground();
        f.Box("thin", new Vector3(3f, 1f, 0f), new Vector3(0.05f, 2f, 4f));
        var m = Character(f, Vector3.Zero);
        m.Move(new Vector3(0f, -0.01f, 0f));
        // A single 10 m move against a wall 0.05 thick: testing only the end position would miss
        // the wall.
        m.Move(new Vector3(10f, 0f, 0f));
        Assert.True(m.Transform.Position.X < 3f - 0.4f + 0.01f);

        // A neighbouring tile 0.2 m higher: climbed, since the step height is 0.3.
        var g = Ground();
        g.Box("higher-tile", new Vector3(5f, 0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        var c = Character(g, Vector3.Zero);
        c.Move(new Vector3(0f, -0.01f, 0f));
        // Asks for 6 m in all, enough to pass the edge at x = 3 and end beyond x = 5 on the higher
        // tile.
        for (int i = 0; i < 30; i++) c.Move(new Vector3(0.2f, -0.05f, 0f));
        Assert.True(c.Transform.Position.X > 5f);
        Assert.Equal(0.2f, c.Transform.Position.Y, 2);
        Assert.True(c.IsGrounded);

        // Too high to climb: it stays in front.
        var h = Ground();
        h.Box("cliff", new Vector3(5f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
        var d = Character(h, Vector3.Zero);
        d.Move(new Vector3(0f, -0.01f, 0f));
        for (int i = 0; i < 30; i++) d.Move(new Vector3(0.2f, -0.05f, 0f));
        // The cliff's face is at x = 3 and its top 1 m up, so the mover stops one radius short, at
        // 2.6.
        Assert.Equal(3f - 0.4f, d.Transform.Position.X, 2);
    }

    [Fact]
    public void Triggers_do_not_block_the_mover_but_report_it()
    {
        var f = Ground();
        var zone = f.Box("zone", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 1f), trigger: true);
        var m = Character(f, Vector3.Zero);
        m.Move(new Vector3(2f, -0.01f, 0f));
        Assert.Equal(2f, m.Transform.Position.X, 3);
        f.World.RunFrames(2);
        Assert.Equal(1, f.Physics.TriggerPairCount);
        var buffer = new Collider[4];
        // Leaving out triggers removes the zone from the result, so the one hit is the mover,
        // which is itself a collider.
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(2f, 1f, 0f), 0.1f, LayerMasks.All, buffer, TriggerQuery.Exclude));
        Assert.Same(m, buffer[0]);
        Assert.True(zone.IsRegistered);
    }
}
