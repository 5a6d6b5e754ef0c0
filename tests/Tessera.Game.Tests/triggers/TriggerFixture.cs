using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Triggers;

/// <summary>A trigger zone at the origin and bodies that walk in and out of it through real physics steps.</summary>
internal static class TriggerFixture
{
    public static readonly Vector3 Outside = new(10, 0, 0);

    /// <summary>A 2 m box zone carrying <typeparamref name="T"/> with the designer fields of <paramref name="fields"/> (content, as in a scene file).</summary>
    public static T Zone<T>(this TestWorld t, string fields = "{}") where T : Component
    {
        t.Load($$"""
            - id: zone
              components:
                BoxCollider: {size: [2, 2, 2], isTrigger: true}
                {{typeof(T).Name}}: {{fields}}
            """);
        return t.Get<T>("zone");
    }

    /// <summary>A moving body waiting outside the zone; its shape sits on the body's own object.</summary>
    public static SceneObject Body(this TestWorld t, string name, int layer = 0, string tag = "Untagged")
    {
        var obj = t.Create(name);
        obj.Layer = layer;
        obj.Tag = tag;
        obj.Transform.Position = Outside;
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        obj.AddComponent<PhysicsBody>();
        return obj;
    }

    public static void Enter(this TestWorld t, SceneObject body)
    {
        body.Transform.Position = Vector3.Zero;
        t.Frames(3);
    }

    public static void Leave(this TestWorld t, SceneObject body)
    {
        body.Transform.Position = Outside;
        t.Frames(3);
    }
}
