using System.Numerics;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Rendering;

public enum MaterialKind
{
    /// <summary>Lit by the sun and ambient light, shadowed, fogged.</summary>
    Lit = 0,

    /// <summary>Flat colour, no lighting (foam, markers, effects).</summary>
    Unlit = 1,
}

/// <summary>
/// How a surface looks: colour, optional texture, transparency and named properties that game effects animate
/// (fill amounts, glimmer positions, scrolling scales). Renderers sharing one material are drawn together.
/// </summary>
public sealed class Material
{
    private static int _nextId;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material(string name, Color color, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name;
        Color = color;
        Kind = kind;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public MaterialKind Kind { get; set; }

    public Color Color { get; set; }

    /// <summary>Extra light added on top of the lit colour (hit flashes, glows).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Path of a texture under the content folder, or null for vertex colours only.</summary>
    public string? TexturePath { get; set; }

    /// <summary>Alpha-blended and drawn after opaque surfaces; casts no shadow.</summary>
    public bool Transparent { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>Bumped on every change, so a backend can refresh cached uniforms.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out float v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name, Vector4 fallback = default) => _vectors.TryGetValue(name, out var v) ? v : fallback;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>A copy with its own id (an object that must animate its properties alone).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)", Color, Kind)
        {
            Emission = Emission,
            TexturePath = TexturePath,
            Transparent = Transparent,
            CastShadows = CastShadows,
        };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        return m;
    }

    public override string ToString() => $"Material '{Name}'";
}
