using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward (+Z).</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    // Vertical field of view in degrees.
    [DataField] private float _fieldOfView = 40f;

    [DataField] private float _nearClip = 0.3f;

    [DataField] private float _farClip = 200f;

    // Colour behind everything, also the colour of the fog at the horizon.
    [DataField] private Color _backgroundColor = new(0.62f, 0.82f, 0.88f);

    // Lower depth wins when several cameras are tagged main.
    [DataField] private int _depth;

    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Pixel size of the view; the host writes it each frame.</summary>
    public Vector2 ViewportSize { get; set; } = new(1280, 720);

    /// <summary>Offset added to the position when the view is drawn (camera shake).</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Position the view is drawn from.</summary>
    public Vector3 ViewPosition => Transform.Position + ShakeOffset;

    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Camera? Main => Runtime.World.Current is { } w ? RenderRegistry.Of(w).MainCamera : null;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = ViewPosition;
            // Transforms put +X on the right of +Z forward; the look-at is right-handed and would show +X on
            // the left, so the view mirrors X (the renderer culls the other face while drawing through it).
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up) * MirrorX;
        }
    }

    /// <summary>OpenGL-style projection (depth -1..1) in row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix => Projection.Perspective(_fieldOfView, ViewportSize.X / MathF.Max(1f, ViewportSize.Y), _nearClip, _farClip);

    /// <summary>Screen pixel (origin top left) of a world point, and whether it lies in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (clip.W <= 1e-5f)
        {
            screen = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        screen = new Vector2((x * 0.5f + 0.5f) * ViewportSize.X, (0.5f - y * 0.5f) * ViewportSize.Y);
        return true;
    }

    /// <summary>A ray from the camera through a screen pixel.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float x = screen.X / ViewportSize.X * 2f - 1f;
        float y = 1f - screen.Y / ViewportSize.Y * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
        var n = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (n, Vector3.Normalize(f - n));
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Cameras.Add(this);

    protected override void OnDisable() => RenderRegistry.RemoveFast(RenderRegistry.Of(World).Cameras, this);
}

/// <summary>Projection matrices with OpenGL depth (-1..1), in System.Numerics row-vector form.</summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float width, float height, float near, float far)
        => new(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
}
