using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// The quest chain, the quest panel, the XP manager and the XP bar laid over a headless stress scene, so a logic
/// bench measures them too. The first quest counts the scene's wood and is claimed as soon as it is done, the way
/// the panel's claim button would; the second waits on a button nobody taps, the steady state between events.
/// The bench keeps no save, so no quest writes one at its claim.
/// </summary>
public sealed class QuestBenchLayer : Component
{
    private UI_QuestDisplay? _panel;

    public UI_QuestDisplay Panel => _panel!;

    public UI_XPDisplay XpBar { get; private set; } = null!;

    /// <summary>Quests claimed so far.</summary>
    public int Claimed { get; private set; }

    public static QuestBenchLayer Build(Scene scene, Resource wood, int woodToCollect = 2000)
    {
        var xp = Resource.Create("xp");
        xp.InitializeValue(0);
        var root = scene.CreateObject("Quest bench");
        root.SetActive(false);
        var layer = root.AddComponent<QuestBenchLayer>();

        var canvas = scene.CreateObject("Canvas", root.Transform);
        canvas.AddComponent<Canvas>();
        var bar = scene.CreateObject("XP bar", canvas.Transform);
        layer.XpBar = bar.AddComponent<UI_XPDisplay>();
        BenchFields.Set(layer.XpBar, "_xpResource", xp);
        BenchFields.Set(layer.XpBar, "_progressText", scene.CreateObject("XP text", bar.Transform).AddComponent<Text>());
        BenchFields.Set(layer.XpBar, "_levelText", scene.CreateObject("Level text", bar.Transform).AddComponent<Text>());
        BenchFields.Set(layer.XpBar, "_progressFill", scene.CreateObject("XP fill", bar.Transform).AddComponent<Image>());
        BenchFields.Set(root.AddComponent<XPManager>(), "_levelData", XPLevelData.Create(xp, 0, 30, 75, 140, 220));

        var panel = scene.CreateObject("Quest panel", canvas.Transform);
        var progressView = scene.CreateObject("Progress view", panel.Transform);
        var claimView = scene.CreateObject("Claim view", panel.Transform);
        var preview = scene.CreateObject("Preview", progressView.Transform).AddComponent<Button>();
        layer._panel = panel.AddComponent<UI_QuestDisplay>();
        BenchFields.Set(layer._panel, "_questImages", new Image?[] { scene.CreateObject("Icon", panel.Transform).AddComponent<Image>() });
        BenchFields.Set(layer._panel, "_progressFill", scene.CreateObject("Fill", progressView.Transform).AddComponent<Image>());
        BenchFields.Set(layer._panel, "_displayText", scene.CreateObject("Text", panel.Transform).AddComponent<Text>());
        BenchFields.Set(layer._panel, "_progressText", scene.CreateObject("Progress", progressView.Transform).AddComponent<Text>());
        BenchFields.Set(layer._panel, "_rewardText", scene.CreateObject("Reward", panel.Transform).AddComponent<Text>());
        BenchFields.Set(layer._panel, "_displayObject", progressView);
        BenchFields.Set(layer._panel, "_claimObject", claimView);
        BenchFields.Set(layer._panel, "_claimButton", scene.CreateObject("Claim", claimView.Transform).AddComponent<Button>());
        BenchFields.Set(layer._panel, "_previewButton", preview);

        var collect = new Quest_CollectOrConsumeResource();
        BenchFields.Set(collect, "_questId", "bench-wood");
        BenchFields.Set(collect, "_questText", "Chop wood");
        BenchFields.Set(collect, "_resource", wood);
        BenchFields.Set(collect, "_maxCount", woodToCollect);
        BenchFields.Set(collect, "_saveOnComplete", false);
        var wait = new Quest_ClickUIButton();
        BenchFields.Set(wait, "_questId", "bench-wait");
        BenchFields.Set(wait, "_questText", "Tap Show");
        BenchFields.Set(wait, "_button", preview);
        BenchFields.Set(wait, "_saveOnComplete", false);
        BenchFields.Set(root.AddComponent<QuestSystem>(), "_quests", new QuestBase[] { collect, wait });
        root.SetActive(true);
        return layer;
    }

    protected override void Update()
    {
        if (_panel == null || !_panel.IsClaimable) return;
        _panel.Claim();
        Claimed++;
    }
}
