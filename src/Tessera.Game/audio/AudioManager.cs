using Tessera.Engine.Audio;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>One sound effect of the game: its id, clip, defaults and the haptic pulse that goes with it.</summary>
public sealed class AudioClipEntry
{
    [DataField] public string Key = "";

    [DataField] public ClipAsset? Clip;

    [DataField] public float DefaultVolume = 1f;

    [DataField] public float DefaultPitch = 1f;

    // Each play shifts the pitch by up to this fraction either way, so a sound repeated quickly does not drone.
    [DataField] public float PitchVariation;

    // Played at a world position on the positional source.
    [DataField] public bool IsSpatial;

    [DataField] public HapticsManager.HapticType HapticType = HapticsManager.HapticType.None;

    public AudioClip? Resolve() => Clip?.Clip;
}

/// <summary>Every sound effect of the game by id.</summary>
public sealed class AudioClipDatabase : DataAsset
{
    [DataField] public AudioClipEntry[] Entries = [];
}

/// <summary>
/// Plays the game's sound effects by id, flat or at a position, and applies the sound, music and vibration settings
/// (the first two by muting mixer groups).
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>Used only by the editor's id pickers.</summary>
    public const string AudioIdsQuery = "";

    [DataField] private AudioClipDatabase? _database;

    [DataField] private AudioSource? _audioSource2D;

    [DataField] private AudioSource? _audioSource3D;

    [DataField] private string _sfxDatabaseKey = "sfx";

    [DataField] private string _musicDatabaseKey = "music";

    [DataField] private string _vibrationDatabaseKey = "vibration";

    private readonly Dictionary<string, AudioClipPlayer> _audioPlayers = new(StringComparer.Ordinal);

    // The variation's own dice: sounds must not shift the game's shared random sequence.
    private readonly Random _pitchRandom = new(7);
    private Action<bool>? _onSfx;
    private Action<bool>? _onMusic;
    private Action<bool>? _onVibration;

    public static bool SFXEnabled { get; private set; } = true;

    public static bool MusicEnabled { get; private set; } = true;

    public static bool VibrationEnabled { get; private set; } = true;

    /// <summary>One entry bound to the source it plays on.</summary>
    public sealed class AudioClipPlayer(AudioClipEntry entry, AudioSource source, Random random)
    {
        private readonly AudioClip? _clip = entry.Resolve();
        private readonly AudioSource _source = source;
        private readonly float _defaultVolume = entry.DefaultVolume;
        private readonly float _defaultPitch = entry.DefaultPitch;
        private readonly float _pitchVariation = entry.PitchVariation;
        private readonly HapticsManager.HapticType _hapticType = entry.HapticType;

        public AudioSource Source => _source;

        public void Play(float? volume, float? pitch)
        {
            _source.Volume = volume ?? _defaultVolume;
            float p = pitch ?? _defaultPitch;
            if (_pitchVariation > 0f) p *= 1f + (random.NextSingle() * 2f - 1f) * _pitchVariation;
            _source.Pitch = p;
            if (_clip != null) _source.PlayOneShot(_clip);
            HapticsManager.Haptic(_hapticType);
        }
    }

    public static void Play(string audioId) => Play(audioId, null, null);

    public static void Play(string audioId, float? volume = null, float? pitch = null)
    {
        if (Find(audioId) is { } player) player.Play(volume, pitch);
    }

    public static void PlayAtPosition(string audioId, Vector3 position) => PlayAtPosition(audioId, position, null, null);

    public static void PlayAtPosition(string audioId, Vector3 position, float? volume = null, float? pitch = null)
    {
        if (Find(audioId) is not { } player) return;
        // Moving the shared source moves any positional one-shot still sounding with it.
        player.Source.Transform.Position = position;
        player.Play(volume, pitch);
    }

    protected override void Awake()
    {
        base.Awake();
        if (_instance != this) return;
        _audioSource2D ??= MakeSource("2D source", spatial: false);
        _audioSource3D ??= MakeSource("3D source", spatial: true);
        if (_database == null) return;
        foreach (var entry in _database.Entries)
        {
            if (_audioPlayers.ContainsKey(entry.Key))
            {
                // A repeated id is a data error: the rest of the list is not built.
                TarnLogger.Error("Audio clip id " + entry.Key + " is listed twice in " + _database + "; later entries are left out.");
                break;
            }
            if (entry.Resolve() == null) TarnLogger.Warning("Audio clip id " + entry.Key + " has no clip; it plays silently.");
            _audioPlayers.Add(entry.Key, new AudioClipPlayer(entry, entry.IsSpatial ? _audioSource3D : _audioSource2D, _pitchRandom));
        }
    }

    protected override void OnEnable()
    {
        if (_instance != this) return;
        _onSfx ??= SetSoundEffects;
        _onMusic ??= SetMusic;
        _onVibration ??= SetVibration;
        Apply(_sfxDatabaseKey, _onSfx);
        Apply(_musicDatabaseKey, _onMusic);
        Apply(_vibrationDatabaseKey, _onVibration);
    }

    protected override void OnDisable()
    {
        if (_onSfx != null) SettingsDatabase.RemoveBooleanChangeListener(_sfxDatabaseKey, _onSfx);
        if (_onMusic != null) SettingsDatabase.RemoveBooleanChangeListener(_musicDatabaseKey, _onMusic);
        if (_onVibration != null) SettingsDatabase.RemoveBooleanChangeListener(_vibrationDatabaseKey, _onVibration);
    }

    private static void Apply(string key, Action<bool> handler)
    {
        // A key the settings do not know yet is reported by the subscription and keeps the current default.
        SettingsDatabase.AddBooleanChangeListener(key, handler);
        if (GameDatabase.GameData?.SettingsData.Booleans.TryGetValue(key, out bool value) == true) handler(value);
    }

    private void SetSoundEffects(bool enabled)
    {
        SFXEnabled = enabled;
        AudioSystem.Of(World).Mixer.SetFloat(AudioMixer.Sfx, enabled ? 0f : AudioMixer.SilentDb);
    }

    private void SetMusic(bool enabled)
    {
        MusicEnabled = enabled;
        AudioSystem.Of(World).Mixer.SetFloat(AudioMixer.Bgm, enabled ? 0f : AudioMixer.SilentDb);
    }

    private void SetVibration(bool enabled)
    {
        VibrationEnabled = enabled;
        HapticsManager.SetHapticsEnabled(enabled);
    }

    private static AudioClipPlayer? Find(string audioId)
    {
        if (HasInstance && _instance!._audioPlayers.TryGetValue(audioId, out var player)) return player;
        TarnLogger.Error("Audio clip with id: " + audioId + " was not found!");
        return null;
    }

    private AudioSource MakeSource(string name, bool spatial)
    {
        var obj = World.CreateObject(name, Transform);
        var source = obj.AddComponent<AudioSource>();
        source.Spatial = spatial;
        return source;
    }
}
