using System.Text.Json.Nodes;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Economy;

/// <summary>
/// A build site asking for wood and stone in the boot scene beside the save store and manager, a resource-object
/// pool, and a carrier with a wallet source standing outside. Entries are written as "amount/delay/interval", "~" for an empty one.
/// </summary>
internal sealed class BuildSiteFixture : IDisposable
{
    public const string SiteKey = "site";

    private readonly List<string> _objects = new();
    private string _siteComponents = "";
    private string _siteChildren = "";
    private ContentDatabase _content = null!;

    public BuildSiteFixture(string? saveFile = null)
    {
        Bed.WithDatabase = false;
        Bed.BuildBoot = BuildScene;
        if (saveFile != null) Bed.WriteSave(saveFile);
    }

    public SaveTestBed Bed { get; } = new();

    public Resource Wood { get; private set; } = null!;

    public Resource Stone { get; private set; } = null!;

    public string[] Entries { get; set; } = ["20/0/0.1", "10/0/0.1"];

    public int WoodHeld { get; set; } = 1000;

    public int StoneHeld { get; set; } = 1000;

    /// <summary>Value per object, as content writes a curve; flat 5 unless set.</summary>
    public string Curve { get; set; } = "[[0, 5], [1, 5]]";

    public float DropDuration { get; set; } = 0.5f;

    /// <summary>The only resources the carrier may give, as a content list; any when empty.</summary>
    public string CarrierGives { get; set; } = "";

    public float DisableDelay { get; set; }

    /// <summary>What the site unlocks when paid; the boot scene then has an unlockable manager knowing it.</summary>
    public string ObjectToUnlock { get; set; } = "";

    public MultiResourceCollector Site { get; private set; } = null!;

    public MultiResourceSource Carrier { get; private set; } = null!;

    public ResourceObjectPool Pool { get; private set; } = null!;

    /// <summary>The entry areas of the last boot, as built (one may remove itself as it wakes).</summary>
    public List<MultiResourceCollectorTriggerDetector> EntryAreas { get; } = new();

    /// <summary>The site's events in order: began, ended, progressed, completed, landed.</summary>
    public List<string> Events { get; } = new();

    /// <summary>More boot-scene objects, written as content.</summary>
    public BuildSiteFixture With(string objects)
    {
        _objects.Add(objects);
        return this;
    }

    /// <summary>More of the site itself, written as content: <c>components:</c> lines (indented under it) and <c>children:</c>.</summary>
    public BuildSiteFixture WithOnSite(string components, string children = "")
    {
        _siteComponents = components;
        _siteChildren = children;
        return this;
    }

    /// <summary>A 2 m entry area of the site at <paramref name="position"/>, written as content.</summary>
    public static string Entry(string id, Vector3 position, float size = 2f) => FormattableString.Invariant(
        $"- {{id: {id}, position: [{position.X}, {position.Y}, {position.Z}], components: {{BoxCollider: {{size: [{size}, {size}, {size}], isTrigger: true}}, MultiResourceCollectorTriggerDetector: {{collector: {{ref: site, component: MultiResourceCollector}}}}}}}}\n");

    public BuildSiteFixture Build()
    {
        var entries = Entries.Select((e, i) =>
        {
            if (e == "~") return "~"; // an entry the content left empty
            var p = e.Split('/');
            return $"{{Resource: {(i == 0 ? "wood" : "stone")}, Amount: {p[0]}, CollectDelay: {p[1]}, CollectInterval: {p[2]}}}";
        });
        string unlocks = ObjectToUnlock.Length == 0 ? "" : "- {id: UnlockableManager, components: {UnlockableManager: {unlockableDatabase: unlockables}}}\n";
        string carrier = CarrierGives.Length == 0 ? "" : $"specifyResources: true, resources: {CarrierGives}";
        static string Indent(string yaml) => string.Concat(yaml.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "    " + l + "\n"));
        _content = Bed.Load(FormattableString.Invariant($$$"""
            - {id: pool, components: {ResourceObjectPool: {keys: [wood, stone]} }}
            - id: player
              position: [20, 0, 0]
              components: {SphereCollider: {radius: 0.3}, PhysicsBody: {}, MultiResourceSource: { {{{carrier}}} }}
            {{{unlocks}}}- id: site
              position: [0, 0, 5]
              components:
                MultiResourceCollector:
                  saveSystemId: {{{SiteKey}}}
                  resourceData: [{{{string.Join(", ", entries)}}}]
                  desiredAmountBySecondsCurve: {{{Curve}}}
                  resourceDropPoints: [{ref: heap}]
                  resourceDropDuration: {{{DropDuration}}}
                  disableDelay: {{{DisableDelay}}}
                  objectToUnlock: "{{{ObjectToUnlock}}}"

            """) + Indent(_siteComponents) + "  children:\n    - {id: heap, position: [0, 0.5, 0]}\n" + Indent(_siteChildren) + string.Concat(_objects), $$$"""
            assets:
              - {id: wood, kind: Resource, icon: icons/wood}
              - {id: stone, kind: Resource}
              - {id: unlockables, kind: UnlockableDatabase, unlockables: [{Id: "{{{ObjectToUnlock}}}"}]}
            prefabs:
              - id: entry-widget
                active: false
                components: {MultiResourceCollectorSingleResourceUI: {}}
                children: [{id: icon, components: {Image: {} }}, {id: amount, components: {Text: {} }}]
            """);
        Wood = _content.GetAsset<Resource>("wood");
        Stone = _content.GetAsset<Resource>("stone");
        Bed.Boot();
        return this;
    }

    public BuildSiteFixture Restart()
    {
        SaveManager.ForceSave();
        Bed.Reboot();
        return this;
    }

    public void Frames(int count, float delta = 1f / 64f) => Bed.Frames(count, delta);

    public string SavedRecord() => SaveManager.Download<JsonObject>(SiteKey)?.ToJsonString() ?? "(none)";

    public string Collected() => string.Join(",", Site.CollectedValues);

    public T Get<T>(string id) where T : Component => Bed.Get<T>(id);

    public void Dispose() => Bed.Dispose();

    private void BuildScene(Scene scene)
    {
        Events.Clear();
        EntryAreas.Clear();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(EntryAreas, includeInactive: true);
        Wood.InitializeValue(WoodHeld);
        Stone.InitializeValue(StoneHeld);
        Pool = scene.Get<ResourceObjectPool>("pool");
        Carrier = scene.Get<MultiResourceSource>("player");
        Site = scene.Get<MultiResourceCollector>("site");
        Site.CollectBegan += () => Events.Add("began");
        Site.CollectEnded += () => Events.Add("ended");
        Site.CollectCompleted += () => Events.Add("completed");
        Site.ObjectReceiveCompleted += o => Events.Add("landed");
    }

    /// <summary>An entry area made while the game runs (one that appears under a carrier already standing there).</summary>
    public MultiResourceCollectorTriggerDetector Detector(Scene scene, Vector3 position, float size = 2f)
    {
        var obj = scene.CreateObject("entry");
        obj.SetActive(false);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        var detector = obj.AddComponent<MultiResourceCollectorTriggerDetector>();
        detector.SetCollector(Site);
        obj.SetActive(true);
        return detector;
    }

    public void MoveCarrier(Vector3 position, int frames = 1)
    {
        Carrier.Transform.Position = position;
        Frames(frames);
    }
}
