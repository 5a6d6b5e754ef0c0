using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Now and then a chest on a random active tile near this object: after a while without one a chest is placed,
/// and after its time it goes again, whether or not anyone found it. What it gives is the chest's own business.
/// Never on the tile she stands on while there is another: a chest is there to be seen and walked to, and one
/// under her feet would open before she saw it.
/// One chest is made when the spawner starts and comes back each time, so a chest turning up costs no allocation.
/// </summary>
public sealed class ChestSpawner : Component
{
    public const string NoTileWarning = "No valid tile found to spawn chest.";

    // Her tile is looked for straight down from a little above her.
    private const float RayHeight = 2f;
    private const float RayDepth = 3f;

    // Seconds without a chest before one is placed.
    [DataField] private float _chestSpawnTime = 30f;

    // Seconds a chest stays.
    [DataField] private float _chestDespawnTime = 10f;

    // How far from this object tiles are looked for.
    [DataField] private float _tileFindRadius = 10f;

    // Layers of the tiles' bodies.
    [DataField] private int _layerToFindOn;

    [DataField(Required = true)] private SceneObject? _chestTemplateToSpawn;

    // Whose tile is passed over; without one every active tile is a place.
    [DataField] private Transform? _player;

    private SceneObject? _chest;
    private ChestReward? _reward;
    private SceneObject? _spawnedChest;
    private bool _chestSpawned;
    private float _timer;
    private float _chestDisapperaingTimer;

    public float ChestSpawnTime => _chestSpawnTime;

    public float ChestDespawnTime => _chestDespawnTime;

    public float TileFindRadius => _tileFindRadius;

    public int LayerToFindOn => _layerToFindOn;

    public SceneObject? ChestTemplate => _chestTemplateToSpawn;

    public Transform? Player => _player;

    /// <summary>The chest out now, or null (not placed, taken, or gone).</summary>
    public SceneObject? SpawnedChest => _spawnedChest != null && _spawnedChest.IsAlive && _spawnedChest.ActiveSelf ? _spawnedChest : null;

    /// <summary>A chest phase is running (also when no place was found for it).</summary>
    public bool ChestSpawned => _chestSpawned;

    protected override void Start()
    {
        if (_chestTemplateToSpawn == null) return;
        _chest = World.Instantiate(_chestTemplateToSpawn);
        _chest.SetActive(false);
        _reward = _chest.GetComponentInChildren<ChestReward>(true);
        // Its marker's animator finds its transforms now rather than on the chest's first appearance.
        var animators = new List<Tessera.Engine.Animation.Animator>();
        _chest.GetComponentsInChildren(animators, true);
        foreach (var animator in animators) animator.Evaluate(0f);
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (_chestSpawned)
        {
            _chestDisapperaingTimer += dt;
            if (_chestDisapperaingTimer <= _chestDespawnTime) return;
            if (_spawnedChest != null && _spawnedChest.IsAlive) _spawnedChest.SetActive(false);
            _spawnedChest = null;
            _chestDisapperaingTimer = 0f;
            _chestSpawned = false;
            return;
        }
        _timer += dt;
        if (_timer <= _chestSpawnTime) return;
        SpawnChest();
        _chestSpawned = true;
        _timer = 0f;
    }

    private void SpawnChest()
    {
        if (_chest == null || !_chest.IsAlive) return;
        bool onLand = StandingOn(out var herTile);
        var hits = TarnPhysicsUtility.OverlapSphere(Transform.Position, _tileFindRadius, _layerToFindOn);
        int active = 0, others = 0;
        for (int i = 0; i < hits.Length; i++)
        {
            var body = hits[i].SceneObject;
            if (!body.ActiveSelf) continue;
            active++;
            if (!onLand || !SamePlace(body, herTile)) others++;
        }
        if (active == 0)
        {
            TarnLogger.Warning(NoTileWarning, SceneObject);
            return;
        }
        // Her tile is the only one: it still gets its chest.
        bool skipHers = onLand && others > 0;
        int pick = World.Random.Next(skipHers ? others : active);
        for (int i = 0; i < hits.Length; i++)
        {
            var body = hits[i].SceneObject;
            if (!body.ActiveSelf || (skipHers && SamePlace(body, herTile)) || pick-- > 0) continue;
            _chest.Transform.Position = body.Transform.Position;
            _chest.Transform.Rotation = System.Numerics.Quaternion.Identity;
            _reward?.Rearm();
            _chest.SetActive(true);
            _spawnedChest = _chest;
            return;
        }
    }

    // The place of the tile body under her, where a chest would land at her feet.
    private bool StandingOn(out Vector3 place)
    {
        place = default;
        if (_player == null || !_player.SceneObject.IsAlive || !_player.SceneObject.ActiveInHierarchy) return false;
        var from = _player.Position + new Vector3(0f, RayHeight, 0f);
        if (!World.Physics.Raycast(from, -Vector3.UnitY, RayHeight + RayDepth, _layerToFindOn, out var hit)) return false;
        place = hit.Collider.SceneObject.Transform.Position;
        return true;
    }

    // A tile may be several bodies in one place (the hexagon's boxes): they are all the same tile.
    private static bool SamePlace(SceneObject body, Vector3 place) => Vector3.DistanceSquared(body.Transform.Position, place) < 0.01f;
}
