using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>Where a camera stands, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Blends two poses: linear position and field of view, spherical rotation.</summary>
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new CameraPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)), MathUtil.LerpUnclamped(a.FieldOfView, b.FieldOfView, t));
    }
}

/// <summary>A blend in progress from one pose to a moving target pose, eased in and out.</summary>
public struct CameraBlend
{
    public CameraPose From;
    public float Duration;
    public float Elapsed;

    public readonly bool IsActive => Elapsed < Duration;

    /// <summary>0 at the start of the blend, 1 when done (smooth in and out).</summary>
    public readonly float Weight => Duration <= 0f ? 1f : SmoothWeight(Elapsed / Duration);

    public static float SmoothWeight(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    public readonly CameraPose Evaluate(CameraPose to) => CameraPose.Lerp(From, to, Weight);
}

/// <summary>
/// A camera position the rig can cut or blend to: follows one target at an offset, aims at another.
/// The live virtual camera with the highest priority drives the real camera.
/// </summary>
public sealed class VirtualCamera : Component
{
    // Object the camera moves with; none keeps this object's own position.
    [DataField] private Transform? _follow;

    // Object the camera looks at; none keeps this object's own rotation.
    [DataField] private Transform? _lookAt;

    // World-space offset from the follow target.
    [DataField] private Vector3 _followOffset = new(0f, 10f, -8f);

    // Offset of the aim point from the look-at target.
    [DataField] private Vector3 _aimOffset;

    // Higher wins among live cameras.
    [DataField] private int _priority = 10;

    [DataField] private float _fieldOfView = 40f;

    internal int EnableSequence;
    private static int _sequence;

    public Transform? Follow { get => _follow; set => _follow = value; }

    public Transform? LookAt { get => _lookAt; set => _lookAt = value; }

    public Vector3 FollowOffset { get => _followOffset; set => _followOffset = value; }

    public Vector3 AimOffset { get => _aimOffset; set => _aimOffset = value; }

    public int Priority { get => _priority; set => _priority = value; }

    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }

    /// <summary>The pose this camera asks for now.</summary>
    public CameraPose Pose
    {
        get
        {
            var pos = _follow != null ? _follow.Position + _followOffset : Transform.Position;
            var rot = Transform.Rotation;
            if (_lookAt != null)
            {
                var dir = _lookAt.Position + _aimOffset - pos;
                if (dir.LengthSquared() > 1e-8f) rot = MathUtil.LookRotation(Vector3.Normalize(dir));
            }
            return new CameraPose(pos, rot, _fieldOfView);
        }
    }

    protected override void OnEnable()
    {
        EnableSequence = ++_sequence;
        CameraRig.Of(World).Cameras.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.RemoveFast(CameraRig.Of(World).Cameras, this);
}

/// <summary>The virtual cameras of a world.</summary>
public sealed class CameraRig
{
    public readonly List<VirtualCamera> Cameras = new();

    public static CameraRig Of(World world)
    {
        var r = world.Services.Get<CameraRig>();
        if (r == null)
        {
            r = new CameraRig();
            world.Services.Set(r);
        }
        return r;
    }

    /// <summary>Highest priority wins; among equals the one enabled last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in Cameras)
            {
                if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableSequence > best.EnableSequence)) best = c;
            }
            return best;
        }
    }
}

/// <summary>
/// Sits on the real camera: moves it to the live virtual camera, blending over <c>_blendTime</c> when the live one
/// changes, also when the game goes back to the previous one. With no virtual camera live the camera belongs to its
/// own driver (a <see cref="FollowCamera"/>, say): the brain blends to the first virtual camera from where that
/// driver put it and, when the last one goes, back to where the driver puts it now. The very first camera is a cut.
/// </summary>
[ExecutionOrder(10000)]
public sealed class CameraBrain : Component
{
    // Seconds a change of live camera takes.
    [DataField] private float _blendTime = 0.8f;

    private VirtualCamera? _live;
    private CameraBlend _blend;
    private Camera? _camera;
    private bool _started;
    private bool _driving;
    private CameraPose _lastPose;
    private float _ownFieldOfView;

    public float BlendTime { get => _blendTime; set => _blendTime = MathF.Max(0f, value); }

    public VirtualCamera? LiveCamera => _live;

    public bool IsBlending => _blend.IsActive;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var next = CameraRig.Of(World).Live;
        // Where the camera's own driver left it this frame (or the brain last frame, when nothing else moves it).
        var own = new CameraPose(Transform.Position, Transform.Rotation, _driving ? _ownFieldOfView : _camera?.FieldOfView ?? 40f);
        if (!_driving) _ownFieldOfView = own.FieldOfView;
        if (next != _live)
        {
            // A blend starts from wherever the view is now, even in the middle of another blend.
            var from = _driving ? _lastPose : own;
            _blend = _started ? new CameraBlend { From = from, Duration = _blendTime } : new CameraBlend { Duration = 0f };
            _live = next;
        }
        _started = true;
        if (next == null && !_blend.IsActive)
        {
            if (_driving && _camera != null) _camera.FieldOfView = _ownFieldOfView;
            _driving = false;
            return;
        }
        _blend.Elapsed += World.Time.UnscaledDeltaTime;
        var pose = _blend.Evaluate(next?.Pose ?? own);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (_camera != null) _camera.FieldOfView = pose.FieldOfView;
        _lastPose = pose;
        _driving = true;
    }
}

/// <summary>The gameplay camera: follows a target at a designer offset with a little lag and looks at it.</summary>
[ExecutionOrder(9000)]
public sealed class FollowCamera : Component
{
    [DataField] private Transform? _target;

    // Camera position relative to the target.
    [DataField] private Vector3 _offset = new(0f, 11f, -9f);

    // Point looked at relative to the target.
    [DataField] private Vector3 _aimOffset = new(0f, 0.8f, 0f);

    // Seconds to close most of the distance; 0 snaps.
    [DataField] private float _smoothTime = 0.15f;

    // Seconds to close most of the distance while panning to or back from a focus.
    [DataField] private float _focusSmoothTime = 0.35f;

    private bool _placed;
    // Its own smoothed position: a camera brain may show another view meanwhile, and coming back starts from here.
    private Vector3 _position;
    private Transform? _focus;
    private float _panTime = float.MaxValue;

    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            _placed = false;
        }
    }

    public Vector3 Offset { get => _offset; set => _offset = value; }

    public Vector3 AimOffset { get => _aimOffset; set => _aimOffset = value; }

    public float SmoothTime { get => _smoothTime; set => _smoothTime = MathF.Max(0f, value); }

    /// <summary>
    /// Something to show for a while instead of the target: the camera pans there at the same offset and comes back
    /// when it is cleared, both at the slower focus pace.
    /// </summary>
    public Transform? Focus
    {
        get => _focus;
        set
        {
            if (_focus == value) return;
            _focus = value;
            _panTime = 0f;
        }
    }

    /// <summary>Moves to the target at once (after a teleport).</summary>
    public void Snap()
    {
        if (_target == null) return;
        Place(_target.Position + _offset);
        _placed = true;
    }

    protected override void LateUpdate()
    {
        if (_target == null) return;
        if (_focus != null && !_focus.SceneObject.ActiveInHierarchy) Focus = null;
        var shown = _focus ?? _target;
        var goal = shown.Position + _offset;
        if (!_placed || _smoothTime <= 0f)
        {
            Snap();
            return;
        }
        // A pan (to a focus, or back from one) runs at the focus pace until it has nearly arrived.
        _panTime += World.Time.DeltaTime;
        bool panning = _focus != null || (_panTime < 3f * _focusSmoothTime && Vector3.DistanceSquared(_position, goal) > 0.01f);
        float smooth = panning ? MathF.Max(_smoothTime, _focusSmoothTime) : _smoothTime;
        float k = 1f - MathF.Exp(-World.Time.DeltaTime / smooth);
        var position = Vector3.Lerp(_position, goal, k);
        if (panning)
        {
            // Panning keeps the view's direction: the camera slides, it does not swing.
            PlaceLooking(position, position - _offset + _aimOffset);
            return;
        }
        Place(position);
    }

    private void PlaceLooking(Vector3 position, Vector3 aim)
    {
        var dir = aim - position;
        var rot = dir.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(dir)) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, rot);
        _position = position;
    }

    private void Place(Vector3 position)
    {
        var dir = _target!.Position + _aimOffset - position;
        var rot = dir.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(dir)) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, rot);
        _position = position;
    }
}

/// <summary>
/// Shakes the main camera: each shake adds an offset that dies out over its duration. The offset is applied
/// when the view is drawn, so it never moves the camera's transform.
/// </summary>
public sealed class CameraShake : IFrameHook
{
    private const int MaxShakes = 8;

    private readonly float[] _strength = new float[MaxShakes];
    private readonly float[] _duration = new float[MaxShakes];
    private readonly float[] _elapsed = new float[MaxShakes];
    private int _count;
    private float _phase;

    /// <summary>Seconds a shake with duration multiplier 1 lasts.</summary>
    public float BaseDuration { get; set; } = 0.3f;

    public Vector3 CurrentOffset { get; private set; }

    public int HookOrder => 1000;

    public static CameraShake Of(World world)
    {
        var s = world.Services.Get<CameraShake>();
        if (s == null)
        {
            s = new CameraShake();
            world.Services.Set(s);
            world.AddHook(s);
        }
        return s;
    }

    /// <summary>Starts a shake of up to <paramref name="strength"/> world units lasting BaseDuration × multiplier.</summary>
    public void Shake(float strength, float durationMultiplier = 1f)
    {
        if (strength <= 0f || durationMultiplier <= 0f) return;
        int slot = _count < MaxShakes ? _count++ : Weakest();
        _strength[slot] = strength;
        _duration[slot] = BaseDuration * durationMultiplier;
        _elapsed[slot] = 0f;
    }

    /// <summary>Envelope of one shake: full at the start, easing to 0 at its end.</summary>
    public static float Envelope(float elapsed, float duration)
    {
        if (duration <= 0f || elapsed >= duration) return 0f;
        float left = 1f - elapsed / duration;
        return left * left;
    }

    public void AfterLateUpdate(World world)
    {
        float dt = world.Time.UnscaledDeltaTime;
        float amount = 0f;
        for (int i = 0; i < _count;)
        {
            _elapsed[i] += dt;
            float e = Envelope(_elapsed[i], _duration[i]);
            if (e <= 0f)
            {
                _count--;
                _strength[i] = _strength[_count];
                _duration[i] = _duration[_count];
                _elapsed[i] = _elapsed[_count];
                continue;
            }
            amount = MathF.Max(amount, _strength[i] * e);
            i++;
        }
        _phase += dt * 38f;
        CurrentOffset = amount <= 0f ? Vector3.Zero : new Vector3(MathF.Sin(_phase * 1.3f), MathF.Sin(_phase * 1.7f + 1.1f), MathF.Sin(_phase * 0.9f + 2.3f)) * amount;
        var cam = RenderRegistry.Of(world).MainCamera;
        if (cam != null) cam.ShakeOffset = CurrentOffset;
    }

    private int Weakest()
    {
        int best = 0;
        for (int i = 1; i < MaxShakes; i++)
        {
            if (_strength[i] * Envelope(_elapsed[i], _duration[i]) < _strength[best] * Envelope(_elapsed[best], _duration[best])) best = i;
        }
        return best;
    }
}
