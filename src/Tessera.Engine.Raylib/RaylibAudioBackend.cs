/*
 * Plays clips through raylib, converting each one to a 16-bit sound on first use and caching it by
 * clip id. One-shots take turns on a clip's aliases, while music plays on the source sound itself,
 * so the two do not cut each other off. Update has to be called regularly, because it is what
 * loops the music. Dispose releases the sounds and then the device.
 */
using Raylib_cs;
using Tessera.Engine.Audio;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Without a device (as on a build server) it only warns once and every call
/// is silent. Each clip gets a few aliases of one loaded sound so one-shots overlap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IWarnsWhenSilent, IDisposable
{
    /// <summary>
    /// A fifth quick one-shot of the same clip reuses the first alias and cuts off whatever it was
    /// still playing.
    /// </summary>
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public Sound Source;
        public Sound[] Aliases = [];
        public int Next;
    }

    private readonly Dictionary<int, Voices> _clips = new();
    /// <summary>
    /// Meaningful only while _musicPlaying is true; it is a handle to a cached sound, which _clips
    /// owns.
    /// </summary>
    private Sound _music;
    private bool _musicPlaying;
    private bool _open;

    public RaylibAudioBackend()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        Available = Raylib_cs.Raylib.IsAudioDeviceReady();
        _open = true;
        if (!Available) EngineLog.Warning("No audio device is available; the game runs silently.");
    }

    public bool Available { get; }

    /// <summary>
    /// Volume, pan and pitch are set on the chosen alias before it starts, so overlapping shots
    /// keep their own. A pan of -1 becomes raylib's 1, and 1 becomes 0.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volume, float pan, float pitch)
    {
        if (!Available) return;
        var v = Load(clip);
        var sound = v.Aliases[v.Next];
        v.Next = (v.Next + 1) % v.Aliases.Length;
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib_cs.Raylib.SetSoundPan(sound, 0.5f - 0.5f * pan);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        Raylib_cs.Raylib.PlaySound(sound);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        if (!Available) return;
        StopMusic();
        _music = Load(clip).Source;
        Raylib_cs.Raylib.SetSoundVolume(_music, volume);
        Raylib_cs.Raylib.PlaySound(_music);
        _musicPlaying = true;
    }

    /// <summary>
    /// Ignored when no music plays; the value is not kept for the next PlayMusic.
    /// </summary>
    public void SetMusicVolume(float volume)
    {
        if (Available && _musicPlaying) Raylib_cs.Raylib.SetSoundVolume(_music, volume);
    }

    public void StopMusic()
    {
        if (Available && _musicPlaying) Raylib_cs.Raylib.StopSound(_music);
        _musicPlaying = false;
    }

    public void Update()
    {
        // A finished loop starts again.
        if (Available && _musicPlaying && !Raylib_cs.Raylib.IsSoundPlaying(_music)) Raylib_cs.Raylib.PlaySound(_music);
    }

    /// <summary>
    /// Call only when Available is true. The cache goes by id alone, so samples changed after the
    /// first load are not heard.
    /// </summary>
    private Voices Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var v)) return v;
        int frames = clip.Samples.Length;
        // Allocated with raylib's own allocator because UnloadWave frees it below.
        var data = (short*)Raylib_cs.Raylib.MemAlloc((uint)(frames * sizeof(short)));
        // Clamping first prevents overflow in the cast: 1.5 becomes 32767 and -1 becomes -32767.
        for (int i = 0; i < frames; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        v = new Voices { Source = Raylib_cs.Raylib.LoadSoundFromWave(wave) };
        // The sound has its own copy of the samples by now, so the wave can go.
        Raylib_cs.Raylib.UnloadWave(wave);
        v.Aliases = new Sound[VoicesPerClip];
        for (int i = 0; i < VoicesPerClip; i++) v.Aliases[i] = Raylib_cs.Raylib.LoadSoundAlias(v.Source);
        _clips[clip.Id] = v;
        return v;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        StopMusic();
        foreach (var v in _clips.Values)
        {
            // Aliases share the source's sample data, so they are unloaded before it.
            foreach (var a in v.Aliases) Raylib_cs.Raylib.UnloadSoundAlias(a);
            Raylib_cs.Raylib.UnloadSound(v.Source);
        }
        _clips.Clear();
        if (Available) Raylib_cs.Raylib.CloseAudioDevice();
    }
}
