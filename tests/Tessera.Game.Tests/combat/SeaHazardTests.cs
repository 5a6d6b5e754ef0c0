using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Combat;

/// <summary>Out past the shallows she swims, the sharks come, and a catch brings her back to the beach.</summary>
public sealed class SeaHazardTests : IDisposable
{
    private readonly IslandFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SharksManager Sharks => _f.Find<SharksManager>("sharks");

    private WaterTimeChecker Blackout => _f.Find<WaterTimeChecker>("water-respawn");

    [Fact]
    public void Swimming_out_the_sharks_wait_then_catch_her_and_she_is_back_at_her_checkpoint_with_nothing_lost()
    {
        var world = _f.Run.World;
        // Her last checkpoint is the west beach; then she walks out to sea from it, south-west.
        var west = _f.Tile("BeachWest").Transform.Position;
        Assert.True(_f.Driver.WalkTo(west, maxFrames: 600));
        var checkpoint = _f.Island.Find("checkpoint-beach-west")!.Transform.Position;
        _f.Resource("wood").Amount = 7;
        _f.Resource("stone").Amount = 3;
        var wallet = _f.Wallet();
        var bought = _f.BoughtTiles();

        var deep = _f.Get<DeepWaterDetector>();
        var animator = _f.Get<Tessera.Engine.Animation.Animator>();
        var away = new Vector3(-1f, 0f, -1f);
        // Held out to sea until she is out of her depth: the stick stays on, so the driver's let-go frame is the first.
        Assert.True(_f.Driver.WalkTo(west + away * 30f, () => deep.IsInDeepWater, 400), $"not in deep water at {_f.Player.Transform.Position}");
        Assert.True(Sharks.SharksSpawned);
        Assert.Equal(2, Sharks.Sharks.Count);

        // They show only after their wait, then close in while she keeps swimming out.
        var shark = Sharks.Sharks[0];
        bool hiddenFirst = shark.Transform.LocalScale.X == 0f;
        bool caught = false;
        int shownAt = -1, frames = 1;
        Blackout.PlayerRespawned += () => caught = true;
        float darkest = 0f, swimming = 0f;
        bool controlsAsideWhileBlack = true;
        while (!caught && frames < 900)
        {
            _f.Driver.Hold(away, 1);
            frames += 2;
            if (shownAt < 0 && shark.Transform.LocalScale.X > 0f) shownAt = frames;
            darkest = MathF.Max(darkest, _f.BlackScreen.Color.A);
            if (_f.BlackScreen.Color.A > 0.99f) controlsAsideWhileBlack &= Cinematics.Of(world).IsPlaying;
            if (frames == 31) swimming = animator.GetLayerWeight(2);
        }
        Assert.True(hiddenFirst);
        Assert.True(swimming > 0.99f, $"swimming layer at {swimming} half a second into deep water");
        Assert.True(caught, "no shark caught her");
        // Three seconds of wait: 180 frames.
        Assert.InRange(shownAt, 178, 184);
        Assert.Equal(1f, darkest, 0.01f);
        // By the checkpoint, on a free spot (the west one's point touches the trader's ring).
        var back = _f.Player.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(back.X, checkpoint.Y, back.Z), checkpoint) <= 3f, $"put back at {back}, far from {checkpoint}");
        Assert.True(RespawnSpot.IsFree(world, back, 0.3f, 1.3f, _f.Player, out _), $"put back at {back}, not a free spot");

        // The screen clears, she is on land with the controls back, the sharks are gone, and nothing was taken.
        world.RunFrames(120);
        Assert.Equal(0f, _f.BlackScreen.Color.A, 0.01f);
        // The round menu button stood aside while the screen was black, and is back.
        Assert.True(controlsAsideWhileBlack);
        Assert.False(Cinematics.Of(world).IsPlaying);
        Assert.False(deep.IsInDeepWater);
        Assert.False(Sharks.SharksSpawned);
        Assert.True(animator.GetLayerWeight(2) < 0.01f, "still swimming on land");
        Assert.Equal(wallet, _f.Wallet());
        Assert.Equal(bought, _f.BoughtTiles());
        var before = _f.Player.Transform.Position;
        _f.Driver.Hold(new Vector3(1f, 0f, 0f), 30);
        Assert.True(_f.Player.Transform.Position.X > before.X + 0.5f, "the stick does not walk her after the catch");
        Assert.Equal(0, _f.Run.Errors);
    }

    [Theory]
    // Each beach checkpoint, bare and with a rock grown back on its point.
    [InlineData("checkpoint-beach-west", false)]
    [InlineData("checkpoint-beach-middle", false)]
    [InlineData("checkpoint-beach-east", false)]
    [InlineData("checkpoint-beach-west", true)]
    [InlineData("checkpoint-beach-middle", true)]
    public void A_catch_puts_her_by_her_checkpoint_on_free_land_never_in_a_rock_or_on_a_ring(string checkpointId, bool rockOnIt)
    {
        var world = _f.Run.World;
        var checkpoint = _f.Island.Find(checkpointId)!.Transform;
        _f.Get<PlayerCheckpoint>().SetPlayerCheckpoint(checkpoint);
        if (rockOnIt)
        {
            var choppables = new List<Choppable>();
            foreach (var root in _f.Island.Roots) root.GetComponentsInChildren(choppables);
            var rock = choppables.First(c => c.ToolNeeded == ToolType.Pickaxe && c.GetComponentInParent<Tessera.Engine.Physics.Collider>() != null);
            rock.Transform.Position = checkpoint.Position with { Y = rock.Transform.Position.Y };
            world.RunFrames(1);
        }
        _f.Resource("wood").Amount = 9;
        var wallet = _f.Wallet();
        // Caught out at sea, a long way off.
        _f.Player.Transform.Position = new Vector3(-8f, 0.4f, -8f);
        Blackout.RespawnPlayer();
        world.RunFrames(150);

        var back = _f.Player.Transform.Position;
        Assert.True(Vector3.Distance(back with { Y = checkpoint.Position.Y }, checkpoint.Position) <= 3f, $"put back at {back}, far from {checkpoint.Position}");
        Assert.True(RespawnSpot.IsFree(world, back, 0.3f, 1.3f, _f.Player, out _), $"put back at {back}, not a free spot");
        // Nothing she stands on opens or takes: the trader's panel stays shut and nothing left the wallet (a palm
        // in reach may have given her a log meanwhile).
        Assert.False(_f.Island.Find("trading-post")!.Transform.Find("panel")!.SceneObject.ActiveInHierarchy);
        foreach (var (resource, amount) in wallet) Assert.True(_f.Wallet()[resource] >= amount, $"{resource}: {amount} before, {_f.Wallet()[resource]} after");
        // And she walks off: some way round her is open.
        var before = _f.Player.Transform.Position;
        float farthest = 0f;
        foreach (var way in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            _f.Player.Transform.Position = before;
            world.RunFrames(1);
            _f.Driver.Hold(way, 20);
            farthest = MathF.Max(farthest, Vector3.Distance(_f.Player.Transform.Position, before));
        }
        Assert.True(farthest > 0.5f, $"stuck at {before}");
        Assert.Equal(0, _f.Run.Errors);
    }

    [Fact]
    public void A_second_catch_while_she_is_being_brought_back_starts_no_second_blackout()
    {
        int respawns = 0;
        Blackout.PlayerRespawned += () => respawns++;
        Blackout.RespawnPlayer();
        _f.Run.World.RunFrames(10);
        Blackout.RespawnPlayer();
        _f.Run.World.RunFrames(200);
        Assert.Equal(1, respawns);
        Assert.False(Blackout.IsRespawning);
        Assert.True(_f.Player.GetComponentInChildren<JoystickInputBinder>()!.Enabled);
    }

    [Fact]
    public void Spawning_twice_brings_one_set_and_clearing_then_spawning_brings_a_new_one()
    {
        Sharks.SetSharksTarget();
        var first = Sharks.Sharks.ToArray();
        Sharks.SetSharksTarget();
        Assert.Equal(first, Sharks.Sharks);
        Sharks.ClearSharks();
        _f.Run.World.RunFrames(1);
        Assert.All(first, s => Assert.False(s.IsAlive));
        Sharks.SetSharksTarget();
        Assert.Equal(2, Sharks.Sharks.Count);
        Assert.DoesNotContain(Sharks.Sharks[0], first);
    }
}
