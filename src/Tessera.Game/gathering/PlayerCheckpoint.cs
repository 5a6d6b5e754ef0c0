using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Where the player comes back after dying. Until one is set it is the player itself: back where it fell.</summary>
public class PlayerCheckpoint : Component
{
    // The respawn point; the player's own transform when unset.
    [DataField] private Transform? _checkpoint;

    public Transform Checkpoint => _checkpoint ?? Transform;

    /// <summary>A checkpoint other than the player herself has been set.</summary>
    public bool HasCheckpoint => _checkpoint != null && _checkpoint != Transform;

    public void SetPlayerCheckpoint(Transform checkpoint) => _checkpoint = checkpoint;

    protected override void Start() => _checkpoint ??= Transform;
}
