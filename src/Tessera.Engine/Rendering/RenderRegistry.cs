using Tessera.Engine.Runtime;

namespace Tessera.Engine.Rendering;

/// <summary>Everything the backend draws this frame; components add themselves while enabled.</summary>
public sealed class RenderRegistry
{
    // Renderers in the order they were last enabled. One that leaves stays as a stale entry (its index no longer
    // names that slot) until the list is next read or the stale ones are half of it, so a pool handing objects in
    // and out costs no search of a list that holds the whole island.
    private readonly List<MeshRenderer> _meshRenderers = new();
    private int _staleMeshRenderers;

    public readonly List<Camera> Cameras = new();
    public readonly List<DirectionalLight> Lights = new();
    public readonly List<WaterSurface> Waters = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleEmitter> Emitters = new();

    /// <summary>The enabled mesh renderers, in the order they were enabled.</summary>
    public List<MeshRenderer> MeshRenderers
    {
        get
        {
            if (_staleMeshRenderers > 0) CloseMeshRenderers();
            return _meshRenderers;
        }
    }

    internal void AddMeshRenderer(MeshRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _meshRenderers.Count;
        _meshRenderers.Add(r);
    }

    internal void RemoveMeshRenderer(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        r.RegistryIndex = -1;
        var list = _meshRenderers;
        if (i == list.Count - 1)
        {
            list.RemoveAt(i);
            // Stale entries that are now last go with it.
            while (list.Count > 0 && list[^1].RegistryIndex != list.Count - 1)
            {
                list.RemoveAt(list.Count - 1);
                _staleMeshRenderers--;
            }
            return;
        }
        _staleMeshRenderers++;
        if (_staleMeshRenderers > 32 && _staleMeshRenderers * 2 > list.Count) CloseMeshRenderers();
    }

    /// <summary>Drops the stale entries in one pass, keeping the order of the rest.</summary>
    private void CloseMeshRenderers()
    {
        var list = _meshRenderers;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var m = list[r];
            if (m.RegistryIndex != r) continue;
            if (w != r)
            {
                list[w] = m;
                m.RegistryIndex = w;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        _staleMeshRenderers = 0;
    }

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
