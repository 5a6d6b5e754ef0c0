using TarnGames.TileSystem;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using Tessera.Game.Tests.WorldSystem.Tiles;

namespace Tessera.Game.Tests.Progression;

/// <summary>A progress source a test completes by hand.</summary>
internal sealed class FakeProgressTrigger : Component, IProgressEvents
{
    public event Action? OnProgressBegin;
    public event Action? OnProgressComplete;
    public event Action<float>? OnProgressChange;
    public event Action<float>? OnProgressCancel;

    public void Fill()
    {
        OnProgressBegin?.Invoke();
        OnProgressChange?.Invoke(1f);
        OnProgressComplete?.Invoke();
        _ = OnProgressCancel;
    }
}

/// <summary>A plane wreck a test breaks up by hand.</summary>
internal sealed class FakeWreck : Component, IPlaneWreck
{
    private bool _brokenUp;

    // Explicit: a component's own IsDestroyed means its object is gone.
    bool IPlaneWreck.IsDestroyed => _brokenUp;

    public event Action? Destroyed;

    public void BreakUp()
    {
        _brokenUp = true;
        Destroyed?.Invoke();
    }
}

/// <summary>A tool's upgrade track a test raises by hand.</summary>
internal sealed class FakeToolUpgrade : Component, IToolUpgrade
{
    public int CurrentUpgradeIndex { get; set; }

    public event Action? UpgradeFinished;

    public void Upgrade()
    {
        CurrentUpgradeIndex++;
        UpgradeFinished?.Invoke();
    }
}

/// <summary>One stat upgrade of a group.</summary>
internal sealed class FakeStatEntry : IStatUpgradeEntry
{
    public int CurrentUpgradeIndex { get; set; }

    public event Action? OnUpgrade;

    public void Upgrade()
    {
        CurrentUpgradeIndex++;
        OnUpgrade?.Invoke();
    }
}

/// <summary>A group of stat upgrades holding one entry, "speed".</summary>
internal sealed class FakeStatGroup : Component, IStatUpgradeGroup
{
    public FakeStatEntry Speed { get; } = new();

    public IStatUpgradeEntry? GetUpgradeById(string id) => id == "speed" ? Speed : null;
}

/// <summary>A pile of bills in one column.</summary>
internal sealed class TestMoneyStack : ObjectStackBase<MoneyObject>
{
    public override MoneyObject? GetObject()
    {
        if (_objectList.Count == 0) return null;
        var o = _objectList[^1];
        _objectList.RemoveAt(_objectList.Count - 1);
        RaiseGiveObjectEvent(o);
        return o;
    }

    public override Vector3 GetObjectPosition(int index) => new(0, index * 0.1f, 0);

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;
}

/// <summary>
/// A small island for quests, in the boot scene beside the save store and manager: two tiles (Home bought, Cove for
/// sale), three build sites asking for wood, a carrier holding plenty, a trigger volume, a button, a money pile,
/// stand-ins for a wreck, a tool upgrade, a stat group and a progress trigger, an unlockable manager ("gate",
/// "bridge"), a quest system running the chain the test gives and, with levels given, an XP manager.
/// </summary>
internal sealed class QuestFixture : IDisposable
{
    private readonly IslandFixture _island = new();
    private Func<QuestFixture, QuestBase[]> _chain = _ => [];

    public QuestFixture()
    {
        _island.Tiles("Home:B", "Cove:U").With((_, scene) => BuildScene(scene));
        QuestSystem.OnQuestBegin += RecordBegin;
        QuestSystem.OnQuestClaim += RecordClaim;
    }

    public SaveTestBed Bed => _island.Bed;

    public Resource Wood { get; } = Resource.Create("wood");

    public Resource Xp { get; } = Resource.Create("xp");

    public int WoodHeld { get; set; }

    public int[]? Levels { get; set; }

    public string[][] LevelUnlocks { get; set; } = [];

    /// <summary>One designer-wired event per level, made before the build so tests can listen from the start.</summary>
    public LevelUpEventData[] LevelUpEvents { get; set; } = [];

    public bool WithXpBar { get; set; }

    public UI_XPDisplay? XpBar { get; private set; }

    public Tile Cove => _island["Cove"];

    public MultiResourceCollector[] Sites { get; private set; } = [];

    public MultiResourceSource Carrier { get; private set; } = null!;

    public SimpleTrigger Trigger { get; private set; } = null!;

    public PhysicsBody Walker { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public TestMoneyStack Pile { get; private set; } = null!;

    public MoneyObject[] Bills { get; private set; } = [];

    public FakeWreck Wreck { get; private set; } = null!;

    public FakeToolUpgrade Tool { get; private set; } = null!;

    public FakeStatGroup Stats { get; private set; } = null!;

    public FakeProgressTrigger Progress { get; private set; } = null!;

    public UnlockableObject Bridge { get; private set; } = null!;

    public QuestSystem System { get; private set; } = null!;

    public UI_QuestDisplay? Panel { get; private set; }

    public bool WithPanel { get; set; }

    /// <summary>Quest ids as each began, and as each was claimed (with the index the system gave at that moment).</summary>
    public List<string> Begun { get; } = new();

    public List<string> ClaimedAt { get; } = new();

    public QuestFixture Chain(Func<QuestFixture, QuestBase[]> chain)
    {
        _chain = chain;
        return this;
    }

    public QuestFixture Build()
    {
        _island.Build();
        return this;
    }

    public QuestFixture Restart()
    {
        _island.Restart();
        return this;
    }

    public void Frames(int count) => Bed.Frames(count);

    public void Seconds(float seconds) => Bed.Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    public QuestBase? Current => QuestSystem.CurrentQuest;

    /// <summary>Claims the current quest as the panel's button would, then waits for the next to begin.</summary>
    public void Claim()
    {
        var quest = Current ?? throw new InvalidOperationException("no current quest");
        Assert.True(quest.IsCompleted(), $"{quest.QuestId} is not complete");
        quest.Claim();
        Seconds(1f);
    }

    /// <summary>The carrier pays site <paramref name="index"/> in full.</summary>
    public void Pay(int index)
    {
        var site = Sites[index];
        site.ResourceSource = Carrier;
        for (int i = 0; i < 600 && !site.IsAllCollected(); i++) Frames(1);
        site.ResourceSource = null;
        Assert.True(site.IsAllCollected(), $"site {index} not paid");
    }

    /// <summary>A body walks into the trigger volume and out again.</summary>
    public void WalkThroughTrigger()
    {
        Walker.Transform.Position = Trigger.Transform.Position;
        Frames(2);
        Walker.Transform.Position = new Vector3(30, 0, 30);
        Frames(2);
    }

    public void Dispose()
    {
        QuestSystem.OnQuestBegin -= RecordBegin;
        QuestSystem.OnQuestClaim -= RecordClaim;
        _island.Dispose();
    }

    private void RecordBegin(QuestBase quest) => Begun.Add(quest.QuestId);

    private void RecordClaim(QuestBase quest) => ClaimedAt.Add($"{quest.QuestId}@{QuestSystem.QuestIndex}");

    private void BuildScene(Scene scene)
    {
        Wood.InitializeValue(WoodHeld);
        Xp.InitializeValue(0);

        var database = new UnlockableDatabase();
        Designer.Set(database, "_unlockables", new[] { new UnlockableDataObject { Id = "gate" }, new UnlockableDataObject { Id = "bridge" }, new UnlockableDataObject { Id = "flag" } });
        scene.CreateObject("Loader").AddComponent<SceneObjectsDataLoader>();
        Designer.Set(scene.CreateObject("Unlockables").AddComponent<UnlockableManager>(), "_unlockableDatabase", database);
        var bridge = scene.CreateObject("bridge");
        Bridge = bridge.AddComponent<UnlockableObject>().Set("_unlockableId", "bridge");

        var pool = scene.CreateObject("pool");
        pool.SetActive(false);
        pool.AddComponent<ResourceObjectPool>().Set("_keys", new[] { Wood });
        pool.SetActive(true);

        var sites = new List<MultiResourceCollector>();
        for (int i = 0; i < 3; i++)
        {
            var site = scene.CreateObject("site" + i);
            site.SetActive(false);
            site.Transform.Position = new Vector3(10 + 4 * i, 0, 0);
            var heap = scene.CreateObject("heap", site.Transform).Transform;
            sites.Add(site.AddComponent<MultiResourceCollector>()
                .Set("_saveSystemId", "site" + i)
                .Set("_resourceData", new[] { new ResourceToAmountMapping { Resource = Wood, Amount = 10 + 5 * i, CollectInterval = 0.05f } })
                .Set("_desiredAmountBySecondsCurve", AnimationCurve.Constant(0f, 1f, 5f))
                .Set("_resourceDropPoints", new[] { heap })
                .Set("_resourceDropDuration", 0.1f));
            site.SetActive(true);
        }
        Sites = sites.ToArray();

        var carrier = scene.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(-20, 0, 0);
        Carrier = carrier.AddComponent<MultiResourceSource>();

        var zone = scene.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 20);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        Trigger = zone.AddComponent<SimpleTrigger>().Set("_triggerType", TriggerType.Tag).Set("_stringValue", "Player");
        var walker = scene.CreateObject("walker");
        walker.Tag = "Player";
        walker.Transform.Position = new Vector3(30, 0, 30);
        walker.AddComponent<SphereCollider>().Radius = 0.3f;
        Walker = walker.AddComponent<PhysicsBody>();

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        Button = scene.CreateObject("button", canvas.Transform).AddComponent<Button>();
        Pile = scene.CreateObject("pile").AddComponent<TestMoneyStack>();
        Bills = Enumerable.Range(0, 4).Select(i => scene.CreateObject("bill" + i).AddComponent<MoneyObject>()).ToArray();
        Wreck = scene.CreateObject("wreck").AddComponent<FakeWreck>();
        Tool = scene.CreateObject("tool").AddComponent<FakeToolUpgrade>();
        Stats = scene.CreateObject("stats").AddComponent<FakeStatGroup>();
        Progress = scene.CreateObject("progress").AddComponent<FakeProgressTrigger>();

        if (Levels != null)
        {
            var table = XPLevelData.Create(Xp, Levels);
            for (int i = 0; i < LevelUnlocks.Length && i < Levels.Length; i++) table.Levels[i].UnlockableIds = LevelUnlocks[i];
            scene.CreateObject("xp").AddComponent<XPManager>().Set("_levelData", table).Set("_levelUpEvents", LevelUpEvents);
        }
        if (WithXpBar)
        {
            var bar = scene.CreateObject("xp-bar", canvas.Transform);
            XpBar = bar.AddComponent<UI_XPDisplay>()
                .Set("_xpResource", Xp)
                .Set("_progressText", scene.CreateObject("xp-text", bar.Transform).AddComponent<Text>())
                .Set("_levelText", scene.CreateObject("level-text", bar.Transform).AddComponent<Text>())
                .Set("_progressFill", scene.CreateObject("xp-fill", bar.Transform).AddComponent<Image>());
        }

        if (WithPanel) Panel = BuildPanel(scene, canvas);

        // The camera that answers the quests' flights, and a pointer without markers of its own.
        var attention = scene.CreateObject("attention");
        attention.SetActive(false);
        var viewA = scene.CreateObject("view a", attention.Transform).AddComponent<Tessera.Engine.Rendering.VirtualCamera>();
        var viewB = scene.CreateObject("view b", attention.Transform).AddComponent<Tessera.Engine.Rendering.VirtualCamera>();
        attention.AddComponent<AttentionCamera>().Set("_camera1", viewA).Set("_camera2", viewB);
        attention.AddComponent<AttentionPointer>();
        attention.SetActive(true);

        var system = scene.CreateObject("quests");
        system.SetActive(false);
        System = system.AddComponent<QuestSystem>().Set("_quests", _chain(this));
        system.SetActive(true);
    }

    private static UI_QuestDisplay BuildPanel(Scene scene, SceneObject canvas)
    {
        SceneObject Child(string name, Transform parent) => scene.CreateObject(name, parent);
        var root = Child("panel", canvas.Transform);
        var progressView = Child("progress-view", root.Transform);
        var claimView = Child("claim-view", root.Transform);
        var fill = Child("fill", progressView.Transform).AddComponent<Image>();
        var text = Child("text", root.Transform).AddComponent<Text>();
        var progress = Child("progress", progressView.Transform).AddComponent<Text>();
        var reward = Child("reward", root.Transform).AddComponent<Text>();
        var icon = Child("icon", root.Transform).AddComponent<Image>();
        var claim = Child("claim", claimView.Transform).AddComponent<Button>();
        var preview = Child("preview", progressView.Transform).AddComponent<Button>();
        // The panel slides from its place to the goal's height while claimable; the burst sits beside it.
        UISystem.Of(scene.World);
        var panelRect = root.AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(600, 200));
        var goal = Child("goal", canvas.Transform).AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -240), new Vector2(600, 200));
        var burst = Child("burst", canvas.Transform);
        burst.AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-340, -140), new Vector2(10, 10));
        var sparks = new Image?[4];
        for (int i = 0; i < sparks.Length; i++)
        {
            var spark = Child("spark" + i, burst.Transform);
            spark.AddComponent<UIRect>();
            sparks[i] = spark.AddComponent<Image>();
        }
        var particles = burst.AddComponent<UI_QuestCompletionParticles>().Set("_sparks", sparks).Set("_spread", 100f).Set("_duration", 0.5f).Set("_soundId", "");
        var hint = Child("hint", claimView.Transform);
        var display = root.AddComponent<UI_QuestDisplay>();
        root.AddComponent<UI_QuestHintDisplay>().Set("_hintObject", hint).Set("_hintShowDelay", 2f);
        root.AddComponent<UI_QuestDisplayAttentionAnimation>()
            .Set("_questDisplay", display)
            .Set("_completionParticles", particles)
            .Set("_animatedTransform", panelRect)
            .Set("_targetPoint", goal)
            .Set("_delay", 0.5f)
            .Set("_moveDuration", 0.4f);
        return display
            .Set("_questImages", new Image?[] { icon })
            .Set("_progressFill", fill)
            .Set("_displayText", text)
            .Set("_progressText", progress)
            .Set("_rewardText", reward)
            .Set("_displayObject", progressView)
            .Set("_claimObject", claimView)
            .Set("_claimButton", claim)
            .Set("_previewButton", preview);
    }
}

/// <summary>Quests made the way content makes them.</summary>
internal static class Quests
{
    public static T Make<T>(string id, params (string Field, object? Value)[] fields) where T : QuestBase, new()
    {
        var quest = new T().Set("_questId", id).Set("_questText", "Do " + id);
        foreach (var (field, value) in fields) quest.Set(field, value);
        return quest;
    }
}
