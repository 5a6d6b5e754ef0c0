using TarnGames.TileSystem;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Combat;

/// <summary>
/// The camp on the shipped island, opened along with the tiles that lead there; she walks up from the east beach
/// (her last checkpoint) through the ridge's foot to the kiln yard, out of the bandits' reach.
/// </summary>
public sealed class BanditTests : IDisposable
{
    private readonly IslandFixture _f = new();
    private readonly SceneObject[] _bandits;

    public BanditTests()
    {
        foreach (var id in new[] { "RidgeFoot", "ClayShore", "ClayFlats", "KilnYard", "BanditCamp" }) _f.Tile(id).Buy();
        _f.Run.World.RunFrames(200);
        _bandits = [_f.Island.Find("bandit-0")!, _f.Island.Find("bandit-1")!, _f.Island.Find("bandit-2")!];
        Assert.True(_f.Driver.WalkTo(_f.Tile("BeachEast").Transform.Position, maxFrames: 600));
        Assert.True(_f.Driver.WalkTo(_f.Tile("RidgeFoot").Transform.Position, maxFrames: 600));
        Assert.True(_f.Driver.WalkTo(KilnYard, maxFrames: 600));
        Assert.True(_f.Driver.WalkTo(Start, maxFrames: 600), $"stuck at {_f.Player.Transform.Position} on the way to {Start}");
        // Crossing the yard may have drawn one to the edge of his camp: all are back at their posts before a test.
        Assert.True(_f.Run.World.RunUntil(() => _bandits.All(AtPost), 600));
    }

    public void Dispose() => _f.Dispose();

    private Vector3 KilnYard => _f.Tile("KilnYard").Transform.Position;

    // The far side of the kiln yard from the camp, beyond every bandit's search radius.
    private Vector3 Start => KilnYard + new Vector3(-1.1f, 0f, -0.8f);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static bool AtPost(SceneObject bandit)
        => Vector3.Distance(Flat(bandit.Transform.Position), Flat(bandit.GetComponent<EnemyBehaviour>()!.EnemySpawnPoint)) < 0.1f;

    private ChoppableHealth PlayerHealth => _f.Get<ChoppableHealth>();

    private PlayerDeath Death => _f.Get<PlayerDeath>();

    // Only one bandit stays: a fight against one shows each step plainly.
    private SceneObject Alone(int index)
    {
        for (int i = 0; i < _bandits.Length; i++) if (i != index) _bandits[i].SetActive(false);
        return _bandits[index];
    }

    [Fact]
    public void A_bandit_waits_chases_strikes_is_knocked_back_falls_to_two_blows_drops_money_and_returns_to_his_post()
    {
        var world = _f.Run.World;
        var bandit = Alone(2);
        var behaviour = bandit.GetComponent<EnemyBehaviour>()!;
        var health = bandit.GetComponent<ChoppableHealth>()!;
        var post = bandit.Transform.Position;
        Assert.Equal(Flat(post), Flat(behaviour.EnemySpawnPoint));
        Assert.IsType<Enemy_LookForPlayerState>(behaviour.ActiveState);

        // Out of his reach he stays at his post.
        world.RunFrames(120);
        Assert.Equal(Flat(post), Flat(bandit.Transform.Position));

        // She steps towards him; once she is within his search radius he comes for her, as far as his camp's ground
        // goes, and she walks on to meet him.
        Assert.True(_f.Driver.WalkTo(post, () => behaviour.ActiveState is Enemy_ChasePlayerState, 300), "he never gave chase");
        Assert.InRange(Vector3.Distance(Flat(_f.Player.Transform.Position), Flat(post)), 3f, behaviour.SearchRadius + 0.5f);
        Assert.True(_f.Driver.WalkTo(post, () => Vector3.Distance(Flat(_f.Player.Transform.Position), Flat(bandit.Transform.Position)) < 1.3f, 300));

        // Standing her ground she trades blows with him: his lower her bar, hers push him back and fell him in two.
        var images = new List<Image>();
        _f.Player.GetComponentsInChildren(images, includeInactive: true);
        var bar = images.Single(i => i.SceneObject.Name == "health-fill");
        int blows = 0, hitFrame = -1, frame = 0;
        float pushedBack = 0f;
        Vector3 before = default, back = default;
        bandit.GetComponent<Choppable>()!.GotHit += _ =>
        {
            if (blows++ > 0) return;
            before = bandit.Transform.Position;
            back = -bandit.Transform.Forward;
            hitFrame = frame;
        };
        int died = 0;
        health.ChoppableDied += () => died++;
        float lowest = 1f;
        for (; frame < 600 && died == 0; frame++)
        {
            world.RunFrames(1);
            lowest = MathF.Min(lowest, bar.FillAmount);
            // The push takes a few frames; measured once it has run.
            if (hitFrame >= 0 && frame == hitFrame + 12) pushedBack = Vector3.Dot(Flat(bandit.Transform.Position - before), Flat(back));
        }
        Assert.Equal(1, died);
        Assert.Equal(2, blows);
        Assert.True(PlayerHealth.CurrentHealth < PlayerHealth.MaxHealth, "he never struck her");
        Assert.True(lowest < 0.99f, $"her bar stayed at {lowest}");
        Assert.InRange(pushedBack, 0.3f, 0.6f);
        Assert.IsType<Enemy_DeathState>(behaviour.ActiveState);

        // He lies, vanishes and leaves bills that she picks up, then is back at his post, whole, a while later.
        var coins = _f.Wallet()["coins"];
        world.RunUntil(() => !bandit.GetComponent<EnemyBehaviour>()!.Enabled, 200);
        world.RunFrames(240);
        Assert.True(_f.Wallet()["coins"] >= coins + 3, $"picked up {_f.Wallet()["coins"] - coins} coins");
        Assert.True(world.RunUntil(() => behaviour.ActiveState is Enemy_LookForPlayerState or Enemy_ChasePlayerState && behaviour.Enabled, 1600));
        Assert.True(Vector3.Distance(Flat(post), Flat(bandit.Transform.Position)) < 0.6f, $"back at {bandit.Transform.Position}, post {post}");
        Assert.Equal(health.MaxHealth, health.CurrentHealth);
        Assert.Equal(0, _f.Run.Errors);
    }

    [Fact]
    public void Felled_by_the_band_she_lies_without_controls_and_wakes_at_her_checkpoint_once()
    {
        var world = _f.Run.World;
        var checkpoint = _f.Island.Find("checkpoint-beach-east")!.Transform.Position;
        // She walks into the camp and stands there with her back to them: they cut her down.
        var camp = _f.Tile("BanditCamp").Transform.Position;
        Assert.True(_f.Driver.WalkTo(KilnYard + (camp - KilnYard) * 0.6f, maxFrames: 300));
        _f.Driver.Hold(Vector3.Normalize(Flat(KilnYard - camp)) * 0.15f, 6);
        int died = 0, restored = 0, respawns = 0;
        PlayerHealth.ChoppableDied += () => died++;
        Death.ControlsRestored += () => restored++;
        var blackout = _f.Find<WaterTimeChecker>("water-respawn");
        blackout.PlayerRespawned += () => respawns++;
        Assert.True(world.RunUntil(() => died > 0, 1200), $"still standing with {PlayerHealth.CurrentHealth}");

        // Dead: no controls, further blows and a shark's catch change nothing.
        Assert.True(Death.ControlsHidden);
        Assert.False(_f.Player.GetComponentInChildren<JoystickInputBinder>(true)!.Enabled);
        world.RunFrames(20);
        _f.Player.GetComponent<Choppable>()!.GetHit(new FloatReference(5f));
        blackout.RespawnPlayer();
        Assert.True(world.RunUntil(() => _f.BlackScreen.Color.A > 0.99f, 300));
        Assert.True(world.RunUntil(() => restored > 0, 600));
        world.RunFrames(300);

        Assert.Equal(1, died);
        Assert.Equal(1, restored);
        Assert.Equal(0, respawns);
        Assert.Equal(Flat(checkpoint), Flat(_f.Player.Transform.Position));
        Assert.Equal(PlayerHealth.MaxHealth, PlayerHealth.CurrentHealth);
        Assert.Equal(0f, _f.BlackScreen.Color.A, 0.01f);
        var before = _f.Player.Transform.Position;
        _f.Driver.Hold(new Vector3(-1f, 0f, 0f), 30);
        Assert.True(_f.Player.Transform.Position.X < before.X - 0.5f, "the stick does not walk her after waking");
        Assert.Equal(0, _f.Run.Errors);
    }

    [Fact]
    public void Losing_her_he_walks_back_to_his_post_and_looks_out_again_and_gives_chase_when_she_returns()
    {
        var world = _f.Run.World;
        var bandit = Alone(2);
        var behaviour = bandit.GetComponent<EnemyBehaviour>()!;
        var post = behaviour.EnemySpawnPoint;
        Assert.True(_f.Driver.WalkTo(post, () => behaviour.ActiveState is Enemy_ChasePlayerState, 300));
        world.RunFrames(40);
        Assert.True(Vector3.Distance(Flat(post), Flat(bandit.Transform.Position)) > 0.5f, "he never left his post");

        // She goes, quicker than he walks; he turns home and, once there, looks out again.
        Assert.True(_f.Driver.WalkTo(KilnYard, maxFrames: 300));
        Assert.True(_f.Driver.WalkTo(_f.Tile("RidgeFoot").Transform.Position, maxFrames: 300));
        Assert.True(world.RunUntil(() => behaviour.ActiveState is Enemy_LookForPlayerState && AtPost(bandit), 300), $"not home: {bandit.Transform.Position}");
        world.RunFrames(60);
        Assert.True(AtPost(bandit));

        Assert.True(_f.Driver.WalkTo(KilnYard, () => behaviour.ActiveState is Enemy_ChasePlayerState, 300) || _f.Driver.WalkTo(post, () => behaviour.ActiveState is Enemy_ChasePlayerState, 300),
            "he did not come for her the second time");
        Assert.Equal(0, _f.Run.Errors);
    }
}
