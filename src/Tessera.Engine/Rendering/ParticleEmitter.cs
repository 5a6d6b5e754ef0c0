using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>One live billboard of an emitter.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
    // Brightness of this one particle (1 is the emitter's colour).
    public float Shade;
}

/// <summary>Bursts and loops of camera-facing billboards with colour and size over their life.</summary>
public sealed class ParticleEmitter : Component
{
    // Particles per second while playing; 0 for bursts only.
    [DataField] private float _rate;

    [DataField(Min = 1, Max = 10_000)] private int _maxParticles = 64;

    [DataField] private float _lifetime = 0.8f;

    [DataField] private float _speed = 3f;

    // Spread of the start direction around up: 0 straight up, 1 a full sphere.
    [DataField] private float _spread = 0.6f;

    [DataField] private float _gravity = 6f;

    [DataField] private float _startSize = 0.25f;

    [DataField] private float _endSize = 0.05f;

    [DataField] private Color _startColor = Color.White;

    [DataField] private Color _endColor = new(1f, 1f, 1f, 0f);

    [DataField] private bool _playOnEnable = true;

    // Particles thrown out at once by every Play (chips of a hit, a splash).
    [DataField] private int _burst;

    // Start points spread over a disc of this radius around the emitter rather than one point...
    [DataField] private float _radius;

    // ...or over a ring, when this is above 0 (a splash round the rim of something).
    [DataField] private float _innerRadius;

    // Hard-edged flakes (chips, splinters) instead of soft dots (dust, spray).
    [DataField] private bool _flakes;

    // Each particle is up to this much lighter or darker than the colour, so a burst is not one flat tone.
    [DataField] private float _shadeJitter;

    // Looks only: an emitter keeps its own dice so effects never shift the game's shared random sequence.
    private static int _seeds;
    private readonly Random _random = new(unchecked(0x5eed + Interlocked.Increment(ref _seeds) * 7919));
    private Particle[] _particles = [];
    private int _alive;
    private float _emitDebt;
    private bool _playing;

    public float Rate { get => _rate; set => _rate = MathF.Max(0f, value); }

    public float Lifetime { get => _lifetime; set => _lifetime = MathF.Max(0.01f, value); }

    public float Speed { get => _speed; set => _speed = value; }

    public float Spread { get => _spread; set => _spread = MathUtil.Clamp01(value); }

    public float Gravity { get => _gravity; set => _gravity = value; }

    public float StartSize { get => _startSize; set => _startSize = value; }

    public float EndSize { get => _endSize; set => _endSize = value; }

    public Color StartColor { get => _startColor; set => _startColor = value; }

    public Color EndColor { get => _endColor; set => _endColor = value; }

    public int Burst { get => _burst; set => _burst = Math.Max(0, value); }

    public float Radius { get => _radius; set => _radius = MathF.Max(0f, value); }

    public float InnerRadius { get => _innerRadius; set => _innerRadius = MathF.Max(0f, value); }

    public bool Flakes { get => _flakes; set => _flakes = value; }

    public float ShadeJitter { get => _shadeJitter; set => _shadeJitter = MathUtil.Clamp01(value); }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            // The pool is resized at once; shrinking it drops the live particles beyond the new
            // size.
            _maxParticles = Math.Max(1, value);
            EnsureCapacity();
        }
    }

    public bool IsPlaying => _playing;

    public int AliveCount => _alive;

    /// <summary>
    /// A view into the pool, not a copy: Emit, Update or a resize changes what it shows, so read it
    /// again after those.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    /// <summary>
    /// The ratio stays below 1 for live particles, as Update removes them once their age reaches
    /// their lifetime.
    /// </summary>
    public float SizeAt(in Particle p) => MathUtil.Lerp(_startSize, _endSize, p.Age / p.Lifetime);

    public Color ColorAt(in Particle p)
    {
        var c = Color.Lerp(_startColor, _endColor, p.Age / p.Lifetime);
        if (p.Shade == 1f) return c;
        return new Color(MathUtil.Clamp01(c.R * p.Shade), MathUtil.Clamp01(c.G * p.Shade), MathUtil.Clamp01(c.B * p.Shade), c.A);
    }

    /// <summary>Starts emitting at the rate and throws out the burst.</summary>
    public void Play()
    {
        _playing = true;
        if (_burst > 0) Emit(_burst);
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => _playing = false;

    /// <summary>
    /// Leaves the playing state alone, so a playing emitter goes on emitting.
    /// </summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles at once (more than the pool holds are dropped).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var rng = _random;
        var origin = Transform.Position;
        for (int i = 0; i < count && _alive < _particles.Length; i++)
        {
            float yaw = rng.NextSingle() * MathF.Tau;
            float tilt = rng.NextSingle() * _spread * MathF.PI;
            var dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(yaw));
            var start = origin;
            if (_radius > 0f)
            {
                // Even over the area: the square root of a uniform share of it between the two radii.
                float inner = MathF.Min(_innerRadius, _radius) / _radius;
                float r = _radius * MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.NextSingle());
                start += new Vector3(MathF.Cos(yaw), 0f, MathF.Sin(yaw)) * r;
            }
            _particles[_alive++] = new Particle
            {
                Position = start,
                Velocity = dir * _speed * (0.6f + 0.4f * rng.NextSingle()),
                Lifetime = _lifetime * (0.75f + 0.25f * rng.NextSingle()),
                Rotation = rng.NextSingle() * 360f,
                Shade = _shadeJitter > 0f ? 1f + (rng.NextSingle() * 2f - 1f) * _shadeJitter : 1f,
            };
        }
    }

    protected override void OnEnable()
    {
        EnsureCapacity();
        if (_playOnEnable) Play();
        RenderRegistry.Of(World).Emitters.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.RemoveFast(RenderRegistry.Of(World).Emitters, this);

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (_playing && _rate > 0f)
        {
            _emitDebt += _rate * dt;
            int n = (int)_emitDebt;
            if (n > 0)
            {
                // The debt is paid even when the pool is full, so dropped particles do not come
                // back later as a burst.
                _emitDebt -= n;
                Emit(n);
            }
        }
        var g = new Vector3(0f, -_gravity * dt, 0f);
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap and i stays put, so the moved one is still
                // updated this frame. Order in the pool is therefore not kept.
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EnsureCapacity()
    {
        if (_particles.Length == _maxParticles) return;
        var next = new Particle[_maxParticles];
        // The live count must be cut before the copy, which would otherwise overrun a smaller
        // array.
        _alive = Math.Min(_alive, _maxParticles);
        Array.Copy(_particles, next, Math.Min(_particles.Length, _alive));
        _particles = next;
    }
}
