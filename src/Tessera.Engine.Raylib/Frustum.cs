using System.Numerics;
using EMesh = Tessera.Engine.Rendering.Mesh;

namespace Tessera.Engine.Raylib;

/// <summary>The six planes of the camera's view volume, for dropping what it cannot see.</summary>
internal sealed class Frustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Planes of the view volume from the combined matrix (row-vector form), normals pointing inwards.</summary>
    public void Extract(Matrix4x4 m)
    {
        _planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _planes[4] = new Vector4(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43);
        _planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = p / len;
        }
    }

    public bool ContainsSphere(Vector3 center, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>True when the mesh's bounding sphere, placed by <paramref name="world"/>, reaches into the view.</summary>
    public bool Contains(EMesh mesh, Matrix4x4 world)
    {
        var centerLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float radiusLocal = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        var center = Vector3.Transform(centerLocal, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return ContainsSphere(center, radiusLocal * scale);
    }
}
