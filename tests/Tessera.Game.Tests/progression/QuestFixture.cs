using System.Text;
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

    /// <summary>
    /// Runs a whole progress in one call with no frames between: begin, a change straight to 1
    /// (full), then complete. A listener that counts on seeing intermediate values gets none.
    /// </summary>
    public void Fill()
    {
        OnProgressBegin?.Invoke();
        OnProgressChange?.Invoke(1f);
        OnProgressComplete?.Invoke();
        // Cancel is part of the interface but is not raised here; the discard only reads the event
        // so that it counts as used.
        _ = OnProgressCancel;
    }
}

/// <summary>A plane wreck a test breaks up by hand.</summary>
internal sealed class FakeWreck : Component, IPlaneWreck
{
    /// <summary>
    /// Set by BreakUp and not reset, so a wreck stays broken for the life of this component.
    /// </summary>
    private bool _brokenUp;

    // Explicit: a component's own IsDestroyed means its object is gone.
    bool IPlaneWreck.IsDestroyed => _brokenUp;

    public event Action? Destroyed;

    public void BreakUp()
    {
        // The flag goes up before the event, so a listener that checks IsDestroyed from its
        // handler already reads true.
        _brokenUp = true;
        Destroyed?.Invoke();
    }
}

/// <summary>A tool's upgrade track a test raises by hand.</summary>
internal sealed class FakeToolUpgrade : Component, IToolUpgrade
{
    /// <summary>
    /// Starts at 0. The setter raises no event, so a test can place the tool at a level silently,
    /// while Upgrade moves it one step and announces it.
    /// </summary>
    public int CurrentUpgradeIndex { get; set; }

    public event Action? UpgradeFinished;

    public void Upgrade()
    {
        // Counted before the event is raised: on the first call a handler of UpgradeFinished reads
        // 1, not 0.
        CurrentUpgradeIndex++;
        UpgradeFinished?.Invoke();
    }
}

/// <summary>One stat upgrade of a group.</summary>
internal sealed class FakeStatEntry : IStatUpgradeEntry
{
    /// <summary>
    /// As with the tool, assigning this directly changes the level without telling listeners; only
    /// Upgrade raises OnUpgrade.
    /// </summary>
    public int CurrentUpgradeIndex { get; set; }

    public event Action? OnUpgrade;

    public void Upgrade()
    {
        // The new index is in place before OnUpgrade, so handlers may read it instead of counting
        // calls.
        CurrentUpgradeIndex++;
        OnUpgrade?.Invoke();
    }
}

/// <summary>A group of stat upgrades holding one entry, "speed".</summary>
internal sealed class FakeStatGroup : Component, IStatUpgradeGroup
{
    /// <summary>
    /// One entry lives as long as the group, so the object a test upgrades is the same one a quest
    /// gets from GetUpgradeById.
    /// </summary>
    public FakeStatEntry Speed { get; } = new();

    /// <summary>
    /// The match is exact and case-sensitive; any other id gives null rather than an exception.
    /// </summary>
    public IStatUpgradeEntry? GetUpgradeById(string id) => id == "speed" ? Speed : null;
}

/// <summary>A pile of bills in one column.</summary>
internal sealed class TestMoneyStack : ObjectStackBase<MoneyObject>
{
    /// <summary>
    /// Takes bills from the top, last in and first out, and returns null without raising an event
    /// when the pile is empty.
    /// </summary>
    public override MoneyObject? GetObject()
    {
        if (_objectList.Count == 0) return null;
        var o = _objectList[^1];
        // Removed before the give event is raised, so a listener that looks at the pile finds it
        // already one bill shorter.
        _objectList.RemoveAt(_objectList.Count - 1);
        RaiseGiveObjectEvent(o);
        return o;
    }

    /// <summary>
    /// Each bill lies 0.1 above the one before, so index 3 sits at height 0.3, straight over index
    /// 0.
    /// </summary>
    public override Vector3 GetObjectPosition(int index) => new(0, index * 0.1f, 0);

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;
}

/// <summary>Notes what designer-wired calls tell it, in order.</summary>
internal sealed class Notes : Component
{
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Called by name from the level-up events written in Objects, so renaming this method or its
    /// class means changing that YAML too.
    /// </summary>
    public void Note(string line) => Lines.Add(line);
}

/// <summary>
/// A small island for quests, in the boot scene beside the save store and manager, loaded as content: two tiles
/// (Home bought, Cove for sale), three build sites asking for wood, a carrier holding plenty, a trigger volume, a
/// button, a money pile, stand-ins for a wreck, a tool upgrade, a stat group and a progress trigger, an unlockable
/// manager ("gate", "bridge", "flag"), a quest system running the chain the test writes and, with levels given, an
/// XP manager. <see cref="Refs"/> names its pieces for the chain's fields.
/// </summary>
internal sealed class QuestFixture : IDisposable
{
    private readonly IslandFixture _island = new();
    /// <summary>
    /// Empty until Chain is called, in which case the quest system is written with no entries under
    /// its quest list.
    /// </summary>
    private string[] _chain = [];

    public QuestFixture()
    {
        // The callback is registered before Build, so the very first boot already goes through
        // Booted.
        _island.Tiles("Home:B", "Cove:U").With((_, scene) => Booted(scene));
        // These events are static and outlast the fixture. Subscribing here, ahead of the first
        // boot, records quests that begin as the island starts; Dispose has to undo it.
        QuestSystem.OnQuestBegin += RecordBegin;
        QuestSystem.OnQuestClaim += RecordClaim;
    }

    public SaveTestBed Bed => _island.Bed;

    public Resource Wood { get; private set; } = null!;

    public Resource Xp { get; private set; } = null!;

    /// <summary>
    /// Wood given at each boot by Booted, not only the first, so a test can change it between Build
    /// and Restart.
    /// </summary>
    public int WoodHeld { get; set; }

    /// <summary>
    /// One XP threshold per level. Null leaves out both the level data asset and the XP manager
    /// that refers to it. Read only while Build writes the YAML, so set it earlier.
    /// </summary>
    public int[]? Levels { get; set; }

    /// <summary>
    /// Unlockable ids by level, matched to Levels by index. It may be shorter: levels past its end
    /// unlock nothing, and entries past the end of Levels are ignored.
    /// </summary>
    public string[][] LevelUnlocks { get; set; } = [];

    /// <summary>Each level-up notes "upN" in <see cref="LevelNotes"/>, wired in content as a designer would.</summary>
    public Notes LevelNotes { get; private set; } = null!;

    /// <summary>
    /// Read twice: by Build to write the bar and by Booted to look it up. Set it before Build and
    /// leave it alone, or the two disagree about whether the bar exists.
    /// </summary>
    public bool WithXpBar { get; set; }

    public UI_XPDisplay? XpBar { get; private set; }

    public Tile Cove => _island["Cove"];

    /// <summary>
    /// In index order, and each asks for more wood than the last: 10, 15 and 20.
    /// </summary>
    public MultiResourceCollector[] Sites { get; private set; } = [];

    public MultiResourceSource Carrier { get; private set; } = null!;

    public SimpleTrigger Trigger { get; private set; } = null!;

    /// <summary>
    /// Carries the Player tag the trigger volume filters on, and starts outside that volume.
    /// </summary>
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

    /// <summary>
    /// Like WithXpBar, this is used both when writing the YAML and at each boot, so it has to be
    /// settled before Build.
    /// </summary>
    public bool WithPanel { get; set; }

    /// <summary>Run at every boot once the island is built, before it wakes: listeners a test hangs on this run's objects.</summary>
    public event Action<QuestFixture>? OnBoot;

    /// <summary>Quest ids as each began, and as each was claimed (with the index the system gave at that moment).</summary>
    public List<string> Begun { get; } = new();

    /// <summary>
    /// Entries read id@index. The index is taken inside the claim handler, so it shows whether the
    /// system had moved on by then.
    /// </summary>
    public List<string> ClaimedAt { get; } = new();

    /// <summary>The quest system's chain, one quest per entry as content writes it (see <see cref="Quests.Quest"/>).</summary>
    public QuestFixture Chain(params string[] quests)
    {
        // Replaces any earlier chain rather than adding to it, and takes effect only if called
        // before Build, which writes the entries out.
        _chain = quests;
        return this;
    }

    public QuestFixture Build()
    {
        // Objects and Assets are evaluated here, once, which freezes the chain and options into
        // text. The callback fetches the two resources, and Booted relies on them being set.
        _island.With(Objects(), Assets()).Build(content =>
        {
            Wood = content.GetAsset<Resource>("wood");
            Xp = content.GetAsset<Resource>("xp");
        });
        return this;
    }

    public QuestFixture Restart()
    {
        // Boots again from the text written by Build; the object properties then point at the new
        // run's objects, so handlers hung on the old ones must be attached again, or through
        // OnBoot.
        _island.Restart();
        return this;
    }

    public void Frames(int count) => Bed.Frames(count);

    /// <summary>
    /// Counts at 60 frames a second, rounds up and adds one frame so the time has surely passed: 1
    /// second runs 61 frames, 2.5 seconds run 151.
    /// </summary>
    public void Seconds(float seconds) => Bed.Frames((int)MathF.Ceiling(seconds * 60f) + 1);

    public QuestBase? Current => QuestSystem.CurrentQuest;

    /// <summary>Claims the current quest as the panel's button would, then waits for the next to begin.</summary>
    public void Claim()
    {
        // Fails loudly when no quest is running, or in the next line when it is unfinished, so a
        // mistake in a test shows up here and not as a later mismatch.
        var quest = Current ?? throw new InvalidOperationException("no current quest");
        Assert.True(quest.IsCompleted(), $"{quest.QuestId} is not complete");
        quest.Claim();
        // Gives the chain 61 frames to begin its next quest; callers can then read Current
        // straight away.
        Seconds(1f);
    }

    /// <summary>The carrier pays site <paramref name="index"/> in full.</summary>
    public void Pay(int index)
    {
        var site = Sites[index];
        site.ResourceSource = Carrier;
        // Steps frame by frame until the site is paid, for at most 600 frames (10 seconds). A site
        // already paid runs no frames. The wood has to cover the site's price, or the assertion
        // below fails.
        for (int i = 0; i < 600 && !site.IsAllCollected(); i++) Frames(1);
        // Detached before the assertion, so the site stops drawing on the carrier whether or not
        // it was filled.
        site.ResourceSource = null;
        Assert.True(site.IsAllCollected(), $"site {index} not paid");
    }

    /// <summary>A body walks into the trigger volume and out again.</summary>
    public void WalkThroughTrigger()
    {
        // Moves the body by setting its position, without walking the distance, so frames must run
        // after each move for the volume to notice it enter and then leave.
        Walker.Transform.Position = Trigger.Transform.Position;
        Frames(2);
        // Back to where the YAML puts the walker, well clear of the volume, so the method can be
        // called again.
        Walker.Transform.Position = new Vector3(30, 0, 30);
        Frames(2);
    }

    public void Dispose()
    {
        // Without this, quests of later fixtures would still be recorded in this one's lists, and
        // the static events would keep it alive.
        QuestSystem.OnQuestBegin -= RecordBegin;
        QuestSystem.OnQuestClaim -= RecordClaim;
        _island.Dispose();
    }

    private void RecordBegin(QuestBase quest) => Begun.Add(quest.QuestId);

    private void RecordClaim(QuestBase quest) => ClaimedAt.Add($"{quest.QuestId}@{QuestSystem.QuestIndex}");

    private void Booted(Scene scene)
    {
        // Sets both resources on each boot, which is why Build must have fetched them first.
        Wood.InitializeValue(WoodHeld);
        Xp.InitializeValue(0);
        T Get<T>(string id) where T : Component => scene.Get<T>(id);
        Bridge = Get<UnlockableObject>("bridge");
        Sites = [Get<MultiResourceCollector>("site0"), Get<MultiResourceCollector>("site1"), Get<MultiResourceCollector>("site2")];
        Carrier = Get<MultiResourceSource>("carrier");
        Trigger = Get<SimpleTrigger>("zone");
        Walker = Get<PhysicsBody>("walker");
        Button = Get<Button>("button");
        Pile = Get<TestMoneyStack>("pile");
        Bills = Enumerable.Range(0, 4).Select(i => Get<MoneyObject>("bill" + i)).ToArray();
        Wreck = Get<FakeWreck>("wreck");
        Tool = Get<FakeToolUpgrade>("tool");
        Stats = Get<FakeStatGroup>("stats");
        Progress = Get<FakeProgressTrigger>("progress-trigger");
        LevelNotes = Get<Notes>("notes");
        // Looked up only when the option wrote it into the scene; otherwise the property is null.
        XpBar = WithXpBar ? Get<UI_XPDisplay>("xp-bar") : null;
        Panel = WithPanel ? Get<UI_QuestDisplay>("panel") : null;
        System = Get<QuestSystem>("quests");
        // Comes last, so a listener can use any of the properties filled in above.
        OnBoot?.Invoke(this);
    }

    private string Assets()
    {
        var levels = new StringBuilder();
        if (Levels != null)
        {
            levels.Append("  - id: levels\n    kind: XPLevelData\n    xpResource: xp\n    levels:\n");
            for (int i = 0; i < Levels.Length; i++)
            {
                // With Levels of 0 and 10 and LevelUnlocks holding only "gate", the first level
                // gets [gate] and the second an empty list.
                string unlocks = i < LevelUnlocks.Length ? string.Join(", ", LevelUnlocks[i]) : "";
                levels.Append($"      - {{XpThreshold: {Levels[i]}, UnlockableIds: [{unlocks}]}}\n");
            }
        }
        // The blank line before the closing quotes leaves a newline at the end of the text, so the
        // level data, indented by two spaces, continues the assets list on a line of its own.
        return """
            assets:
              - {id: wood, kind: Resource}
              - {id: xp, kind: Resource}
              - {id: unlockables, kind: UnlockableDatabase, unlockables: [{Id: gate}, {Id: bridge}, {Id: flag}]}

            """ + levels;
    }

    /// <summary>
    /// Writes the scene as one YAML list, piece by piece. The order of the pieces matters: some are
    /// indented to continue the item written just before them, and the chain has to come last.
    /// </summary>
    private string Objects()
    {
        var yaml = new StringBuilder("""
            - {id: Loader, components: {SceneObjectsDataLoader: {}}}
            - {id: Unlockables, components: {UnlockableManager: {unlockableDatabase: unlockables}}}
            - {id: bridge, components: {UnlockableObject: {unlockableId: bridge}}}
            - {id: pool, components: {ResourceObjectPool: {keys: [wood]}}}

            """);
        for (int i = 0; i < 3; i++)
        {
            // With two dollar signs only double braces are filled in, so single ones stay as YAML.
            // Sites 0, 1 and 2 stand at x 10, 14 and 18 and ask for 10, 15 and 20 wood, each with
            // its own heap as drop point.
            yaml.Append($$"""
                - id: site{{i}}
                  position: [{{10 + 4 * i}}, 0, 0]
                  components:
                    MultiResourceCollector:
                      saveSystemId: site{{i}}
                      resourceData: [{Resource: wood, Amount: {{10 + 5 * i}}, CollectInterval: 0.05}]
                      desiredAmountBySecondsCurve: [[0, 5], [1, 5]]
                      resourceDropPoints: [{ref: heap{{i}}}]
                      resourceDropDuration: 0.1
                  children: [{id: heap{{i}}}]

                """);
        }
        // The canvas is left as the last item with its children list open, so that the bar and the
        // panel can be added below the button.
        yaml.Append("""
            - {id: carrier, position: [-20, 0, 0], components: {MultiResourceSource: {}}}
            - id: zone
              position: [0, 0, 20]
              components:
                BoxCollider: {size: [2, 2, 2], isTrigger: true}
                SimpleTrigger: {triggerType: Tag, stringValue: Player}
            - {id: walker, tag: Player, position: [30, 0, 30], components: {SphereCollider: {radius: 0.3}, PhysicsBody: {}}}
            - id: canvas
              components: {Canvas: {}}
              children:
                - {id: button, components: {Button: {}}}

            """);
        if (WithXpBar)
        {
            // The closing quotes are set so that four spaces of indentation remain, which makes
            // the bar a sibling of the button under the canvas. Moving this after the next
            // top-level object would hang it in the wrong place.
            yaml.Append("""
                    - id: xp-bar
                      components:
                        UI_XPDisplay:
                          xpResource: xp
                          progressText: {ref: xp-text, component: Text}
                          levelText: {ref: level-text, component: Text}
                          progressFill: {ref: xp-fill, component: Image}
                      children:
                        - {id: xp-text, components: {Text: {}}}
                        - {id: level-text, components: {Text: {}}}
                        - {id: xp-fill, components: {Image: {}}}

                """);
        }
        // Also keeps four spaces of indentation, so panel, goal and burst all become children of
        // the canvas and must be added before the list returns to the top level.
        if (WithPanel) yaml.Append(PanelYaml);
        yaml.Append("""
            - {id: pile, components: {TestMoneyStack: {}}}
            - {id: bill0, components: {MoneyObject: {}}}
            - {id: bill1, components: {MoneyObject: {}}}
            - {id: bill2, components: {MoneyObject: {}}}
            - {id: bill3, components: {MoneyObject: {}}}
            - {id: wreck, components: {FakeWreck: {}}}
            - {id: tool, components: {FakeToolUpgrade: {}}}
            - {id: stats, components: {FakeStatGroup: {}}}
            - {id: progress-trigger, components: {FakeProgressTrigger: {}}}
            - {id: notes, components: {Notes: {}}}

            """);
        if (Levels != null)
        {
            // Needs the asset with id levels, which Assets writes under the same condition. The
            // events count from zero: the first entry notes up0, the second up1.
            yaml.Append("- id: xp\n  components:\n    XPManager:\n      levelData: levels\n      levelUpEvents:\n");
            for (int i = 0; i < Levels.Length; i++)
                yaml.Append($"        - {{OnLevelUp: [{{target: notes, component: Notes, call: Note, arg: up{i}}}]}}\n");
        }
        // The camera that answers the quests' flights, and a pointer without markers of its own.
        yaml.Append("""
            - id: attention
              components:
                AttentionCamera: {camera1: {ref: view-a, component: VirtualCamera}, camera2: {ref: view-b, component: VirtualCamera}}
                AttentionPointer: {}
              children:
                - {id: view-a, components: {VirtualCamera: {}}}
                - {id: view-b, components: {VirtualCamera: {}}}
            - id: quests
              components:
                QuestSystem:
                  quests:

            """);
        // Each entry is indented to fall under the quests key that ends the text above, in the
        // order given to Chain. Anything appended after this loop would have to start a new
        // top-level item.
        foreach (string quest in _chain) yaml.Append("          - ").Append(quest).Append('\n');
        return yaml.ToString();
    }

    // The panel slides from its place to the goal's height while claimable; the burst sits beside it.
    private const string PanelYaml = """
            - id: panel
              components:
                UIRect: {anchorMin: [1, 1], anchorMax: [1, 1], pivot: [1, 1], anchoredPosition: [-40, -40], sizeDelta: [600, 200]}
                UI_QuestDisplay:
                  questImages: [{ref: icon, component: Image}]
                  progressFill: {ref: fill, component: Image}
                  displayText: {ref: text, component: Text}
                  progressText: {ref: progress, component: Text}
                  rewardText: {ref: reward, component: Text}
                  displayObject: {ref: progress-view}
                  claimObject: {ref: claim-view}
                  claimButton: {ref: claim, component: Button}
                  previewButton: {ref: preview, component: Button}
                UI_QuestHintDisplay: {hintObject: {ref: hint}, hintShowDelay: 2}
                UI_QuestDisplayAttentionAnimation:
                  questDisplay: {ref: panel, component: UI_QuestDisplay}
                  completionParticles: {ref: burst, component: UI_QuestCompletionParticles}
                  animatedTransform: {ref: panel, component: UIRect}
                  targetPoint: {ref: goal, component: UIRect}
                  delay: 0.5
                  moveDuration: 0.4
              children:
                - id: progress-view
                  children:
                    - {id: fill, components: {Image: {}}}
                    - {id: progress, components: {Text: {}}}
                    - {id: preview, components: {Button: {}}}
                - id: claim-view
                  children:
                    - {id: claim, components: {Button: {}}}
                    - {id: hint}
                - {id: text, components: {Text: {}}}
                - {id: reward, components: {Text: {}}}
                - {id: icon, components: {Image: {}}}
            - {id: goal, components: {UIRect: {anchorMin: [1, 1], anchorMax: [1, 1], pivot: [1, 1], anchoredPosition: [-40, -240], sizeDelta: [600, 200]}}}
            - id: burst
              components:
                UIRect: {anchorMin: [1, 1], anchorMax: [1, 1], anchoredPosition: [-340, -140], sizeDelta: [10, 10]}
                UI_QuestCompletionParticles:
                  sparks: [{ref: spark0, component: Image}, {ref: spark1, component: Image}, {ref: spark2, component: Image}, {ref: spark3, component: Image}]
                  spread: 100
                  duration: 0.5
                  soundId: ""
              children:
                - {id: spark0, components: {UIRect: {}, Image: {}}}
                - {id: spark1, components: {UIRect: {}, Image: {}}}
                - {id: spark2, components: {UIRect: {}, Image: {}}}
                - {id: spark3, components: {UIRect: {}, Image: {}}}

        """;
}

/// <summary>The fixture's pieces as the chain's fields name them.</summary>
internal static class Refs
{
    /// <summary>
    /// Each constant is a YAML reference made of an object's id and a component type on it; both
    /// must match what Objects writes.
    /// </summary>
    public const string Button = "{ref: button, component: Button}";
    public const string Trigger = "{ref: zone, component: SimpleTrigger}";
    public const string Pile = "{ref: pile, component: TestMoneyStack}";
    public const string Wreck = "{ref: wreck, component: FakeWreck}";
    public const string Tool = "{ref: tool, component: FakeToolUpgrade}";
    public const string Stats = "{ref: stats, component: FakeStatGroup}";
    public const string Progress = "{ref: progress-trigger, component: FakeProgressTrigger}";
    public const string Bridge = "{ref: bridge, component: UnlockableObject}";
    public const string Cove = "{ref: tile-Cove, component: Tile}";

    /// <summary>
    /// Takes 0 to 2, the sites that Objects creates; doubled braces come out as single ones.
    /// </summary>
    public static string Site(int index) => $"{{ref: site{index}, component: MultiResourceCollector}}";

    /// <summary>
    /// The resource is an asset id such as wood or xp. Reward("xp", 5) gives {kind:
    /// QuestClaimResourceHandler, resource: xp, amount: 5}.
    /// </summary>
    public static string Reward(string resource, int amount) => $"{{kind: QuestClaimResourceHandler, resource: {resource}, amount: {amount}}}";
}

/// <summary>Quests written the way content writes them.</summary>
internal static class Quests
{
    /// <summary>One entry of a chain: its kind, its id, a text of "Do id", and more fields (<c>maxCount: 2</c>, ...).</summary>
    public static string Quest(string kind, string id, string fields = "")
        => $"{{kind: {kind}, questId: {id}, questText: Do {id}{(fields.Length > 0 ? ", " + fields : "")}}}";
}
