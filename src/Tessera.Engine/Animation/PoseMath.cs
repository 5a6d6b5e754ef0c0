/*
 * Samples tracks and waves into Vector4 channel values and blends two such values. SampleTrack and
 * SampleWave pass their results through Channel or FromQuaternion, so rotations come out as
 * quaternions however they were keyed, and Mix relies on that. No state is kept between calls.
 */
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Animation;

/// <summary>What a bound channel writes on its transform.</summary>
internal enum ChannelKind
{
    Position,
    Rotation,
    Scale,
}

/// <summary>Sampling and blending of channel values; positions and scales use x, y, z, rotations are quaternions in x, y, z, w.</summary>
internal static class PoseMath
{
    /// <summary>
    /// Must agree with Channel on which properties are rotations, or Mix would blend a quaternion
    /// as a plain vector.
    /// </summary>
    public static ChannelKind KindOf(TrackProperty p) => p switch
    {
        TrackProperty.Position => ChannelKind.Position,
        TrackProperty.Scale => ChannelKind.Scale,
        _ => ChannelKind.Rotation,
    };

    public static Vector4 FromQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Vector4 FromVector(Vector3 v) => new(v, 0f);

    /// <summary>Value of a property as a channel value (Euler degrees become a quaternion).</summary>
    public static Vector4 Channel(TrackProperty property, Vector3 value)
        => property == TrackProperty.EulerRotation || property == TrackProperty.Rotation
            ? FromQuaternion(MathUtil.FromEuler(value))
            : FromVector(value);

    /// <summary>
    /// Weights outside 0 to 1 return an end value untouched. Rotations use Slerp because a plain
    /// Lerp would not keep unit length.
    /// </summary>
    public static Vector4 Mix(ChannelKind kind, Vector4 a, Vector4 b, float t)
    {
        if (t >= 1f) return b;
        if (t <= 0f) return a;
        if (kind != ChannelKind.Rotation) return Vector4.Lerp(a, b, t);
        return FromQuaternion(Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), t));
    }

    /// <summary>
    /// Expects keys in time order; times before the first or after the last key hold that key's
    /// value.
    /// </summary>
    public static Vector4 SampleTrack(TransformTrack track, float time)
    {
        var keys = track.Keys;
        int n = keys.Count;
        // An empty track gives the neutral value: scale 1, position 0 or no rotation.
        if (n == 0) return track.Property == TrackProperty.Scale ? new Vector4(1, 1, 1, 0) : track.Property == TrackProperty.Position ? default : new Vector4(0, 0, 0, 1);
        if (n == 1 || time <= keys[0].Time) return KeyValue(track, 0);
        if (time >= keys[n - 1].Time) return KeyValue(track, n - 1);

        // Binary search for the segment [i, i + 1] that holds the time.
        int lo = 0, hi = n - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time. With keys at 0, 1, 2, 4 and time 1.5, lo
        // becomes 1, then hi becomes 2, and u is 0.5.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var k0 = keys[lo];
        var k1 = keys[hi];
        float span = k1.Time - k0.Time;
        // Keys at nearly the same time would divide by almost zero, so the later one is taken.
        float u = span > 1e-7f ? (time - k0.Time) / span : 1f;

        switch (track.Interpolation)
        {
            case Interpolation.Step:
                return KeyValue(track, lo);
            case Interpolation.Smooth when track.Property == TrackProperty.Rotation:
                // Eases in and out of each key: u 0.25 becomes 0.15625.
                return FromQuaternion(Quaternion.Slerp(k0.Rotation, k1.Rotation, u * u * (3f - 2f * u)));
            case Interpolation.Smooth:
                {
                    // At either end of the track the missing neighbour is replaced by the end key
                    // itself.
                    Vector3 p0 = keys[Math.Max(0, lo - 1)].Value, p1 = k0.Value, p2 = k1.Value, p3 = keys[Math.Min(n - 1, hi + 1)].Value;
                    return Channel(track.Property, CatmullRom(p0, p1, p2, p3, u));
                }
            default:
                if (track.Property == TrackProperty.Rotation) return FromQuaternion(Quaternion.Slerp(k0.Rotation, k1.Rotation, u));
                // Euler keys are mixed in degrees before conversion, so 0 to 360 makes a full
                // turn, with 180 halfway.
                return Channel(track.Property, Vector3.Lerp(k0.Value, k1.Value, u));
        }
    }

    public static Vector4 SampleWave(WaveTrack wave, float time, float length)
    {
        // Counted in turns, then scaled to radians: 2 cycles over length 4 at time 1 is half a
        // turn. The minimum length avoids dividing by zero.
        float phase = (wave.Cycles * time / MathF.Max(length, 1e-6f) + wave.Phase) * MathF.Tau;
        return Channel(wave.Property, wave.Base + wave.Amplitude * MathF.Sin(phase));
    }

    private static Vector4 KeyValue(TransformTrack track, int i)
        => track.Property == TrackProperty.Rotation ? FromQuaternion(track.Keys[i].Rotation) : Channel(track.Property, track.Keys[i].Value);

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
