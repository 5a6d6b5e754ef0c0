using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Audio;

/// <summary>What actually makes sound; the desktop window has one, tests and headless runs have none.</summary>
public interface IAudioBackend
{
    /// <summary>False when no device opened: everything plays silently.</summary>
    bool Available { get; }

    /// <summary>Starts a clip that overlaps whatever is already sounding. Volume 0..1, pan -1 (left) .. 1 (right).</summary>
    void PlayOneShot(AudioClip clip, float volume, float pan, float pitch);

    void PlayMusic(AudioClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Once a frame (keeps music looping).</summary>
    void Update();
}

/// <summary>A backend that reports a missing device itself.</summary>
public interface IWarnsWhenSilent
{
}

/// <summary>Plays nothing, remembers what it was asked (for tests).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool Available => false;

    public int OneShotsPlayed { get; private set; }

    public (AudioClip Clip, float Volume, float Pan, float Pitch) LastOneShot { get; private set; }

    public AudioClip? Music { get; private set; }

    public float MusicVolume { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch)
    {
        OneShotsPlayed++;
        LastOneShot = (clip, volume, pan, pitch);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        Music = clip;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic() => Music = null;

    public void Update() { }
}

/// <summary>Named volume groups in decibels ("SFX", "BGM"); -80 dB and below is silence.</summary>
public sealed class AudioMixer
{
    public const string Sfx = "SFX";
    public const string Bgm = "BGM";
    public const float SilentDb = -80f;

    private readonly Dictionary<string, float> _db = new(StringComparer.Ordinal) { [Sfx] = 0f, [Bgm] = 0f };

    public event Action<string, float>? Changed;

    public void SetFloat(string group, float decibels)
    {
        if (!_db.ContainsKey(group))
        {
            EngineLog.Warning($"Audio mixer has no group '{group}'; known groups are {Sfx} and {Bgm}.");
            return;
        }
        _db[group] = decibels;
        Changed?.Invoke(group, decibels);
    }

    public bool TryGetFloat(string group, out float decibels) => _db.TryGetValue(group, out decibels);

    public float GetLinear(string group) => _db.TryGetValue(group, out float db) ? DecibelsToLinear(db) : 1f;

    public static float DecibelsToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDecibels(float linear) => linear <= 0.0001f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(linear));
}

/// <summary>Loudness and stereo position of a sound at a point, heard from the listener.</summary>
public static class AudioSpatial
{
    /// <summary>
    /// Full volume within <paramref name="minDistance"/>, falling off as min/distance, silent beyond
    /// <paramref name="maxDistance"/>. Pan is how far to the listener's right the source lies (-1..1).
    /// </summary>
    public static (float Gain, float Pan) Compute(Vector3 listener, Vector3 listenerRight, Vector3 source, float minDistance, float maxDistance)
    {
        var to = source - listener;
        float d = to.Length();
        if (d >= maxDistance) return (0f, 0f);
        float gain = d <= minDistance ? 1f : minDistance / d;
        // Fade the last fifth so a sound does not cut off at the edge.
        float edge = maxDistance * 0.8f;
        if (d > edge) gain *= 1f - (d - edge) / (maxDistance - edge);
        float pan = 0f;
        if (d > 1e-4f)
        {
            var right = listenerRight;
            right.Y = 0f;
            var flat = new Vector3(to.X, 0f, to.Z);
            if (right.LengthSquared() > 1e-8f && flat.LengthSquared() > 1e-8f)
                pan = Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(right)), -1f, 1f) * MathF.Min(1f, flat.Length() / MathF.Max(minDistance, 1e-3f));
        }
        return (gain, Math.Clamp(pan, -1f, 1f));
    }
}

/// <summary>The world's audio: the backend, the mixer and the listener.</summary>
public sealed class AudioSystem : IFrameHook
{
    private static bool _warned;

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        Mixer.Changed += (group, _) =>
        {
            if (group == AudioMixer.Bgm) Backend.SetMusicVolume(MusicVolume * Mixer.GetLinear(AudioMixer.Bgm));
        };
    }

    public IAudioBackend Backend { get; }

    public AudioMixer Mixer { get; } = new();

    public AudioListener? Listener { get; internal set; }

    internal float MusicVolume { get; set; } = 1f;

    /// <summary>The world's audio system, made silent on first use if the host installed none.</summary>
    public static AudioSystem Of(World world)
    {
        var s = world.Services.Get<AudioSystem>();
        if (s == null) s = Install(world, new SilentAudioBackend());
        return s;
    }

    public static AudioSystem Install(World world, IAudioBackend backend)
    {
        var s = new AudioSystem(backend);
        world.Services.Set(s);
        world.AddHook(s);
        if (!backend.Available && backend is not SilentAudioBackend && backend is not IWarnsWhenSilent && !_warned)
        {
            _warned = true;
            EngineLog.Warning("No audio device is available; the game runs silently.");
        }
        return s;
    }

    /// <summary>Plays a clip in a mixer group, at a world position when <paramref name="position"/> is given.</summary>
    public void Play(AudioClip clip, string group, float volume, float pitch, Vector3? position, float minDistance = 3f, float maxDistance = 40f)
    {
        float gain = volume * Mixer.GetLinear(group);
        float pan = 0f;
        if (position is { } p && Listener != null && Listener.IsAlive)
        {
            var lt = Listener.Transform;
            var (g, pn) = AudioSpatial.Compute(lt.Position, lt.Right, p, minDistance, maxDistance);
            gain *= g;
            pan = pn;
        }
        if (gain <= 0f) return;
        Backend.PlayOneShot(clip, Math.Clamp(gain, 0f, 1f), pan, pitch);
    }

    void IFrameHook.EndOfFrame(World world) => Backend.Update();
}
