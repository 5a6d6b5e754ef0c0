using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>
/// Game-logic cost of the gathering road without a window: a forest of 300 trees under the axes of choppers
/// driven by their hitting clips, with about 500 resource objects out at a time, for 600 measured frames, under the
/// quest chain, its panel and the XP bar, while the attention camera flies to a moving cart stop after stop and the
/// arrow and the ground path point at it, beside 30 bandits chasing and striking a fighter and 10 sharks chasing a
/// swimmer. <c>--scale K</c> grows the forest and its choppers K times at the same density.
/// Then the same scene again with 20 assistants working from their huts and 20 exchangers producing beside it.
/// </summary>
public static class LogicBench
{
    // Long enough for every pool and list to reach its peak size.
    public const int WarmupFrames = 12000;
    public const int MeasuredFrames = 600;

    public static int Run(LaunchOptions options, World world, TextWriter output)
    {
        var scene = world.Scenes.CreateScene("Logic bench");
        var (columns, rows) = GatheringBenchScene.ScaledSize(options.Scale);
        var bench = GatheringBenchScene.Build(world, scene, columns, rows, damage: 11f, treeHealth: 120);
        var quests = QuestBenchLayer.Build(scene, bench.Wood);
        var guidance = AttentionBenchRig.Build(scene, new System.Numerics.Vector3(columns * 1.1f, 0, rows * 1.1f), columns * 0.8f);
        // Off to the side of the forest, on its own ground and sea.
        var hazards = CombatBenchRig.Build(scene, new System.Numerics.Vector3(-60f, 0, 0));
        world.RunFrames(WarmupFrames, GameApp.HeadlessFrameTime);

        int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
        long inFlight = 0;
        int woodBefore = bench.Wood.Amount;
        int stopsBefore = guidance.StopsShown;
        int blowsBefore = hazards.Blows;
        int chasing = 0, sharksChasing = 0;
        var meter = new FrameMeter(measured);
        for (int i = 0; i < measured; i++)
        {
            meter.Frame(world);
            inFlight += bench.InFlight;
            chasing += hazards.Chasing;
            sharksChasing += hazards.SharksChasing;
        }

        output.WriteLine($"logic bench: {bench.Choppables} choppables, {bench.Choppers} choppers, "
            + $"{inFlight / (double)measured:F0} resource objects out on average, {measured} frames after {WarmupFrames} warm-up frames");
        meter.WriteFigures(output);
        output.WriteLine($"wood gathered while measured: {bench.Wood.Amount - woodBefore}");
        output.WriteLine($"quests: {quests.Claimed} claimed in warm-up, panel showing '{quests.Panel.Quest?.QuestId}', XP bar at level {quests.XpBar.LevelText?.Content}");
        output.WriteLine($"attention camera stops while measured: {guidance.StopsShown - stopsBefore}, ground path {guidance.PathLength:F1} long");
        output.WriteLine($"hazards: {chasing / (double)measured:F1} of {hazards.Bandits.Count} bandits chasing on average, {hazards.Blows - blowsBefore} blows landed while measured, "
            + $"{sharksChasing / (double)measured:F1} of {hazards.Sharks.Sharks.Count} sharks chasing on average");

        var economy = EconomyBenchLayer.Build(world, scene, bench, new System.Numerics.Vector3(-40f, 0f, 0f));
        world.RunFrames(WarmupFrames, GameApp.HeadlessFrameTime);
        economy.EmptyHuts();
        int storedBefore = economy.Stored;
        int madeBefore = economy.Output.Amount;
        var economyMeter = new FrameMeter(measured);
        for (int i = 0; i < measured; i++) economyMeter.Frame(world);
        output.WriteLine($"with the economy: {economy.Assistants} assistants with their huts, {economy.Exchangers} exchangers "
            + $"({(economy.AllExchangersWorking ? "all" : "not all")} still working), {measured} frames after {WarmupFrames} more warm-up frames");
        economyMeter.WriteFigures(output);
        output.WriteLine($"wood stored in huts while measured: {economy.Stored - storedBefore}, planks made: {economy.Output.Amount - madeBefore}");
        return 0;
    }
}
