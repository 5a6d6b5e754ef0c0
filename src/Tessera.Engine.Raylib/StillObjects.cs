using System.Numerics;
using System.Runtime.InteropServices;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Which objects have stood still long enough for their shadows to be kept with the ground's. One that has kept its
/// world matrix for <see cref="SettleFrames"/> frames is taken in on the next join frame (joins are gathered, so
/// objects coming to rest one after another cost one redraw of the kept shadows); one that moves leaves at once, the
/// same frame, so the kept shadows never show it where it was.
/// </summary>
internal sealed class StillObjects<TKey>
    where TKey : class
{
    public const int SettleFrames = 60;
    // Objects not seen for this long (destroyed, or long inactive) are forgotten; one seen again starts over.
    public const int ForgetFrames = 600;

    private struct Entry
    {
        public Matrix4x4 World;
        public int StillSince;
        public int Seen;
        public bool Kept;
    }

    private readonly Dictionary<TKey, Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>True while <paramref name="key"/>'s shadow belongs with the kept ones, seen at <paramref name="world"/> on <paramref name="frame"/>.</summary>
    public bool Kept(TKey key, in Matrix4x4 world, int frame, bool joinFrame)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool known);
        if (!known || e.World != world)
        {
            e.World = world;
            e.StillSince = frame;
            e.Kept = false;
        }
        else if (!e.Kept && joinFrame && frame - e.StillSince >= SettleFrames)
        {
            e.Kept = true;
        }
        e.Seen = frame;
        return e.Kept;
    }

    /// <summary>Drops objects not seen for <see cref="ForgetFrames"/> frames before <paramref name="frame"/>.</summary>
    public void ForgetGone(int frame)
    {
        foreach (var (key, e) in _entries)
        {
            if (frame - e.Seen > ForgetFrames) _entries.Remove(key);
        }
    }
}
