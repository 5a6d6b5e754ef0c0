/*
 * Draws the _transparent buckets in descending SortDistance, so nearer surfaces blend over farther
 * ones, and turns depth writes back on for the passes that follow.
 */
using Raylib_cs;

namespace Tessera.Engine.Raylib;

/// <summary>See-through objects, farthest first, testing depth without writing it.</summary>
public sealed unsafe partial class RaylibRenderer
{
    private readonly Comparison<Bucket> _backToFront = static (a, b) => b.SortDistance.CompareTo(a.SortDistance);

    private void TransparentPass()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(_backToFront);
        // Flushes pending geometry first, or it would be drawn with depth writes already off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in _transparent) DrawBucket(b);
        Rlgl.EnableDepthMask();
    }
}
