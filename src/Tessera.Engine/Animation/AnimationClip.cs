using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Animation;

/// <summary>What a track drives on its transform (local values).</summary>
public enum TrackProperty
{
    Position,
    /// <summary>Keys hold Euler angles in degrees in <see cref="TrackKey.Value"/>.</summary>
    EulerRotation,
    /// <summary>Keys hold quaternions in <see cref="TrackKey.Rotation"/>.</summary>
    Rotation,
    Scale,
}

public enum Interpolation
{
    Linear,
    /// <summary>Holds each key until the next.</summary>
    Step,
    /// <summary>A smooth curve through the keys (Catmull-Rom); rotations ease in and out between keys.</summary>
    Smooth,
}

public sealed class TrackKey
{
    /// <summary>Seconds from the clip's start.</summary>
    [DataField("time")]
    public float Time;

    /// <summary>Position, scale or Euler angles in degrees.</summary>
    [DataField("value")]
    public Vector3 Value;

    /// <summary>Used by <see cref="TrackProperty.Rotation"/> tracks only.</summary>
    [DataField("rotation")]
    public Quaternion Rotation = Quaternion.Identity;

    public TrackKey()
    {
    }

    public TrackKey(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }

    public TrackKey(float time, Quaternion rotation)
    {
        Time = time;
        Rotation = rotation;
    }
}

/// <summary>Keyframes of one property of one transform, found by its path below the animator ("" is the animator's own).</summary>
public sealed class TransformTrack
{
    /// <summary>Child names separated by '/', relative to the animator's object.</summary>
    [DataField("path")]
    public string Path = "";

    [DataField("property")]
    public TrackProperty Property;

    [DataField("interpolation")]
    public Interpolation Interpolation;

    /// <summary>In ascending time.</summary>
    [DataField("keys")]
    public List<TrackKey> Keys = new();
}

/// <summary>
/// A periodic motion described by numbers: value = Base + Amplitude * sin(2π (Cycles * t / length + Phase)).
/// Swings of limbs and bobs of bodies are usually one of these.
/// </summary>
public sealed class WaveTrack
{
    [DataField("path")]
    public string Path = "";

    /// <summary>Position, EulerRotation or Scale.</summary>
    [DataField("property")]
    public TrackProperty Property;

    [DataField("base")]
    public Vector3 Base;

    [DataField("amplitude")]
    public Vector3 Amplitude;

    /// <summary>Full waves over the clip's length; whole numbers keep a looping clip seamless.</summary>
    [DataField("cycles")]
    public float Cycles = 1f;

    /// <summary>Fraction of a wave to shift by.</summary>
    [DataField("phase")]
    public float Phase;
}

/// <summary>A call made when playback passes <see cref="Time"/>: a method named <see cref="Function"/> on the object's components.</summary>
public sealed class AnimationEvent
{
    [DataField("time")]
    public float Time;

    [DataField("function")]
    public string Function = "";

    /// <summary>Passed when the receiving method takes a string.</summary>
    [DataField("stringParameter")]
    public string StringParameter = "";

    /// <summary>Passed when the receiving method takes a float.</summary>
    [DataField("floatParameter")]
    public float FloatParameter;

    /// <summary>Passed when the receiving method takes an int.</summary>
    [DataField("intParameter")]
    public int IntParameter;
}

/// <summary>Which channel of which transform a procedural pose writes.</summary>
public readonly record struct PoseChannel(string Path, TrackProperty Property);

/// <summary>
/// Writes one value per channel of a <see cref="ProceduralPose"/> at clip time <paramref name="time"/>.
/// Positions, scales and Euler angles use x, y, z; quaternions use x, y, z, w.
/// </summary>
public delegate void PoseFunction(float time, Span<Vector4> values);

/// <summary>A pose computed by code each frame instead of keyframes.</summary>
public class ProceduralPose
{
    private readonly PoseFunction? _function;

    public ProceduralPose(IReadOnlyList<PoseChannel> channels, PoseFunction function)
    {
        Channels = channels;
        _function = function;
    }

    protected ProceduralPose(IReadOnlyList<PoseChannel> channels) => Channels = channels;

    public IReadOnlyList<PoseChannel> Channels { get; }

    /// <summary>Fills <paramref name="values"/> (one per channel, in order) for clip time <paramref name="time"/>.</summary>
    public virtual void Evaluate(float time, Span<Vector4> values) => _function?.Invoke(time, values);
}

/// <summary>
/// A clip: keyframed and wave tracks of child transforms, optionally a procedural pose, and timed events.
/// Plain data so content can describe it; the fluent methods build one in code.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the time of the last key (or 1 second for a clip without keys).</summary>
    [DataField("length")]
    public float Length;

    [DataField("loop")]
    public bool Loop;

    [DataField("tracks")]
    public List<TransformTrack> Tracks = new();

    [DataField("waves")]
    public List<WaveTrack> Waves = new();

    [DataField("events")]
    public List<AnimationEvent> Events = new();

    /// <summary>Set from code; content files cannot describe one.</summary>
    public ProceduralPose? Procedural;

    public AnimationClip()
    {
    }

    public AnimationClip(string id, float length = 0f, bool loop = false)
    {
        Id = id;
        Length = length;
        Loop = loop;
    }

    /// <summary>The length used for playback.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float last = 0f;
            foreach (var t in Tracks)
            {
                foreach (var k in t.Keys) last = MathF.Max(last, k.Time);
            }
            return last > 0f ? last : 1f;
        }
    }

    public AnimationClip Keys(string path, TrackProperty property, Interpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        var track = new TransformTrack { Path = path, Property = property, Interpolation = interpolation };
        foreach (var (time, value) in keys)
        {
            track.Keys.Add(property == TrackProperty.Rotation ? new TrackKey(time, MathUtil.FromEuler(value)) : new TrackKey(time, value));
        }
        Tracks.Add(track);
        return this;
    }

    public AnimationClip RotationKeys(string path, Interpolation interpolation, params (float Time, Quaternion Value)[] keys)
    {
        var track = new TransformTrack { Path = path, Property = TrackProperty.Rotation, Interpolation = interpolation };
        foreach (var (time, value) in keys) track.Keys.Add(new TrackKey(time, value));
        Tracks.Add(track);
        return this;
    }

    public AnimationClip Wave(string path, TrackProperty property, Vector3 baseValue, Vector3 amplitude, float cycles = 1f, float phase = 0f)
    {
        Waves.Add(new WaveTrack { Path = path, Property = property, Base = baseValue, Amplitude = amplitude, Cycles = cycles, Phase = phase });
        return this;
    }

    public AnimationClip WithProcedural(ProceduralPose pose)
    {
        Procedural = pose;
        return this;
    }

    public AnimationClip Event(float time, string function)
    {
        Events.Add(new AnimationEvent { Time = time, Function = function });
        return this;
    }

    public AnimationClip Event(float time, string function, string parameter)
    {
        Events.Add(new AnimationEvent { Time = time, Function = function, StringParameter = parameter });
        return this;
    }

    public AnimationClip Event(float time, string function, float parameter)
    {
        Events.Add(new AnimationEvent { Time = time, Function = function, FloatParameter = parameter });
        return this;
    }

    public AnimationClip Event(float time, string function, int parameter)
    {
        Events.Add(new AnimationEvent { Time = time, Function = function, IntParameter = parameter, FloatParameter = parameter });
        return this;
    }
}
