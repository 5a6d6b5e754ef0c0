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
