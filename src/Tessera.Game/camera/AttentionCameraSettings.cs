using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>One camera stop: what to show, from where, aiming where, for how long.</summary>
public sealed class AttentionCameraSettings
{
    // What the camera shows; none keeps the camera where it is for the stop's time.
    [DataField] public Transform? TargetTransform;
    // Camera position relative to the target.
    [DataField] public Vector3 FollowOffset = new(0f, 10f, -10f);
    // Aim point relative to the target.
    [DataField] public Vector3 TrackedObjectOffset;
    // Seconds the camera stays on this stop, counted from the moment it turns to it.
    [DataField] public float AttentionTime = 2f;
}

/// <summary>A queued stop and what to call when the camera turns to it (a value: queueing one allocates nothing).</summary>
public readonly record struct AttentionTargetWithCallback(AttentionCameraSettings? TargetSettings, Action? OnCameraFocus);
