/*
 * Holds the settings of a water surface and lists it in its world's RenderRegistry while enabled;
 * it has no per-frame step, so whatever reads Waters takes the current values from the properties.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>The animated sea: a square of gentle waves centred on this object.</summary>
public sealed class WaterSurface : Component
{
    [DataField] private float _size = 220f;

    // Grid cells per side; waves need vertices to move.
    [DataField(Min = 2, Max = 250)] private int _resolution = 64;

    [DataField] private Color _shallowColor = new(0.30f, 0.80f, 0.78f, 0.88f);

    [DataField] private Color _deepColor = new(0.16f, 0.56f, 0.68f, 1f);

    [DataField] private float _waveHeight = 0.08f;

    [DataField] private float _waveSpeed = 0.8f;

    public float Size { get => _size; set => _size = value; }

    /// <summary>
    /// Same limits as the content field: 1 becomes 2 and 400 becomes 250.
    /// </summary>
    public int Resolution { get => _resolution; set => _resolution = Math.Clamp(value, 2, 250); }

    public Color ShallowColor { get => _shallowColor; set => _shallowColor = value; }

    public Color DeepColor { get => _deepColor; set => _deepColor = value; }

    public float WaveHeight { get => _waveHeight; set => _waveHeight = value; }

    public float WaveSpeed { get => _waveSpeed; set => _waveSpeed = value; }

    /// <summary>
    /// Of creates the registry on first use, so enabling needs no earlier setup.
    /// </summary>
    protected override void OnEnable() => RenderRegistry.Of(World).Waters.Add(this);

    /// <summary>
    /// Later surfaces move down one place, so the list stays in enable order.
    /// </summary>
    protected override void OnDisable() => RenderRegistry.RemoveFast(RenderRegistry.Of(World).Waters, this);
}
