using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>A one-shot effect: taken from its pool, played, and back in the pool after its lifetime.</summary>
public abstract class PlayablePooledObject : PooledObject<PlayablePooledObject>
{
    [DataField] protected bool _hasLifetime = true;

    // Seconds from spawn until the instance returns itself.
    [DataField] protected float _lifeTime = 1f;

    protected float _remainingTime;

    public bool HasLifetime => _hasLifetime;

    public abstract void Play();

    public override void Create()
    {
        base.Create();
        ResetTime();
    }

    public override void Spawn()
    {
        base.Spawn();
        ResetTime();
    }

    protected virtual void ResetTime() => _remainingTime = _lifeTime;

    protected override void Update()
    {
        if (!_hasLifetime) return;
        _remainingTime -= World.Time.DeltaTime;
        if (_remainingTime <= 0f) ReturnToPool();
    }

    /// <summary>Places the instance at a world position.</summary>
    public void PlaceAt(Vector3 worldPosition) => Transform.Position = worldPosition;
}

/// <summary>Plays a playable id at a point; designer-wired.</summary>
public sealed class PlayableEffect : Component
{
    [DataField] private Transform? _playablePoint;
    [DataField] private string? _playableId;

    public void Play()
    {
        var point = _playablePoint ?? Transform;
        if (!string.IsNullOrEmpty(_playableId)) PlayableManager.PlayAtPosition(_playableId, point.Position);
    }
}
