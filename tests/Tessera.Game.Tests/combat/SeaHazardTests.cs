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
        while (!caught && frames < 900)
        {
            _f.Driver.Hold(away, 1);
            frames += 2;
            if (shownAt < 0 && shark.Transform.LocalScale.X > 0f) shownAt = frames;
            darkest = MathF.Max(darkest, _f.BlackScreen.Color.A);
            if (frames == 31) swimming = animator.GetLayerWeight(2);
        }
        Assert.True(hiddenFirst);
        Assert.True(swimming > 0.99f, $"swimming layer at {swimming} half a second into deep water");
        Assert.True(caught, "no shark caught her");
        // Three seconds of wait: 180 frames.
        Assert.InRange(shownAt, 178, 184);
        Assert.Equal(1f, darkest, 0.01f);
        Assert.Equal(checkpoint, _f.Player.Transform.Position);

        // The screen clears, she is on land with the controls back, the sharks are gone, and nothing was taken.
        world.RunFrames(120);
        Assert.Equal(0f, _f.BlackScreen.Color.A, 0.01f);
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
