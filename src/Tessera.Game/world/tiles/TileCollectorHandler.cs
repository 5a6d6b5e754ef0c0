using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>
/// Connects a tile with its build site: shows the site only while the tile is for sale, places the site's entry
/// trigger at the edge of a reachable neighbour, and buys the tile when the site completes.
/// </summary>
public sealed class TileCollectorHandler : Component
{
    private const float StateChangeDelay = 1.5f;
    // The resource display's place on the trigger: up and a little back.
    private static readonly Vector3 DefCustomCanvasPos = new(0f, 3f, -2f);

    // Not read by the game.
    [DataField] private bool _manuallySetUp;
    // The tile for sale.
    [DataField] private Tile? _tile;
    // The tiles around it, candidates for the trigger's place.
    [DataField] private Tile[] _neighbouringTiles = [];
    // The build site; its object is shown and hidden here.
    [DataField] private IBuildSite? _collector;
    // Parent of the made trigger.
    [DataField] private Transform? _triggersParent;
    // Optional fixed place for the trigger.
    [DataField] private Transform? _triggerAppearPoint;
    // Optional fixed place for the resource display.
    [DataField] private Transform? _triggerCustomCanvasPoint;
    // The site's resource display (amounts still needed).
    [DataField] private Transform? _resourceCanvas;
    // Template of the entry trigger, copied once.
    [DataField] private SceneObject? _trigger;
    // Turn the trigger to face its target.
    [DataField] private bool _triggerLookAtTarget = true;
    // A neighbour's spot nearer than this to a carrier (the player) is passed over while another one is clear,
    // so a newly offered site does not open under her feet; 0 keeps the first candidate always.
    [DataField] private float _clearOfCarrierDistance = 1.5f;
    // Seconds the camera shows a site offered during play; 0 asks for nothing.
    [DataField] private float _offerAttentionTime = 2f;

    private bool _spawnedButtons;
    private bool _initialized;
    private bool _withDelay;
    private bool _subscribed;
    private Tile? _triggerNeighbour;
    private SceneObject? _spawnedTrigger;
    private Action? _onCompleted;
    private AttentionCameraSettings? _offerAttention;

    /// <summary>The made trigger, once the site has been shown.</summary>
    public SceneObject? SpawnedTrigger => _spawnedTrigger;

    public Tile? Tile => _tile;

    public IBuildSite? Collector => _collector;

    public bool ManuallySetUp => _manuallySetUp;

    /// <summary>The template of the site's entry trigger.</summary>
    internal SceneObject? TriggerTemplate => _trigger;

    protected override void Start()
    {
        if (_tile == null || _collector == null)
        {
            TarnLogger.Error($"TileCollectorHandler '{Name}' needs a tile and a build site; it does nothing.", SceneObject);
            return;
        }

        if (!_tile.IsBought)
        {
            _collector.CollectCompleted += _tile.Buy;
            _onCompleted ??= HideTrigger;
            _collector.CollectCompleted += _onCompleted;
            _tile.StateChanged += ApplyTileState;
            _subscribed = true;
        }
        ApplyTileState();
        _initialized = true;
        _withDelay = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _tile != null && _collector != null)
        {
            _collector.CollectCompleted -= _tile.Buy;
            if (_onCompleted != null) _collector.CollectCompleted -= _onCompleted;
            _tile.StateChanged -= ApplyTileState;
            _subscribed = false;
        }
        if (_triggerNeighbour != null)
        {
            _triggerNeighbour.StateChanged -= FollowNeighbour;
            _triggerNeighbour = null;
        }
    }

    private void ApplyTileState()
    {
        if (_initialized && _tile!.IsBought) return;
        StartRoutine(ApplyAfterDelay(_withDelay ? StateChangeDelay : 0f));
    }

    private IEnumerator ApplyAfterDelay(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;

        bool show = _tile!.State == TileState.Unlocked;
        _collector!.SceneObject.SetActive(show);
        if (show && !_spawnedButtons)
        {
            _spawnedButtons = true;
            MakeTrigger();
            // Offered during play: show the player where.
            if (delay > 0f && _offerAttentionTime > 0f)
            {
                _offerAttention ??= new AttentionCameraSettings { TargetTransform = _collector.SceneObject.Transform, AttentionTime = _offerAttentionTime };
                AttentionCamera.EnqueueAttentionTarget(_offerAttention);
            }
        }
    }

    // The paid site's ring goes with it; the player standing in it leaves it by its vanishing.
    private void HideTrigger()
    {
        if (_triggerNeighbour != null)
        {
            _triggerNeighbour.StateChanged -= FollowNeighbour;
            _triggerNeighbour = null;
        }
        _spawnedTrigger?.SetActive(false);
    }

    private void MakeTrigger()
    {
        if (_trigger == null)
        {
            TarnLogger.Error($"TileCollectorHandler '{Name}' of tile '{_tile!.Id}' has no trigger template; its site cannot be entered.", SceneObject);
            return;
        }

        if (_triggerAppearPoint != null)
        {
            SceneObject fixedTrigger = CreateTrigger(_triggerAppearPoint.Position);
            if (_triggerLookAtTarget) FaceAtOwnHeight(fixedTrigger.Transform, _tile!.Transform.Position);
            else fixedTrigger.Transform.Rotation = _triggerAppearPoint.Rotation;
            return;
        }

        Tile? neighbour = ChooseNeighbour();
        if (neighbour == null)
        {
            TarnLogger.Warning($"Tile '{_tile!.Id}': no neighbour named in its expression or bought to place its build-site trigger at; no trigger is made.", SceneObject);
            return;
        }

        Vector3 position = TileManager.CalculateCollectorTriggerPosition(_tile!, neighbour);
        position.Y = neighbour.CenterPosition.Y;
        SceneObject trigger = CreateTrigger(position);
        if (_triggerLookAtTarget) FaceAtOwnHeight(trigger.Transform, neighbour.Transform.Position);
        _triggerNeighbour = neighbour;
        neighbour.StateChanged += FollowNeighbour;
    }

    // The first neighbour named in the expression; else the first bought one. With a clearance set, the first
    // of those candidates whose spot is clear of every carrier wins, and the plain first one when none is.
    private Tile? ChooseNeighbour()
    {
        var candidates = new List<Tile>();
        var variables = _tile!.Ast?.Variables;
        if (variables != null)
        {
            foreach (Tile n in _neighbouringTiles)
            {
                if (n == null || candidates.Contains(n)) continue;
                for (int i = 0; i < variables.Count; i++)
                    if (string.Equals(variables[i], n.Id, StringComparison.Ordinal)) candidates.Add(n);
            }
        }
        foreach (Tile n in _neighbouringTiles)
            if (n != null && n.IsBought && !candidates.Contains(n)) candidates.Add(n);
        if (candidates.Count == 0) return null;
        if (_clearOfCarrierDistance <= 0f) return candidates[0];

        var carriers = Carriers();
        foreach (Tile n in candidates)
        {
            Vector3 spot = TileManager.CalculateCollectorTriggerPosition(_tile, n);
            bool clear = true;
            foreach (var c in carriers)
            {
                Vector3 d = c.Position - spot;
                d.Y = 0f;
                if (d.LengthSquared() < _clearOfCarrierDistance * _clearOfCarrierDistance) clear = false;
            }
            if (clear) return n;
        }
        return candidates[0];
    }

    private List<Transform> Carriers()
    {
        var found = new List<Transform>();
        var sources = new List<MultiResourceSource>();
        if (SceneObject.Scene == null) return found;
        foreach (var root in SceneObject.Scene.Roots) root.GetComponentsInChildren(sources);
        foreach (var s in sources) found.Add(s.Transform);
        return found;
    }

    private SceneObject CreateTrigger(Vector3 position)
    {
        SceneObject trigger = World.Instantiate(_trigger!, _triggersParent);
        trigger.GetComponent<IBuildSiteTrigger>()?.Link(_collector!);
        trigger.Transform.Position = position;
        PlaceResourceDisplay(trigger);
        _spawnedTrigger = trigger;
        // The arrow and the path lead to the ring, where she pays, rather than to the site out on the water.
        var anchor = _collector!.SceneObject.GetComponent<AttentionAnchor>() ?? _collector.SceneObject.AddComponent<AttentionAnchor>();
        anchor.Point = trigger.Transform;
        return trigger;
    }

    private void PlaceResourceDisplay(SceneObject trigger)
    {
        if (_resourceCanvas == null) return;
        if (_triggerCustomCanvasPoint != null)
        {
            _resourceCanvas.Position = _triggerCustomCanvasPoint.Position;
            return;
        }
        _resourceCanvas.SetParent(trigger.Transform, false);
        _resourceCanvas.LocalPosition = DefCustomCanvasPos;
    }

    private static void FaceAtOwnHeight(Transform t, Vector3 target)
    {
        target.Y = t.Position.Y;
        if (Vector3.DistanceSquared(target, t.Position) > 1e-10f) t.LookAt(target);
    }

    private void FollowNeighbour()
    {
        if (_spawnedTrigger == null || _triggerNeighbour == null) return;
        if (_collector is MultiResourceCollector site && site.IsAllCollected()) return;
        _spawnedTrigger.SetActive(_triggerNeighbour.IsBought);
    }
}
