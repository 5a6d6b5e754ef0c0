using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;

/// <summary>
/// One entry area of a build site: a carrier walking in becomes the site's source, walking out ends collecting.
/// A site may have several; tiles place theirs at run time.
/// </summary>
public class MultiResourceCollectorTriggerDetector : TriggerEventsInvokerBase, IBuildSiteTrigger
{
    // The site this area feeds.
    [DataField] protected MultiResourceCollector? _collector;

    public MultiResourceCollector? Collector
    {
        get => _collector;
        set => _collector = value;
    }

    public void SetCollector(MultiResourceCollector collector) => _collector = collector;

    void IBuildSiteTrigger.Link(IBuildSite site)
    {
        if (site is MultiResourceCollector collector) _collector = collector;
        else TarnLogger.Error($"Build-site trigger '{Name}' was linked to '{site.SceneObject.Name}', which is no build site of resources.", SceneObject);
    }

    // Seconds after the area appears in which an arriving carrier counts as already standing there.
    private const float AppearWindow = 0.15f;

    private float _appearedAt = float.NegativeInfinity;
    private MultiResourceSource? _standingThere;

    /// <summary>A carrier that stood here when the area appeared; it pays only after stepping out and back in.</summary>
    public MultiResourceSource? WaitingToLeave => _standingThere;

    protected override void OnEnable()
    {
        _appearedAt = World.Time.TimeSinceStart;
        _standingThere = null;
    }

    protected override void Start()
    {
        // A site paid in an earlier run has nothing left to take.
        if (_collector != null && _collector.IsAllCollected()) World.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var source = SourceOf(other);
        if (source == null || _collector == null) return;
        // A site that appears under the player's feet (at the start, or offered after the last purchase) must
        // not empty her pockets unasked.
        if (World.Time.TimeSinceStart - _appearedAt <= AppearWindow)
        {
            _standingThere = source;
            return;
        }
        _collector.ResourceSource = source;
        RaiseEnterEvent();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var source = SourceOf(other);
        if (source == null || _collector == null) return;
        if (source == _standingThere)
        {
            _standingThere = null;
            if (_collector.ResourceSource != source) return;
        }
        _collector.ResourceSource = null;
        RaiseExitEvent();
    }

    // The shape may sit on a child of the carrier.
    private static MultiResourceSource? SourceOf(Collider other)
        => other.SceneObject.GetComponent<MultiResourceSource>() ?? other.SceneObject.GetComponentInParent<MultiResourceSource>();
}
