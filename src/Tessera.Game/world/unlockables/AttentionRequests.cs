using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>One camera stop: what to look at, for how long.</summary>
public sealed class AttentionCameraSettings
{
    // What the camera shows.
    [DataField] public Transform? Target;
    // Seconds the camera stays on it.
    [DataField] public float Duration = 2f;
}

/// <summary>
/// Where requests for the attention camera go. A camera answers them by subscribing to <see cref="Requested"/>;
/// with none listening the request is simply dropped.
/// </summary>
public static class AttentionRequests
{
    public static event Action<AttentionCameraSettings, Action?>? Requested;

    /// <summary>Is a camera answering? A request nobody answers never calls its callback.</summary>
    public static bool IsAnswered => Requested != null;

    public static void EnqueueAttentionTarget(AttentionCameraSettings settings, Action? onComplete) => Requested?.Invoke(settings, onComplete);
}
