using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// While nothing else (a quest) has pointed the arrow and the path for a while, points them at the cheapest open
/// build site's ring, so a player always sees somewhere to go: between quests that show no pointer, after the last
/// quest, on an island without quests.
/// </summary>
public sealed class BuildSitePointerGuide : Component
{
    // Seconds between looks for the cheapest site.
    [DataField] private float _checkInterval = 0.5f;
    // Seconds the markers must have been left alone before the guide takes them, so the short gap between one
    // quest and the next does not flash a site.
    [DataField] private float _idleDelay = 4f;
    // What the markers show and where the arrow floats.
    [DataField] private AttentionPointerSettings _pointerSettings = new();

    private readonly List<TileCollectorHandler> _handlers = new();
    private float _untilCheck;
    private float _idle;
    private bool _found;

    public Transform? Pointed => ReferenceEquals(AttentionPointer.Current, _pointerSettings) ? _pointerSettings.TargetTransform : null;

    protected override void Update()
    {
        var current = AttentionPointer.Current;
        bool mine = ReferenceEquals(current, _pointerSettings);
        // A quest pointing at nothing (chop some wood) leaves the markers free too.
        if (current is { TargetTransform: not null } && !mine)
        {
            _idle = 0f;
            return;
        }
        if (!mine && _idle < _idleDelay)
        {
            _idle += World.Time.DeltaTime;
            return;
        }
        _untilCheck -= World.Time.DeltaTime;
        if (_untilCheck > 0f) return;
        _untilCheck = _checkInterval;
        var site = CheapestOpenSite();
        if (site == null)
        {
            if (mine) AttentionPointer.ClearTarget();
            return;
        }
        if (mine && _pointerSettings.TargetTransform == site) return;
        _pointerSettings.TargetTransform = site;
        AttentionPointer.SetTarget(_pointerSettings);
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(AttentionPointer.Current, _pointerSettings)) AttentionPointer.ClearTarget();
    }

    private Transform? CheapestOpenSite()
    {
        if (!_found)
        {
            _found = true;
            var scene = SceneObject.Scene;
            if (scene == null) return null;
            foreach (var root in scene.Roots) root.GetComponentsInChildren(_handlers, includeInactive: true);
        }
        Transform? best = null;
        int bestCost = int.MaxValue;
        for (int h = 0; h < _handlers.Count; h++)
        {
            var handler = _handlers[h];
            var ring = handler.SpawnedTrigger;
            if (handler.Tile is not { State: TileState.Unlocked } || ring == null || !ring.ActiveInHierarchy) continue;
            if (handler.Collector is not MultiResourceCollector site) continue;
            int cost = 0;
            for (int i = 0; i < site.ResourcesCount; i++) cost += site.RequiredValues[i] - (i < site.CollectedValues.Count ? site.CollectedValues[i] : 0);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = ring.Transform;
            }
        }
        return best;
    }
}
