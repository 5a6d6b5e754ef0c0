/*
 * Checks what greets the player on the island: clouds that part once and stay gone, and chests
 * that come and go on active tiles. Two tests play the shipped game through Run; the others build
 * small worlds. SaveTestBed boots from a written save to try each combination of flags, while
 * ChestBed lays out tiles, a spawner and perhaps a player, and steps time in exact quarter
 * seconds. The chest tests count frames, so their numbers depend on the spawn and despawn times
 * given to ChestBed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tessera.Engine.Animation;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;
using Run = Tessera.Game.Tests.UI.GameMenuTests.Run;

namespace Tessera.Game.Tests.WorldSystem;

/// <summary>The clouds over the island on arrival, and the chests that turn up on its tiles.</summary>
public class IslandArrivalTests
{
    private static IslandLoader Loader(Scene scene) => scene.Roots.Select(r => r.GetComponent<IslandLoader>()).Single(l => l != null)!;

    /// <summary>
    /// Null once the clouds are destroyed, even if the root is still listed; two living ones would
    /// throw.
    /// </summary>
    private static SceneObject? Clouds(Scene scene) => scene.Roots.SingleOrDefault(r => r.Name == "clouds" && r.IsAlive && !r.IsDestroyed);

    [Fact]
    public void On_the_shipped_island_the_clouds_part_on_the_first_arrival_and_are_gone_at_once_after_a_restart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-arrival-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var first = new Run(folder))
            {
                var island = first.Boot.World.Scenes.ActiveScene!;
                var clouds = Clouds(island);
                Assert.NotNull(clouds);
                // Run has already played 60 frames on the island, so the outro is under way by
                // now.
                Assert.True(clouds!.GetComponent<Animator>()!.GetCurrentStateInfo().IsName(IslandLoader.OutroState));
                Assert.True(Loader(island).Parting);
                // Five seconds of frames, enough for the outro to end and the clouds to be
                // removed.
                first.Boot.World.RunFrames(5 * 60);
                Assert.Null(Clouds(island));
                Assert.False(Loader(island).Parting);
                // Puts the flag on disk before this game ends, as the file is read next.
                SaveManager.ForceSave();
            }
            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, SaveSystem.Internal.InternalSaveHandler.SaveFileName)))!;
            Assert.True(saved[IslandLoader.PlaneCrashedKey]!.GetValue<bool>());

            // The same frames after the second arrival: no clouds, no outro.
            using var again = new Run(folder);
            var scene = again.Boot.World.Scenes.ActiveScene!;
            Assert.Null(Clouds(scene));
            Assert.True(Loader(scene).PlaneCrashed);
            Assert.False(Loader(scene).Parting);
        }
        finally
        {
            // The second game is declared inside the try, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void On_the_shipped_island_a_chest_turns_up_on_a_bought_tile_and_walking_into_it_pays_out()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-chest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var run = new Run(folder);
            var island = run.Boot.World.Scenes.ActiveScene!;
            var spawner = island.Roots.Select(r => r.GetComponent<ChestSpawner>()).Single(s => s != null)!;
            // Polls for up to 3600 frames, a minute of play, and stops as soon as a chest is
            // there.
            Assert.True(run.Boot.World.RunUntil(() => spawner.SpawnedChest != null, 60 * 60), "no chest within a minute");
            var chest = spawner.SpawnedChest!;
            // Positions of the bought tiles seen from above; height is dropped because only the
            // place on the map is compared.
            var bought = island.Roots.Select(r => r.GetComponent<TarnGames.TileSystem.Tile>())
                .Where(t => t != null && t.State == TarnGames.TileSystem.TileState.Bought)
                .Select(t => new Vector2(t!.Transform.Position.X, t.Transform.Position.Z)).ToList();
            var at = new Vector2(chest.Transform.Position.X, chest.Transform.Position.Z);
            Assert.Contains(bought, p => Vector2.Distance(p, at) < 0.01f);

            var coins = ShippedBoot.Content.GetAsset<Resource>("coins");
            int before = coins.Amount;
            var player = island.Find("island-player")!;
            // She is put on the chest instead of being steered there; the frames that follow let
            // the contact open it.
            player.Transform.Position = chest.Transform.Position + new Vector3(0, 0.4f, 0);
            run.Boot.World.RunFrames(10);
            Assert.False(chest.ActiveSelf);
            Assert.Null(spawner.SpawnedChest);
            // Compared with the amount before, so the test does not depend on what the wallet
            // starts with.
            Assert.Equal(before + 10, coins.Amount);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The third value tells whether the outro is running two frames after the boot, the fourth
    /// whether the flag reads true by then. "nothing" means that no save file is written at all.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Starts => new()
    {
        // What the save holds, what the clouds do, whether the parted flag is saved.
        { "nothing", "stay", false, false },
        { "{\"FinishedTutorialPlane\": false}", "stay", false, false },
        { "{\"FinishedTutorialPlane\": true}", "part", true, true },
        { "{\"FinishedTutorialPlane\": true, \"PlaneCrashed\": true}", "gone", false, true },
        // A flag saved as something else than true/false reads as absent.
        { "{\"FinishedTutorialPlane\": true, \"PlaneCrashed\": \"yes\"}", "part", true, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_saved_flags_decide_whether_the_clouds_stay_part_or_are_gone(string save, string expected, bool outro, bool crashedAfter)
    {
        using var bed = new SaveTestBed();
        // The save must be there before Boot, because the loader decides from it on arrival.
        if (save != "nothing") bed.WriteSave(save);
        Animator? animator = null;
        SceneObject? clouds = null;
        IslandLoader? loader = null;
        // The doubled dollar sign on the second text makes only double braces insert a value, so
        // the YAML can keep its single ones.
        bed.Load("""
            - id: clouds
              components: {Animator: {controller: clouds-animator}}
              children: [{id: puff}]
            - {id: loader, components: {IslandLoader: {animationMachine: {ref: clouds, component: Animator}, clouds: {ref: clouds}}}}
            """, $$"""
            assets:
              - id: outro
                kind: AnimationClip
                length: 2
                tracks: [{path: puff, property: Position, interpolation: Linear, keys: [{time: 0, value: [0, 0, 0]}, {time: 2, value: [10, 0, 0]}]}]
              - id: clouds-animator
                kind: AnimatorController
                clips: [outro]
                layers: [{name: Base, states: [{name: Cloud_Idle}, {name: {{IslandLoader.OutroState}}, clip: outro}]}]
            """);
        // Picks the objects up while the scene is being built. In the "gone" case the clouds are
        // destroyed within the first frames, and a later search would not find them.
        bed.BuildBoot = scene =>
        {
            clouds = scene.Find("clouds");
            animator = scene.Get<Animator>("clouds");
            loader = scene.Get<IslandLoader>("loader");
        };
        // Two frames let the loader decide but end well before the two-second outro does.
        bed.Boot(frames: 2);

        Assert.Equal(outro, loader!.Parting);
        Assert.Equal(expected == "gone", clouds!.IsDestroyed);
        if (outro) Assert.True(animator!.GetCurrentStateInfo().IsName(IslandLoader.OutroState));
        // In the "part" cases the flag is already true while the clouds are still moving, so
        // quitting during the outro does not bring them back.
        Assert.Equal(crashedAfter, SaveManager.Download<bool>(IslandLoader.PlaneCrashedKey));
        // Nothing to save unless the clouds parted just now.
        Assert.Equal(outro, SaveManager.IsDirty);

        // Outlasts the outro, so clouds that were parting are destroyed by now and only the "stay"
        // cases keep theirs.
        bed.Frames(130);
        Assert.Equal(expected != "stay", clouds.IsDestroyed);
        Assert.False(loader.Parting);
    }

    /// <summary>
    /// A small world for the spawner: land tiles in a line, a collider on another layer, and on
    /// request a reward and a player. When the constructor returns, no spawn time has passed yet.
    /// </summary>
    private sealed class ChestBed : IDisposable
    {
        private const int LandLayer = 11;

        /// <param name="playerAt">Where she stands (x; the tiles lie 3 apart from 0), or no player at all.</param>
        public ChestBed(int activeTiles, int inactiveTiles, float spawn = 30f, float despawn = 10f, bool withReward = false, float? playerAt = null)
        {
            // Invariant formatting keeps 3.4 from becoming "3,4" under some cultures, which would
            // break the YAML list.
            string player = playerAt is { } x ? FormattableString.Invariant($"- {{id: she, position: [{x}, 0.5, 0]}}\n") : "";
            string playerField = playerAt != null ? ", player: {ref: she}" : "";
            // A body on another layer, in reach: never a place for a chest.
            var yaml = new System.Text.StringBuilder(FormattableString.Invariant($$"""
                - id: sea
                  components:
                    BoxCollider: {size: [40, 1, 40]}
                - id: spawner
                  components:
                    ChestSpawner: {chestSpawnTime: {{spawn}}, chestDespawnTime: {{despawn}}, tileFindRadius: 20, layerToFindOn: {{1 << LandLayer}}, chestTemplateToSpawn: {prefab: chest}{{playerField}} }
                {{player}}
                """));
            // Tiles are 2 wide and 3 apart, so tile 1 covers x from 2 to 4: a player at 3.4 stands
            // on it, one at -6 on none. They carry the layer's number, while the spawner takes a
            // mask with that bit set.
            for (int i = 0; i < activeTiles + inactiveTiles; i++)
                yaml.Append($"- {{id: land{i}, layer: {LandLayer}, position: [{3 * i}, 0, 0], components: {{BoxCollider: {{size: [2, 1, 2]}}}}}}\n");
            string reward = withReward ? "components: {ChestReward: {rewards: [{Resource: coins, Amount: 10}]}}" : "";
            var content = Test.Load(yaml.ToString(), $"assets:\n  - {{id: coins, kind: Resource}}\nprefabs:\n  - {{id: chest, {reward}}}\n");
            // Without a reward no test needs the wallet, so it stays null.
            Coins = withReward ? content.GetAsset<Resource>("coins") : null;
            for (int i = 0; i < activeTiles + inactiveTiles; i++) Lands.Add(Test.Scene.Find("land" + i)!);
            Spawner = Test.Get<ChestSpawner>("spawner");
            // A frame of zero length starts the components without moving the timer, so later
            // frame counts begin at exactly 0.
            Test.Frames(1, 0f);
            // Switched off only after that frame, so the spawner meets tiles that were live and
            // then left the world.
            for (int i = activeTiles; i < Lands.Count; i++) Lands[i].SetActive(false);
        }

        public TestWorld Test { get; } = new();

        public ChestSpawner Spawner { get; }

        public Resource? Coins { get; }

        public List<SceneObject> Lands { get; } = new();

        /// <summary>
        /// A despawned chest is kept switched off for reuse, so only active ones count.
        /// </summary>
        public int Chests => Test.World.Scenes.ActiveScene!.Roots.Count(r => r.Name.StartsWith("chest", StringComparison.Ordinal) && r.ActiveSelf && !r.IsDestroyed);

        // Quarter seconds add up exactly: a timer reaches 30 after 120 frames and passes it on the 121st.
        public void Frames(int quarters) => Test.Frames(quarters, 0.25f);

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void A_chest_comes_after_the_spawn_time_on_an_active_tile_and_goes_after_the_despawn_time()
    {
        // With 30 and 10 seconds, a chest appears on frame 121 of a cycle and goes 41 frames
        // later, so each cycle takes 162 frames.
        using var bed = new ChestBed(activeTiles: 3, inactiveTiles: 2);
        var places = new HashSet<Vector3>();
        SceneObject? first = null;
        for (int cycle = 0; cycle < 8; cycle++)
        {
            bed.Frames(120);
            Assert.Equal(0, bed.Chests);
            bed.Frames(1);
            Assert.Equal(1, bed.Chests);
            var chest = bed.Spawner.SpawnedChest!;
            // The same chest comes back each time.
            first ??= chest;
            Assert.Same(first, chest);
            Assert.Equal(Quaternion.Identity, chest.Transform.Rotation);
            places.Add(chest.Transform.Position);
            // 40 frames make exactly the 10 seconds, which is not yet past the despawn time.
            bed.Frames(40);
            Assert.Equal(1, bed.Chests);
            bed.Frames(1);
            Assert.Equal(0, bed.Chests);
            Assert.Null(bed.Spawner.SpawnedChest);
        }
        // Only on the active tiles, and not always the same one.
        var active = bed.Lands.Take(3).Select(l => l.Transform.Position).ToHashSet();
        // The first argument is the allowed set. Comparing positions exactly works because a chest
        // takes its tile's position unchanged.
        Assert.Subset(active, places);
        Assert.True(places.Count > 1);
        Assert.Equal(0, bed.Test.Log.Count(LogLevel.Warning));
    }

    // Active tiles, where she stands, where chests may come (tile numbers).
    public static TheoryData<int, float?, int[]> PlacesByPlayer => new()
    {
        // Never on her tile while there is another: one there would open under her feet before she saw it.
        { 2, 0f, [1] },
        { 3, 3.4f, [0, 2] },
        // Her tile is the only one: it still gets its chest.
        { 1, 0f, [0] },
        // In the water she stands on no tile.
        { 2, -6f, [0, 1] },
    };

    [Theory]
    [MemberData(nameof(PlacesByPlayer))]
    public void A_chest_comes_on_a_tile_other_than_hers_when_there_is_one(int activeTiles, float? playerAt, int[] expected)
    {
        // The inactive tile comes last, so its number is in none of the expected lists and a chest
        // on it would fail the test.
        using var bed = new ChestBed(activeTiles, inactiveTiles: 1, playerAt: playerAt);
        var seen = new HashSet<int>();
        for (int cycle = 0; cycle < 12; cycle++)
        {
            bed.Frames(121);
            var chest = bed.Spawner.SpawnedChest!;
            // A chest that lies on no tile gives -1, which fails the comparison below.
            seen.Add(bed.Lands.FindIndex(l => l.Transform.Position == chest.Transform.Position));
            bed.Frames(41);
        }
        // Equality asks for both: no forbidden tile was used and each allowed one came up within
        // the twelve cycles.
        Assert.Equal(expected, seen.Order());
        Assert.Equal(0, bed.Test.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void An_opened_chest_comes_back_full_and_its_cycles_allocate_nothing()
    {
        using var bed = new ChestBed(activeTiles: 3, inactiveTiles: 0, withReward: true, playerAt: 0f);
        var coins = bed.Coins!;
        // Plays one whole cycle, with the chest opened or left to time out. Both ways take 162
        // frames, so the next cycle starts in step.
        void Cycle(bool open)
        {
            bed.Frames(121);
            var chest = bed.Spawner.SpawnedChest!;
            if (open) chest.GetComponent<ChestReward>()!.Open();
            bed.Frames(41);
        }
        // The first cycle runs every path once.
        Cycle(open: true);
        Assert.Equal(10, coins.Amount);
        // Counts this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int cycle = 0; cycle < 4; cycle++) Cycle(open: cycle % 2 == 0);
        // Taken before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Cycles 0 and 2 open their chest, so 10 from the first cycle plus 2 × 10 makes 30.
        Assert.Equal(30, coins.Amount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void With_no_active_tile_in_reach_each_cycle_warns_and_still_waits_the_despawn_time()
    {
        using var bed = new ChestBed(activeTiles: 0, inactiveTiles: 2);
        // Matches the message itself, so other log entries do not change the count.
        int Warnings() => bed.Test.Log.Entries.Count(e => e.Message == ChestSpawner.NoTileWarning);
        bed.Frames(121);
        Assert.Equal(0, bed.Chests);
        // True although no chest exists: it marks the phase, which is what makes the despawn time
        // run.
        Assert.True(bed.Spawner.ChestSpawned);
        Assert.Equal(1, Warnings());
        // The empty phase lasts the despawn time, then the spawn time runs again.
        bed.Frames(41 + 120);
        Assert.Equal(1, Warnings());
        bed.Frames(1);
        Assert.Equal(2, Warnings());
    }

    [Fact]
    public void A_chest_opened_by_walking_into_it_pays_its_goods_once_and_goes()
    {
        using var test = new TestWorld();
        var coins = test.Load("- {id: chest, components: {ChestReward: {rewards: [{Resource: coins, Amount: 10}]}}}\n", "assets:\n  - {id: coins, kind: Resource}\n")
            .GetAsset<Resource>("coins");
        var chest = test.Scene.Find("chest")!;
        var reward = test.Get<ChestReward>("chest");
        test.Frames(1);
        // Opened directly, twice in the same frame, as repeated contacts might do: the wallet must
        // get 10, not 20.
        reward.Open();
        reward.Open();
        Assert.Equal(10, coins.Amount);
        // Whether the chest has gone is checked only after a frame has run.
        test.Frames(1);
        Assert.False(chest.ActiveSelf);
    }
}
