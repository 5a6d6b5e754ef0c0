using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// Fades out trees whose trunk or crown stands between this camera and the character, and back in once she has
/// walked on, so she is never lost behind the grove. A faded object is drawn with see-through copies of its own
/// materials, a few steps of alpha shared by every faded object, so steady play makes no new materials.
/// </summary>
public sealed class CameraOccluderFade : Component
{
    private const int Steps = 8;
    private const int MaxFaded = 16;

    // The character kept in view.
    [DataField] private Transform? _target;

    // Layers of the objects that may fade (the choppables').
    [DataField] private int _occluderLayer = 1 << 8;

    // How far around the character occluders are looked for.
    [DataField] private float _searchRadius = 4f;

    // Points on the character that must stay visible, as heights above her feet.
    [DataField] private float _lowPoint = 0.35f;

    [DataField] private float _highPoint = 1.2f;

    // Extra room around a part's bounds, so an object that only grazes her outline fades too.
    [DataField] private float _margin = 0.2f;

    // Alpha of a fully faded object.
    [DataField] private float _fadedAlpha = 0.3f;

    // Seconds a fade out or back in takes.
    [DataField] private float _fadeTime = 0.2f;

    private readonly Collider[] _hits = new Collider[64];
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Faded[] _faded = new Faded[MaxFaded];
    private readonly Dictionary<Material, Material[]> _steps = new();
    private int _fadedCount;

    private struct Faded
    {
        public SceneObject Object;
        public float Alpha;
        public bool Covering;
    }

    /// <summary>How see-through an object is now: 1 when it is drawn as usual.</summary>
    public float AlphaOf(SceneObject obj)
    {
        for (int i = 0; i < _fadedCount; i++)
        {
            if (_faded[i].Object == obj) return _faded[i].Alpha;
        }
        return 1f;
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < _fadedCount; i++) _faded[i].Covering = false;
        if (_target != null) FindCovering(Transform.Position, _target.Position);

        float step = _fadeTime > 0f ? World.Time.DeltaTime / _fadeTime : 1f;
        for (int i = _fadedCount - 1; i >= 0; i--)
        {
            ref var f = ref _faded[i];
            if (f.Object.IsDestroyed)
            {
                RemoveAt(i);
                continue;
            }
            float goal = f.Covering ? _fadedAlpha : 1f;
            f.Alpha = f.Alpha < goal ? MathF.Min(goal, f.Alpha + step * (1f - _fadedAlpha)) : MathF.Max(goal, f.Alpha - step * (1f - _fadedAlpha));
            Apply(f.Object, f.Alpha);
            if (!f.Covering && f.Alpha >= 1f) RemoveAt(i);
        }
    }

    protected override void OnDisable()
    {
        for (int i = _fadedCount - 1; i >= 0; i--)
        {
            if (!_faded[i].Object.IsDestroyed) Apply(_faded[i].Object, 1f);
            RemoveAt(i);
        }
    }

    private void FindCovering(Vector3 eye, Vector3 feet)
    {
        var low = feet + new Vector3(0f, _lowPoint, 0f);
        var high = feet + new Vector3(0f, _highPoint, 0f);
        int n = World.Physics.OverlapSphere(feet, _searchRadius, _occluderLayer, _hits);
        for (int h = 0; h < n; h++)
        {
            var obj = _hits[h].SceneObject;
            if (obj == _target?.SceneObject || !Covers(obj, eye, low, high)) continue;
            int index = IndexOf(obj);
            if (index < 0)
            {
                if (_fadedCount == MaxFaded) continue;
                index = _fadedCount++;
                _faded[index] = new Faded { Object = obj, Alpha = 1f };
            }
            _faded[index].Covering = true;
        }
    }

    // Any drawn part of the object that comes between the eye and one of her points. Each part counts as an upright
    // capsule fitted to its bounds: thin for a trunk, round for a crown.
    private bool Covers(SceneObject obj, Vector3 eye, Vector3 low, Vector3 high)
    {
        _renderers.Clear();
        obj.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var m = r.Transform.LocalToWorld;
            var min = mesh.BoundsMin;
            var max = mesh.BoundsMax;
            var center = Vector3.Transform((min + max) * 0.5f, m);
            var up = new Vector3(m.M21, m.M22, m.M23);
            float halfHeight = (max.Y - min.Y) * 0.5f * up.Length();
            float radius = MathF.Max((max.X - min.X) * 0.5f * new Vector3(m.M11, m.M12, m.M13).Length(), (max.Z - min.Z) * 0.5f * new Vector3(m.M31, m.M32, m.M33).Length());
            var axis = up.LengthSquared() > 0f ? Vector3.Normalize(up) * MathF.Max(0f, halfHeight - radius) : Vector3.Zero;
            float reach = radius + _margin;
            if (SightBlocked(eye, low, center - axis, center + axis, reach) || SightBlocked(eye, high, center - axis, center + axis, reach)) return true;
        }
        return false;
    }

    // Whether the segment a-b passes within reach of the segment p-q before it gets to b: something behind her
    // never hides her.
    internal static bool SightBlocked(Vector3 a, Vector3 b, Vector3 p, Vector3 q, float reach)
    {
        var d1 = b - a;
        var d2 = q - p;
        var r = a - p;
        float aa = d1.LengthSquared(), ee = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (aa <= 1e-8f) return false;
        float c = Vector3.Dot(d1, r);
        if (ee <= 1e-8f)
        {
            t = 0f;
            s = Math.Clamp(-c / aa, 0f, 1f);
        }
        else
        {
            float bb = Vector3.Dot(d1, d2);
            float denom = aa * ee - bb * bb;
            s = denom > 1e-8f ? Math.Clamp((bb * f - c * ee) / denom, 0f, 1f) : 0f;
            t = (bb * s + f) / ee;
            if (t < 0f)
            {
                t = 0f;
                s = Math.Clamp(-c / aa, 0f, 1f);
            }
            else if (t > 1f)
            {
                t = 1f;
                s = Math.Clamp((bb - c) / aa, 0f, 1f);
            }
        }
        if (s >= 1f) return false;
        return Vector3.Distance(a + d1 * s, p + d2 * t) < reach;
    }

    private void Apply(SceneObject obj, float alpha)
    {
        _renderers.Clear();
        obj.GetComponentsInChildren(_renderers, includeInactive: true);
        int level = alpha >= 1f ? -1 : Math.Clamp((int)MathF.Round((1f - alpha) / (1f - _fadedAlpha) * (Steps - 1)), 0, Steps - 1);
        foreach (var r in _renderers)
        {
            var own = r.Material;
            if (own == null) continue;
            var current = r.OverrideMaterial;
            // A material someone else put in (a hit flash) wins; only ours are swapped.
            if (current != null && !IsStep(own, current)) continue;
            r.OverrideMaterial = level < 0 ? null : StepsOf(own)[level];
        }
    }

    private bool IsStep(Material own, Material material)
    {
        if (!_steps.TryGetValue(own, out var steps)) return false;
        return Array.IndexOf(steps, material) >= 0;
    }

    private Material[] StepsOf(Material own)
    {
        if (_steps.TryGetValue(own, out var steps)) return steps;
        steps = new Material[Steps];
        for (int i = 0; i < Steps; i++)
        {
            float alpha = 1f - (1f - _fadedAlpha) * (i + 1) / Steps;
            var copy = own.Clone(own.Name + " faded");
            copy.Transparent = true;
            var c = own.Color;
            copy.Color = new Tessera.Engine.Mathematics.Color(c.R, c.G, c.B, c.A * alpha);
            steps[i] = copy;
        }
        _steps[own] = steps;
        return steps;
    }

    private int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < _fadedCount; i++)
        {
            if (_faded[i].Object == obj) return i;
        }
        return -1;
    }

    private void RemoveAt(int i)
    {
        _faded[i] = _faded[--_fadedCount];
        _faded[_fadedCount] = default;
    }
}
