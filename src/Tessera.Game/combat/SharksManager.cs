using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Puts sharks in the water while the player is in deep water and takes them away when she leaves it. Wired to
/// the player's deep-water events.
/// </summary>
public class SharksManager : Component
{
    // How many sharks come; a fraction rounds up, 0 or less brings none.
    [DataField] private float _sharksToSpawnCount = 1f;

    // Given to each shark: what a catch starts.
    [DataField] private WaterTimeChecker? _playerDeath;

    [DataField] private SceneObject? _sharkTemplate;

    // Where sharks appear.
    [DataField] private Transform? _sharkSpawnPosition;

    // Sideways gap between sharks that appear together, so two never swim as one.
    [DataField] private float _spawnSpacing = 3f;

    [DataField] private List<SharkBehaviour> _sharks = new();

    // The player, given to each shark.
    [DataField] private Transform? _sharkTarget;

    [DataField] private bool _sharksSpawned;

    public IReadOnlyList<SharkBehaviour> Sharks => _sharks;

    public bool SharksSpawned => _sharksSpawned;

    public void SetSharksTarget()
    {
        if (_sharksSpawned || _sharkTemplate == null) return;
        _sharksSpawned = true;
        var spawn = _sharkSpawnPosition ?? Transform;
        Vector3 origin = spawn.Position;
        origin.Y = Transform.Position.Y;
        Vector3 side = spawn.Right;
        side.Y = 0f;
        int count = 0;
        for (float i = 0f; i < _sharksToSpawnCount; i++) count++;
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(_sharkTemplate, Transform);
            float offset = (i - (count - 1) * 0.5f) * _spawnSpacing;
            copy.Transform.Position = origin + side * offset;
            copy.Transform.Rotation = Quaternion.Identity;
            copy.SetActive(true);
            var shark = copy.GetComponent<SharkBehaviour>();
            if (shark == null) continue;
            shark.PlayerDeath = _playerDeath;
            shark.TargetToFollow = _sharkTarget;
            _sharks.Add(shark);
        }
    }

    /// <summary>Brings the sharks up beside <paramref name="swimmer"/> and sends them after it, wherever the player is.</summary>
    public void SpawnAfter(Transform swimmer)
    {
        _sharkSpawnPosition = swimmer;
        _sharkTarget = swimmer;
        SetSharksTarget();
    }

    public void ClearSharks()
    {
        _sharksSpawned = false;
        for (int i = 0; i < _sharks.Count; i++)
        {
            if (_sharks[i] != null && _sharks[i].IsAlive) World.Destroy(_sharks[i].SceneObject);
        }
        _sharks.Clear();
    }
}
