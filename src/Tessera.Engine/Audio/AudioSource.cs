using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Audio;

/// <summary>Where sounds are heard from (usually on the camera).</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.Of(World).Listener = this;

    protected override void OnDisable()
    {
        var s = AudioSystem.Of(World);
        if (s.Listener == this) s.Listener = null;
    }
}

/// <summary>Plays one-shot clips, flat or from its object's position; several may sound at once.</summary>
public sealed class AudioSource : Component
{
    [DataField] private AudioClip? _clip;

    // Mixer group: "SFX" or "BGM".
    [DataField] private string _group = AudioMixer.Sfx;

    [DataField] private float _volume = 1f;

    [DataField] private float _pitch = 1f;

    // Positional: louder near the listener and panned to its side.
    [DataField] private bool _spatial;

    [DataField] private float _minDistance = 3f;

    [DataField] private float _maxDistance = 40f;

    public AudioClip? Clip { get => _clip; set => _clip = value; }

    public string Group { get => _group; set => _group = value; }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    public bool Spatial { get => _spatial; set => _spatial = value; }

    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0.01f, value); }

    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(_minDistance, value); }

    public void Play()
    {
        if (_clip != null) PlayOneShot(_clip);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        // Pitch below zero would play backwards; this backend keeps to forwards playback.
        float pitch = MathF.Max(0.05f, MathF.Abs(_pitch));
        AudioSystem.Of(World).Play(clip, _group, _volume * volumeScale, pitch, _spatial ? Transform.Position : null, _minDistance, _maxDistance);
    }
}

/// <summary>Background music on the "BGM" group, looping.</summary>
public sealed class MusicPlayer : Component
{
    [DataField] private AudioClip? _music;

    [DataField] private float _volume = 0.5f;

    [DataField] private bool _playOnEnable = true;

    public AudioClip? Music { get => _music; set => _music = value; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            var s = AudioSystem.Of(World);
            s.MusicVolume = _volume;
            s.Backend.SetMusicVolume(_volume * s.Mixer.GetLinear(AudioMixer.Bgm));
        }
    }

    public void Play()
    {
        if (_music == null) return;
        var s = AudioSystem.Of(World);
        s.MusicVolume = _volume;
        s.Backend.PlayMusic(_music, _volume * s.Mixer.GetLinear(AudioMixer.Bgm));
    }

    public void Stop() => AudioSystem.Of(World).Backend.StopMusic();

    protected override void OnEnable()
    {
        if (_playOnEnable) Play();
    }

    protected override void OnDisable() => Stop();
}
