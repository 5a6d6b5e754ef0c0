using Tessera.Engine.Runtime;

namespace Tessera.Engine.Rendering;

/// <summary>Everything the backend draws this frame; components add themselves while enabled.</summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> MeshRenderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<DirectionalLight> Lights = new();
    public readonly List<WaterSurface> Waters = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleEmitter> Emitters = new();

    public static RenderRegistry Of(World world)
    {
        var r = world.Services.Get<RenderRegistry>();
        if (r == null)
        {
            r = new RenderRegistry();
            world.Services.Set(r);
        }
        return r;
    }

    /// <summary>The enabled camera with the lowest depth tagged "MainCamera", else any camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (c.SceneObject.Tag == Camera.MainCameraTag && (best == null || best.SceneObject.Tag != Camera.MainCameraTag || c.Depth < best.Depth)) best = c;
                else if (best == null) best = c;
            }
            return best;
        }
    }

    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>Keeps the order stable and removes without allocating.</summary>
    internal static void RemoveFast<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }
}
