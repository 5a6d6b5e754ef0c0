using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>The sun: shines along its transform's forward, casts shadows, and sets the ambient light and fog.</summary>
public sealed class DirectionalLight : Component
{
    [DataField] private Color _color = new(1f, 0.92f, 0.80f);

    [DataField] private float _intensity = 0.85f;

    // Ambient light from above and from below (hemisphere).
    [DataField] private Color _skyColor = new(0.50f, 0.57f, 0.66f);

    [DataField] private Color _groundColor = new(0.38f, 0.34f, 0.28f);

    // How dark shadowed ground gets: 0 none, 1 only ambient.
    [DataField] private float _shadowStrength = 0.75f;

    // Side of the square around the view target that receives shadows, in world units.
    [DataField] private float _shadowDistance = 40f;

    // Fog starts here and is full at the camera's far distance.
    [DataField] private float _fogStart = 22f;

    [DataField] private float _fogEnd = 75f;

    public Color Color { get => _color; set => _color = value; }

    public float Intensity { get => _intensity; set => _intensity = value; }

    public Color SkyColor { get => _skyColor; set => _skyColor = value; }

    public Color GroundColor { get => _groundColor; set => _groundColor = value; }

    public float ShadowStrength { get => _shadowStrength; set => _shadowStrength = MathUtil.Clamp01(value); }

    public float ShadowDistance { get => _shadowDistance; set => _shadowDistance = MathF.Max(1f, value); }

    public float FogStart { get => _fogStart; set => _fogStart = value; }

    public float FogEnd { get => _fogEnd; set => _fogEnd = value; }

    /// <summary>Direction the light travels (unit).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected override void OnEnable() => RenderRegistry.Of(World).Lights.Add(this);

    protected override void OnDisable() => RenderRegistry.RemoveFast(RenderRegistry.Of(World).Lights, this);
}
