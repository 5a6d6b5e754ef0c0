using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>Meshes, colours and small builders the render bench and the message window draw with.</summary>
public static class Palette
{
    public static readonly Color Grass = new(0.56f, 0.80f, 0.42f);
    public static readonly Color GrassLight = new(0.66f, 0.86f, 0.48f);
    public static readonly Color Sand = new(0.93f, 0.81f, 0.58f);
    public static readonly Color SandDark = new(0.86f, 0.72f, 0.50f);
    public static readonly Color Sky = new(0.66f, 0.85f, 0.92f);
    public static readonly Color Panel = new(0.16f, 0.22f, 0.28f, 0.55f);
    public static readonly Color Cream = new(1f, 0.97f, 0.90f);

    /// <summary>Corner-to-centre distance of a tile.</summary>
    public const float TileRadius = 1f;

    public static Vector3 HexToWorld(int q, int r, float y = 0f)
    {
        float size = TileRadius * 1.02f;
        return new Vector3(size * 1.5f * q, y, size * MathF.Sqrt(3f) * (r + q * 0.5f));
    }

    public sealed class Meshes
    {
        public readonly Mesh GrassTile = MeshFactory.HexPrism(TileRadius, 1.3f, 0.09f, Grass, SandDark, GrassLight);
        public readonly Mesh SandTile = MeshFactory.HexPrism(TileRadius, 1.15f, 0.12f, Sand, SandDark, Sand);
        public readonly Mesh Foam = MeshFactory.HexRing(TileRadius * 0.98f, TileRadius * 1.22f);
        public readonly Mesh Trunk = MeshFactory.Cylinder(0.09f, 0.6f, 6, new Color(0.55f, 0.38f, 0.26f));
        public readonly Mesh Crown = MeshFactory.Cone(0.42f, 0.9f, 7, new Color(0.30f, 0.62f, 0.36f));
        public readonly Mesh CrownRound = MeshFactory.IcoSphere(0.42f, 1, new Color(0.42f, 0.70f, 0.34f));
        public readonly Mesh Rock = MeshFactory.IcoSphere(0.25f, 0, new Color(0.70f, 0.70f, 0.72f));
        public readonly Mesh Body = MeshFactory.Capsule(0.28f, 0.95f, 10, 3, new Color(0.98f, 0.55f, 0.40f));
        public readonly Mesh Head = MeshFactory.IcoSphere(0.22f, 1, new Color(1f, 0.86f, 0.72f));
        public readonly Mesh Crate = MeshFactory.Box(0.36f, new Color(0.78f, 0.58f, 0.36f));
        public readonly Mesh Coin = MeshFactory.Cylinder(0.16f, 0.05f, 10, new Color(1f, 0.82f, 0.25f));
        public readonly Material Lit = new("lit", Color.White);
        public readonly Material FoamMat = new("foam", new Color(1f, 1f, 1f, 0.55f), MaterialKind.Unlit) { Transparent = true, CastShadows = false };
    }

    public static MeshRenderer Add(SceneObject obj, Mesh mesh, Material material, bool shadows = true, bool isStatic = false)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.IsStatic = isStatic;
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
        return r;
    }

    public static UIRect Child(Scene scene, Transform parent, string name)
        => scene.CreateObject(name, parent).AddComponent<UIRect>();
}
