using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Desktop;

/// <summary>
/// Game-logic cost of the gathering road without a window, on the content's stress scenes. First the forest alone
/// (content/scenes/stress-forest.yaml): 300 trees under the axes of 50 choppers driven by their hitting clips, with
/// about 500 resource objects out at a time, for 600 measured frames; <c>--scale K</c> grows the forest and its
/// choppers K times at the same density. Then the same forest under the quest chain, its panel and the XP bar,
/// while the attention camera flies to a moving cart stop after stop and the arrow and the ground path point at it,
/// beside 30 bandits chasing and striking a fighter and 10 sharks chasing a swimmer. Then all that again with 20
/// assistants working from their huts and 20 exchangers producing beside it.
/// </summary>
public static class LogicBench
{
    // Long enough for every pool and list to reach its peak size.
    public const int WarmupFrames = 12000;
    public const int MeasuredFrames = 600;

    public static int Run(LaunchOptions options, World world, ContentDatabase content, TextWriter output)
    {
        // The stress scenes keep no save, but their quests and XP read one: start from an empty document, not the
        // one an earlier run in this process (a test's finished island) left behind.
        InternalSaveHandler.ResetDocument();
        world.Services.Set(new StressFactor(options.Scale));
        var scene = world.Scenes.CreateScene("Logic bench");
        StressScenes.Add(content, StressScenes.Forest, scene);
        var wood = content.GetAsset<Resource>("stress-wood");
        var pool = StressScenes.All<ResourceObjectPool>(scene)[0];
        int choppables = StressScenes.All<Choppable>(scene).Count;
        int choppers = StressScenes.All<ResourceObjectPicker>(scene).Count;
        world.RunFrames(WarmupFrames, GameApp.HeadlessFrameTime);

        int measured = options.Frames is > 0 ? options.Frames.Value : MeasuredFrames;
        long inFlight = 0;
        int woodBefore = wood.Amount;
        var meter = new FrameMeter(measured);
        for (int i = 0; i < measured; i++)
        {
            meter.Frame(world);
            inFlight += pool.ActiveCount(wood);
        }
        output.WriteLine($"logic bench: {choppables} choppables, {choppers} choppers, "
            + $"{inFlight / (double)measured:F0} resource objects out on average, {measured} frames after {WarmupFrames} warm-up frames");
        meter.WriteFigures(output);
        output.WriteLine($"wood gathered while measured: {wood.Amount - woodBefore}");

        StressScenes.Add(content, StressScenes.Quests, scene);
        StressScenes.Add(content, StressScenes.Guidance, scene);
        StressScenes.Add(content, StressScenes.Hazards, scene);
        var quests = StressScenes.All<QuestAutoClaim>(scene)[0];
        var xpBar = StressScenes.All<UI_XPDisplay>(scene)[0];
        var tour = StressScenes.All<AttentionTour>(scene)[0];
        var strip = scene.Find("strip")!.Transform;
        var bandits = StressScenes.All<EnemyBehaviour>(scene);
        var sharks = StressScenes.All<SharksManager>(scene)[0];
        int blows = 0;
        scene.Find("fighter")!.GetComponent<Choppable>()!.GotHit += _ => blows++;
        world.RunFrames(WarmupFrames, GameApp.HeadlessFrameTime);

        int stopsBefore = tour.Stops;
        int blowsBefore = blows;
        int chasing = 0, sharksChasing = 0;
        var playMeter = new FrameMeter(measured);
        for (int i = 0; i < measured; i++)
        {
            playMeter.Frame(world);
            chasing += Chasing(bandits);
            sharksChasing += SharksChasing(sharks.Sharks);
        }
        output.WriteLine($"with quests, guidance and hazards: the quest chain, the attention camera and pointer, {bandits.Count} bandits and "
            + $"{sharks.Sharks.Count} sharks, {measured} frames after {WarmupFrames} more warm-up frames");
        playMeter.WriteFigures(output);
        output.WriteLine($"quests: {quests.Claimed} claimed in warm-up, panel showing '{quests.Panel?.Quest?.QuestId}', XP bar at level {xpBar.LevelText?.Content}");
        output.WriteLine($"attention camera stops while measured: {tour.Stops - stopsBefore}, ground path {strip.LocalScale.Z:F1} long");
        output.WriteLine($"hazards: {chasing / (double)measured:F1} of {bandits.Count} bandits chasing on average, {blows - blowsBefore} blows landed while measured, "
            + $"{sharksChasing / (double)measured:F1} of {sharks.Sharks.Count} sharks chasing on average");

        StressScenes.Add(content, StressScenes.Economy, scene);
        var huts = StressScenes.All<StorageHut>(scene);
        var exchangers = StressScenes.All<ResourceExchanger>(scene);
        int assistants = StressScenes.All<Assistant>(scene).Count;
        var planks = content.GetAsset<Resource>("stress-planks");
        world.RunFrames(WarmupFrames, GameApp.HeadlessFrameTime);
        // Emptied as the player would: the measured frames should see the counts a player sees, not the hundreds a
        // run without her piles up.
        foreach (var h in huts) h.CurrentResourceAmount = 0;
        int madeBefore = planks.Amount;
        var economyMeter = new FrameMeter(measured);
        for (int i = 0; i < measured; i++) economyMeter.Frame(world);
        bool allWorking = exchangers.TrueForAll(x => x.IsWorking);
        output.WriteLine($"with the economy: {assistants} assistants with their huts, {exchangers.Count} exchangers "
            + $"({(allWorking ? "all" : "not all")} still working), {measured} frames after {WarmupFrames} more warm-up frames");
        economyMeter.WriteFigures(output);
        int stored = 0;
        foreach (var h in huts) stored += h.CurrentResourceAmount;
        output.WriteLine($"wood stored in huts while measured: {stored}, planks made: {planks.Amount - madeBefore}");
        return 0;
    }

    private static int Chasing(List<EnemyBehaviour> bandits)
    {
        int n = 0;
        for (int i = 0; i < bandits.Count; i++) if (bandits[i].ActiveState is Enemy_ChasePlayerState) n++;
        return n;
    }

    private static int SharksChasing(IReadOnlyList<SharkBehaviour> sharks)
    {
        int n = 0;
        for (int i = 0; i < sharks.Count; i++) if (sharks[i].ActiveState is Shark_ChasePlayerState) n++;
        return n;
    }
}
