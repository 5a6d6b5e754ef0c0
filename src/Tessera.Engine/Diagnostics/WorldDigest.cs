using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Diagnostics;

/// <summary>
/// A short fingerprint of where a world stands: its frame and game time, and every object's name, activity and
/// local transform, scene by scene in hierarchy order. Two runs that went the same way give the same digest; one
/// differing float anywhere gives another, so a replay can tell whether it followed its recording.
/// </summary>
public static class WorldDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static string Of(World world)
    {
        ulong h = Offset;
        Mix(ref h, world.Time.FrameCount);
        Mix(ref h, BitConverter.DoubleToInt64Bits(world.Time.TimeAsDouble));
        Scene(ref h, world.Scenes.Persistent);
        foreach (var scene in world.Scenes.LoadedScenes) Scene(ref h, scene);
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Scene(ref ulong h, Scene.Scene scene)
    {
        Mix(ref h, scene.Name);
        foreach (var root in scene.Roots) Object(ref h, root.Transform);
    }

    private static void Object(ref ulong h, Transform t)
    {
        var obj = t.SceneObject;
        Mix(ref h, obj.Name);
        Mix(ref h, obj.ActiveSelf ? 1 : 0);
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var s = t.LocalScale;
        Mix(ref h, p.X); Mix(ref h, p.Y); Mix(ref h, p.Z);
        Mix(ref h, r.X); Mix(ref h, r.Y); Mix(ref h, r.Z); Mix(ref h, r.W);
        Mix(ref h, s.X); Mix(ref h, s.Y); Mix(ref h, s.Z);
        Mix(ref h, t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) Object(ref h, t.GetChild(i));
    }

    private static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));

    private static void Mix(ref ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (byte)(v >> (i * 8))) * Prime;
        }
    }

    private static void Mix(ref ulong h, string s)
    {
        foreach (char c in s) h = (h ^ c) * Prime;
        h = (h ^ 0xFF) * Prime;
    }
}
