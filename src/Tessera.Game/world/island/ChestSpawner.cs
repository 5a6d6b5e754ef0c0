using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Now and then a chest on a random active tile near this object: after a while without one a chest is placed,
/// and after its time it goes again, whether or not anyone found it. What it gives is the chest's own business.
/// One chest is made when the spawner starts and comes back each time, so a chest turning up costs no allocation.
/// </summary>
public sealed class ChestSpawner : Component
{
    public const string NoTileWarning = "No valid tile found to spawn chest.";

    // Seconds without a chest before one is placed.
    [DataField] private float _chestSpawnTime = 30f;

    // Seconds a chest stays.
    [DataField] private float _chestDespawnTime = 10f;

    // How far from this object tiles are looked for.
    [DataField] private float _tileFindRadius = 10f;

    // Layers of the tiles' bodies.
    [DataField] private int _layerToFindOn;

    [DataField(Required = true)] private SceneObject? _chestTemplateToSpawn;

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
        var hits = TarnPhysicsUtility.OverlapSphere(Transform.Position, _tileFindRadius, _layerToFindOn);
        int active = 0;
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].SceneObject.ActiveSelf) active++;
        }
        if (active == 0)
        {
            TarnLogger.Warning(NoTileWarning, SceneObject);
            return;
        }
        int pick = World.Random.Next(active);
        for (int i = 0; i < hits.Length; i++)
        {
            var body = hits[i].SceneObject;
            if (!body.ActiveSelf || pick-- > 0) continue;
            _chest.Transform.Position = body.Transform.Position;
            _chest.Transform.Rotation = System.Numerics.Quaternion.Identity;
            _reward?.Rearm();
            _chest.SetActive(true);
            _spawnedChest = _chest;
            return;
        }
    }
}
