/*
 * Sets up a build site and a paying carrier on top of SaveTestBed, for tests that need saving and
 * restarting. A test sets the properties and adds extras first, then calls Build, which boots the
 * bed and has it call BuildScene; Restart saves and goes through the same path again. The
 * properties are read only while the scene is being built, so later changes take effect at the
 * next restart. Site, Carrier and Pool belong to the current run and are replaced when the scene
 * is rebuilt.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Mathematics;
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

    private readonly List<Action<BuildSiteFixture, Scene>> _extras = new();

    /// <summary>
    /// Only registers the scene builder and, if given, writes the save file, which must exist
    /// before booting. Nothing is built yet, so object initialisers can still change the settings.
    /// </summary>
    public BuildSiteFixture(string? saveFile = null)
    {
        Bed.WithDatabase = false;
        Bed.BuildBoot = BuildScene;
        if (saveFile != null) Bed.WriteSave(saveFile);
    }

    public SaveTestBed Bed { get; } = new();

    public Resource Wood { get; } = Resource.Create("wood");

    public Resource Stone { get; } = Resource.Create("stone");

    /// <summary>
    /// The position selects the resource: the first entry is wood, the second stone. "20/0/0.1"
    /// asks for 20 with no delay and 0.1 s between collections. A third entry is possible only as
    /// "~", since there are just two resources.
    /// </summary>
    public string[] Entries { get; set; } = ["20/0/0.1", "10/0/0.1"];

    public int WoodHeld { get; set; } = 1000;

    public int StoneHeld { get; set; } = 1000;

    /// <summary>Value per object; flat 5 unless set.</summary>
    public AnimationCurve Curve { get; set; } = AnimationCurve.Constant(0f, 1f, 5f);

    public float DropDuration { get; set; } = 0.5f;

    public float DisableDelay { get; set; }

    public string ObjectToUnlock { get; set; } = "";

    public MultiResourceCollector Site { get; private set; } = null!;

    public MultiResourceSource Carrier { get; private set; } = null!;

    public ResourceObjectPool Pool { get; private set; } = null!;

    /// <summary>The site's events in order: began, ended, progressed, completed, landed.</summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// Extras run inside BuildScene, in the order added, and are kept for restarts. They must be
    /// added before Build to affect the first run.
    /// </summary>
    public BuildSiteFixture With(Action<BuildSiteFixture, Scene> extra)
    {
        _extras.Add(extra);
        return this;
    }

    public BuildSiteFixture Build()
    {
        Bed.Boot();
        return this;
    }

    /// <summary>
    /// Saves first so that the new run loads the present state. References to scene objects taken
    /// before this call point to the old run.
    /// </summary>
    public BuildSiteFixture Restart()
    {
        SaveManager.ForceSave();
        Bed.Reboot();
        return this;
    }

    /// <summary>
    /// 1/64 s is exact in binary, so frame times add up without rounding error: 64 frames make
    /// exactly one second.
    /// </summary>
    public void Frames(int count, float delta = 1f / 64f) => Bed.Frames(count, delta);

    public string SavedRecord() => SaveManager.Download<JsonObject>(SiteKey)?.ToJsonString() ?? "(none)";

    public string Collected() => string.Join(",", Site.CollectedValues);

    public void Dispose() => Bed.Dispose();

    private void BuildScene(Scene scene)
    {
        // The list outlives a restart, so clearing it leaves only the events of the current run.
        // The wallets are likewise reset to the held amounts.
        Events.Clear();
        Wood.InitializeValue(WoodHeld);
        Stone.InitializeValue(StoneHeld);

        var pool = scene.CreateObject("pool");
        pool.SetActive(false);
        Pool = pool.AddComponent<ResourceObjectPool>().Set("_keys", new[] { Wood, Stone });
        pool.SetActive(true);

        var site = scene.CreateObject("site");
        // Kept inactive until the end of this method, so that the fields, event handlers and
        // extras are in place before the collector wakes; events raised on waking are therefore
        // recorded too.
        site.SetActive(false);
        site.Transform.Position = new Vector3(0, 0, 5);
        var heap = scene.CreateObject("heap", site.Transform).Transform;
        heap.LocalPosition = new Vector3(0, 0.5f, 0);
        var resources = new[] { Wood, Stone };
        var entries = Entries.Select((e, i) =>
        {
            if (e == "~") return null!; // an entry the content left empty
            var p = e.Split('/').Select(float.Parse).ToArray();
            return new ResourceToAmountMapping { Resource = resources[i], Amount = (int)p[0], CollectDelay = p[1], CollectInterval = p[2] };
        }).ToArray();
        Site = site.AddComponent<MultiResourceCollector>()
            .Set("_saveSystemId", SiteKey)
            .Set("_resourceData", entries)
            .Set("_desiredAmountBySecondsCurve", Curve)
            .Set("_resourceDropPoints", new[] { heap })
            .Set("_resourceDropDuration", DropDuration)
            .Set("_disableDelay", DisableDelay)
            .Set("_objectToUnlock", ObjectToUnlock);
        Site.CollectBegan += () => Events.Add("began");
        Site.CollectEnded += () => Events.Add("ended");
        Site.CollectCompleted += () => Events.Add("completed");
        Site.ObjectReceiveCompleted += o => Events.Add("landed");

        var carrier = scene.CreateObject("player");
        // Far from the site at (0, 0, 5), so nothing is paid until a test moves the carrier.
        carrier.Transform.Position = new Vector3(20, 0, 0);
        carrier.AddComponent<SphereCollider>().Radius = 0.3f;
        carrier.AddComponent<PhysicsBody>();
        Carrier = carrier.AddComponent<MultiResourceSource>();

        foreach (var extra in _extras) extra(this, scene);
        site.SetActive(true);
    }

    /// <summary>A 2 m entry area of the site at <paramref name="position"/>.</summary>
    public MultiResourceCollectorTriggerDetector Detector(Scene scene, Vector3 position, float size = 2f)
    {
        // Needs Site to exist, so call it from an extra or after Build. The object is activated
        // only once its trigger box and collector are set.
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

    /// <summary>
    /// Places the carrier directly, without walking it there, then runs frames so that physics can
    /// notice the entry or exit.
    /// </summary>
    public void MoveCarrier(Vector3 position, int frames = 1)
    {
        Carrier.Transform.Position = position;
        Frames(frames);
    }
}
