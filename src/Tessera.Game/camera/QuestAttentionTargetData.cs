using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>When a quest's camera flight plays.</summary>
[Flags]
public enum AttentionFlags
{
    None = 0,
    FirstTime = 1,
    Preview = 2,
    FirstTimeAndPreview = 3,
}

/// <summary>Where the quest pointer points and which markers it shows.</summary>
public sealed class AttentionPointerSettings
{
    [Flags]
    public enum PointerFlags
    {
        None = 0,
        Arrow = 1,
        Path = 2,
        Both = 3,
    }

    // The target.
    [DataField] public Transform? TargetTransform;
    // The arrow's local position above the target.
    [DataField] public Vector3 PointerOffset = new(0f, 2f, 0f);
    // Which markers to show.
    [DataField] public PointerFlags Pointer = PointerFlags.Both;
    // Whether the arrow keeps following a moving target.
    [DataField] public bool Follow = true;

    public bool DrawArrow => (Pointer & PointerFlags.Arrow) != 0;

    public bool DrawPath => (Pointer & PointerFlags.Path) != 0;
}

/// <summary>A quest's camera flight and pointer settings.</summary>
public sealed class QuestAttentionTargetData
{
    // When the camera flight plays.
    [DataField] public AttentionFlags CameraAttentionFlags = AttentionFlags.FirstTimeAndPreview;
    // The flight, stop by stop.
    [DataField] public AttentionCameraSettings[] CameraSettings = [new AttentionCameraSettings()];
    // Whether the quest shows the pointer.
    [DataField] public bool HasPointerAttention = true;
    // The pointer's settings.
    [DataField] public AttentionPointerSettings PointerSettings = new();
}

/// <summary>
/// Where quests ask for the pointer. A pointer answers by subscribing; with none listening a request is dropped
/// and the last settings asked for stay readable.
/// </summary>
public static class AttentionPointerRequests
{
    public static event Action<AttentionPointerSettings>? TargetSet;

    public static event Action? TargetCleared;

    /// <summary>The settings of the last request, or null after a clear.</summary>
    public static AttentionPointerSettings? Current { get; private set; }

    public static void SetTarget(AttentionPointerSettings settings)
    {
        Current = settings;
        TargetSet?.Invoke(settings);
    }

    public static void ClearTarget()
    {
        Current = null;
        TargetCleared?.Invoke();
    }
}
