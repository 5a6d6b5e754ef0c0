namespace Tessera.Engine.Mathematics;

/// <summary>One key of a curve: a value at a time, with the slopes on its left and right side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve does before its first key and after its last one.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the value of the end key.</summary>
    Clamp,

    /// <summary>Starts over from the other end.</summary>
    Loop,

    /// <summary>Runs back and forth.</summary>
    PingPong,
}

/// <summary>
/// A keyframed float curve: cubic Hermite between keys, the end values (or a wrap) outside them.
/// Two curves are equal when their keys and wrap modes are.
/// </summary>
public sealed class AnimationCurve : IEquatable<AnimationCurve>
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the first key (0 without keys).</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return Constant(timeStart, timeEnd, valueEnd);
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Starts and ends flat: slow in, slow out.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return Constant(timeStart, timeEnd, valueEnd);
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A curve through the points whose tangents follow the neighbouring segments (two points make a line).</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].Time, points[i].Value);
        var curve = new AnimationCurve(keys);
        curve.SmoothAllTangents();
        return curve;
    }

    /// <summary>Adds a key in time order and returns its index; a key at an existing time replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        int at = 0;
        while (at < _keys.Length && _keys[at].Time < key.Time) at++;
        if (at < _keys.Length && _keys[at].Time == key.Time)
        {
            _keys[at] = key;
            return at;
        }
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, at);
        next[at] = key;
        Array.Copy(_keys, at, next, at + 1, _keys.Length - at);
        _keys = next;
        return at;
    }

    /// <summary>Sets every tangent to the slope through the neighbouring keys (one-sided at the ends).</summary>
    public void SmoothAllTangents()
    {
        int n = _keys.Length;
        if (n < 2) return;
        for (int i = 0; i < n; i++)
        {
            var prev = _keys[Math.Max(i - 1, 0)];
            var next = _keys[Math.Min(i + 1, n - 1)];
            float dt = next.Time - prev.Time;
            float slope = dt > 0f ? (next.Value - prev.Value) / dt : 0f;
            _keys[i] = _keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time;
        float end = keys[n - 1].Time;
        if (time < start) time = Wrap(time, start, end, PreWrapMode);
        else if (time > end) time = Wrap(time, start, end, PostWrapMode);

        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[n - 1].Value;

        int i = FindSegment(time);
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        // An infinite tangent is a step: hold the left value across the segment.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A deep copy (curves are mutable, so a copied component gets its own).</summary>
    public AnimationCurve Clone() => new(_keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    private static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        float length = end - start;
        if (length <= 0f) return start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return start + Repeat(time - start, length);
            case CurveWrapMode.PingPong:
                float p = Repeat(time - start, length * 2f);
                return start + (p > length ? length * 2f - p : p);
            default:
                return time < start ? start : end;
        }
    }

    private static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        return r < 0f ? 0f : r > length ? length : r;
    }

    // Index of the key that starts the segment holding time (binary search over sorted keys).
    private int FindSegment(float time)
    {
        var keys = _keys;
        int lo = 0;
        int hi = keys.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    public bool Equals(AnimationCurve? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        if (PreWrapMode != other.PreWrapMode || PostWrapMode != other.PostWrapMode || _keys.Length != other._keys.Length) return false;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!_keys[i].Equals(other._keys[i])) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => obj is AnimationCurve c && Equals(c);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(PreWrapMode);
        h.Add(PostWrapMode);
        foreach (var k in _keys) h.Add(k);
        return h.ToHashCode();
    }

    public static bool operator ==(AnimationCurve? a, AnimationCurve? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(AnimationCurve? a, AnimationCurve? b) => !(a == b);

    public override string ToString() => $"AnimationCurve ({_keys.Length} keys)";
}
