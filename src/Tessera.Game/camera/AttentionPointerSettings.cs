using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Where the guidance markers point and which of them show.</summary>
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

    // What the markers point at.
    [DataField] public Transform? TargetTransform;
    // The arrow's height over the target, where its bob starts.
    [DataField] public Vector3 PointerOffset = new(0f, 2f, 0f);
    [DataField] public PointerFlags Pointer = PointerFlags.Both;
    // The arrow keeps up with a moving target.
    [DataField] public bool Follow = true;

    public bool DrawArrow => (Pointer & PointerFlags.Arrow) != 0;

    public bool DrawPath => (Pointer & PointerFlags.Path) != 0;
}
