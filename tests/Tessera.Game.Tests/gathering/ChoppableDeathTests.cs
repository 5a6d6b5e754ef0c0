/*
 * Kills a character built from content with one blow and checks where, when and in what state it
 * comes back. Character loads the object and runs it in before handing it over; each test then
 * moves it, hits it and counts frames through the death sequence. The tests tell three places
 * apart: where the character was created, where it died and a checkpoint. Enemies are held to the
 * first, the player to the other two.
 */
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using static Tessera.Game.Tests.Gathering.GatheringFixture;

namespace Tessera.Game.Tests.Gathering;

public class ChoppableDeathTests
{
    /// <summary>
    /// An empty component in the place of real movement, so a test can read from its Enabled flag
    /// whether the death sequence has switched movement off or on.
    /// </summary>
    private sealed class Mover : Component;

    private static (Choppable Body, ChoppableDeath Death, Mover Mover) Character(TestWorld t, bool isPlayer, bool canRespawn, Vector3 at)
    {
        string id = isPlayer ? "player" : "bandit";
        var c = Choppable(t, id, at, ToolType.Sword, maxHealth: 10, components: $$"""
            Mover: {}
            ChoppableDeath:
              isPlayer: {{(isPlayer ? "true" : "false")}}
              canRespawnn: {{(canRespawn ? "true" : "false")}}
              choppable: {ref: {{id}}, component: Choppable}
              choppableHealth: {ref: {{id}}, component: ChoppableHealth}
              body: {ref: {{id}}, component: SphereCollider}
              movement: {ref: {{id}}, component: Mover}
              scaleSettings: {EndScale: [0, 0, 0]}
              onGroundTime: 1
              respawnTime: 1
              beforeCanFightTime: 0.5
            {{(isPlayer ? "PlayerCheckpoint: {}" : "")}}
            """);
        // Runs before the caller moves the body, so the position given by at is where the
        // character stood when it started.
        t.Frames();
        return (c, c.GetComponent<ChoppableDeath>()!, c.GetComponent<Mover>()!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_comes_back_where_it_started_only_when_it_may(bool canRespawn)
    {
        using var t = new TestWorld();
        var (body, death, mover) = Character(t, isPlayer: false, canRespawn, new Vector3(3, 0, 4));
        body.Transform.Position = new Vector3(9, 0, 9); // wandered off, then killed
        // 20 damage against 10 health kills in one hit, so the sequence starts here and the frame
        // counts below run from this line.
        body.GetHit(new FloatReference(20f));
        t.Frames(150); // 2.5 s of the 2.9 s sequence
        Assert.True(death.IsDead);
        Assert.False(mover.Enabled);
        // 210 frames in all are 3.5 s, well past the 2.9 s sequence, so an enemy still dead now
        // stays dead.
        t.Frames(60);
        Assert.Equal(!canRespawn, death.IsDead);

        Assert.Equal(canRespawn, mover.Enabled);
        Assert.Equal(canRespawn, body.IsAttackable);
        Assert.Equal(canRespawn ? new Vector3(3, 0, 4) : new Vector3(9, 0, 9), body.Transform.Position);
        Assert.Equal(canRespawn ? 10f : 0f, HealthOf(body).CurrentHealth);
        Assert.Equal(canRespawn ? 1f : 0f, body.Transform.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_comes_back_at_the_last_checkpoint_or_where_it_fell(bool checkpointSet)
    {
        using var t = new TestWorld();
        var (body, _, _) = Character(t, isPlayer: true, canRespawn: true, Vector3.Zero);
        var flag = t.Create("flag");
        flag.Transform.Position = new Vector3(-5, 0, 2);
        // Without this call the expected place is (7, 0, 1), where the player fell, and not the
        // origin where it was created, as it would be for an enemy.
        if (checkpointSet) body.GetComponent<PlayerCheckpoint>()!.SetPlayerCheckpoint(flag.Transform);
        body.Transform.Position = new Vector3(7, 0, 1);
        body.GetHit(new FloatReference(20f));
        t.Frames(240);
        Assert.Equal(checkpointSet ? flag.Transform.Position : new Vector3(7, 0, 1), body.Transform.Position);
    }
}
