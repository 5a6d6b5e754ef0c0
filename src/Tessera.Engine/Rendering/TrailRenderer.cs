/*
 * Records where an object has been in a ring buffer of timed points. LateUpdate first expires
 * points from the old end, then adds the current position if the object moved far enough. GetPoint
 * walks the live points from oldest to newest and gives each an age, which WidthAt and ColorAt
 * turn into the look of the ribbon. Enabling clears the trail, so no ribbon spans the gap since it
 * was disabled.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>A fading ribbon behind a moving object: points are dropped as it moves and fade over their lifetime.</summary>
public sealed class TrailRenderer : Component
{
    private const int Capacity = 64;

    // Seconds a point lives.
    [DataField] private float _time = 0.35f;

    [DataField] private float _startWidth = 0.25f;

    [DataField] private float _endWidth;

    [DataField] private Color _startColor = new(1f, 1f, 1f, 0.8f);

    [DataField] private Color _endColor = new(1f, 1f, 1f, 0f);

    // A new point is dropped once the object moved this far.
    [DataField] private float _minVertexDistance = 0.1f;

    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _born = new float[Capacity];
    /// <summary>
    /// Slot the next point is written to; the newest point is one before it and the oldest _count
    /// before it.
    /// </summary>
    private int _head;
    private int _count;

    public float Time { get => _time; set => _time = MathF.Max(0.01f, value); }

    public float StartWidth { get => _startWidth; set => _startWidth = value; }

    public float EndWidth { get => _endWidth; set => _endWidth = value; }

    public Color StartColor { get => _startColor; set => _startColor = value; }

    public Color EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>Live points, oldest first.</summary>
    public int PointCount => _count;

    /// <summary>The i-th live point (0 = oldest) and its age as 0..1 of the lifetime.</summary>
    public Vector3 GetPoint(int i, out float age01)
    {
        // Adding Capacity keeps the remainder from going negative: head 2, count 5 and i = 0 give
        // slot 61.
        int idx = (_head - _count + i + Capacity) % Capacity;
        age01 = MathUtil.Clamp01(((float)World.Time.TimeAsDouble - _born[idx]) / _time);
        return _points[idx];
    }

    public float WidthAt(float age01) => MathUtil.LerpUnclamped(_startWidth, _endWidth, age01);

    public Color ColorAt(float age01) => Color.Lerp(_startColor, _endColor, age01);

    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        Clear();
        RenderRegistry.Of(World).Trails.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.RemoveFast(RenderRegistry.Of(World).Trails, this);

    protected override void LateUpdate()
    {
        float now = (float)World.Time.TimeAsDouble;
        // Points are stored in order of birth, so the first one still young enough ends the
        // search.
        while (_count > 0)
        {
            int oldest = (_head - _count + Capacity) % Capacity;
            if (now - _born[oldest] < _time) break;
            _count--;
        }
        var pos = Transform.Position;
        if (_count > 0)
        {
            int last = (_head - 1 + Capacity) % Capacity;
            // Compares squares to save a root. An empty trail skips this test and always records a
            // point.
            if (Vector3.DistanceSquared(_points[last], pos) < _minVertexDistance * _minVertexDistance) return;
        }
        _points[_head] = pos;
        _born[_head] = now;
        _head = (_head + 1) % Capacity;
        // When full, the write above has replaced the oldest point, so the count stays and the
        // start moves along with _head.
        if (_count < Capacity) _count++;
    }
}
