/*
 * Gives the physics tests a small world to place colliders in and query. The constructor makes the
 * world and one scene; each shortcut then creates a named object there, places it, adds one
 * collider and returns that collider for further changes. Colliders register in the order of these
 * calls, which tests of result order rely on.
 */
using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Physics;

/// <summary>A running world with one scene and shortcuts for placing colliders.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        // A manual clock and a fixed seed keep runs repeatable; time moves only when a test runs
        // frames.
        World = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        Scene = World.Scenes.CreateScene("physics");
    }

    public World World { get; }

    public Tessera.Engine.Scene.Scene Scene { get; }

    public PhysicsWorld Physics => World.Physics;

    public SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Size holds full edge lengths, not half extents, and the box turns only about the vertical
    /// axis.
    /// </summary>
    public BoxCollider Box(string name, Vector3 at, Vector3 size, float yawDegrees = 0f, int layer = 0, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public CapsuleCollider Capsule(string name, Vector3 at, float radius, float height, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Reads only the first count entries, because a reused buffer can still hold colliders from an
    /// earlier query after them.
    /// </summary>
    public static string[] Names(Collider[] buffer, int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = buffer[i].Name;
        return names;
    }
}
