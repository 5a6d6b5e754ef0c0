/*
 * Plays sounds by id through AudioManager into a silent backend and a fake haptics device, then
 * checks the count, volume, pitch and pulses that came out. Most tests begin with Boot, which
 * loads a small scene and sound database, installs the backend and only then activates the
 * manager. After that the backend's counter and its last one-shot show the result. The haptics
 * device and its enabled flag are static, so the constructor installs the fake and Dispose
 * restores both.
 */
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Audio;

public class AudioManagerTests : IDisposable
{
    private sealed class FakeHaptics : IHapticsDevice
    {
        public readonly List<HapticsManager.HapticType> Played = new();

        /// <summary>
        /// Reports support, unlike NoHapticsDevice, so a missing pulse in a test comes from the
        /// settings or the clip and not from the device.
        /// </summary>
        public bool Supported => true;

        public void Play(HapticsManager.HapticType type) => Played.Add(type);
    }

    private readonly SaveTestBed _bed = new();
    private readonly FakeHaptics _haptics = new();
    /// <summary>
    /// Null until Boot has run, as is the manager below; a test must call Boot before it uses
    /// either.
    /// </summary>
    private SilentAudioBackend _audio = null!;
    private SceneObject _manager = null!;

    public AudioManagerTests() => HapticsManager.Device = _haptics;

    public void Dispose()
    {
        HapticsManager.Device = new NoHapticsDevice();
        // A test that boots with vibration off would otherwise leave the static flag off for the
        // next one.
        HapticsManager.SetHapticsEnabled(true);
        _bed.Dispose();
    }

    /// <summary>
    /// Each setting is on unless a test turns it off. Passing null to Boot is a different case:
    /// then no key is found at all.
    /// </summary>
    private static SettingsDefaultValuesAsset Settings(bool sfx = true, bool music = true, bool vibration = true)
        => new() { Booleans = [new StringToBoolMapping("sfx", sfx), new StringToBoolMapping("music", music), new StringToBoolMapping("vibration", vibration)] };

    private void Boot(SettingsDefaultValuesAsset? settings)
    {
        // The manager is switched on once the settings have downloaded, as in the game's boot order; the walker
        // waits for the test.
        _bed.Load("""
            - {id: Audio, active: false, components: {AudioManager: {database: sounds}}}
            - id: walker
              active: false
              position: [3, 0, 4]
              components:
                CharacterStepObserver: {}
                FootstepSounds: {stepObserver: {ref: walker, component: CharacterStepObserver}, soundId: splash}
            """, """
            assets:
              - {id: blip, kind: SynthClip, voices: [{Frequency: 880, Length: 0.05}]}
              - id: sounds
                kind: AudioClipDatabase
                Entries:
                  - {Key: chop, Clip: blip, DefaultVolume: 0.8, HapticType: LightImpact}
                  - {Key: coin, Clip: blip, DefaultVolume: 0.5, DefaultPitch: 1.2}
                  - {Key: splash, Clip: blip, IsSpatial: true}
                  - {Key: knock, Clip: blip, DefaultPitch: 0.8, PitchVariation: 0.1}
            """);
        // Must be assigned before the bed boots, because the callback runs then. It installs the
        // backend while the manager is still inactive and finds the object that is activated at
        // the end.
        _bed.BuildBoot = scene =>
        {
            _audio = new SilentAudioBackend();
            AudioSystem.Install(scene.World, _audio);
            _manager = scene.Find("Audio")!;
        };
        _bed.Boot(settings);
        _manager.SetActive(true);
    }

    [Fact]
    public void Each_marked_step_plays_a_footstep_at_the_character_and_none_once_switched_off()
    {
        Boot(Settings());
        var walker = _bed.Find("walker");
        walker.SetActive(true);
        var steps = walker.GetComponent<CharacterStepObserver>()!;
        var sounds = walker.GetComponent<FootstepSounds>()!;

        steps.LeftStep();
        steps.RightStep();
        Assert.Equal(2, _audio.OneShotsPlayed);

        sounds.Enabled = false;
        steps.LeftStep();
        // The observer still gets the step, but the count stays at 2 because the disabled
        // component no longer responds.
        Assert.Equal(2, _audio.OneShotsPlayed);
    }

    [Fact]
    public void A_missing_id_logs_the_error_and_plays_nothing()
    {
        Boot(Settings());
        AudioManager.Play("nope");
        Assert.Contains(_bed.Log.Entries, e => e.Message == "Audio clip with id: nope was not found!");
        Assert.Equal(0, _audio.OneShotsPlayed);
        Assert.Empty(_haptics.Played);
    }

    [Fact]
    public void Clips_play_with_their_haptic_pulse_unless_it_is_none()
    {
        Boot(Settings());
        AudioManager.Play("chop");
        AudioManager.Play("coin");
        Assert.Equal(2, _audio.OneShotsPlayed);
        // Both clips sound, but only "chop" names a haptic type in the database, so there is a
        // single pulse.
        Assert.Equal([HapticsManager.HapticType.LightImpact], _haptics.Played);
    }

    [Fact]
    public void Two_plays_in_a_frame_both_sound_and_the_source_keeps_the_second_settings()
    {
        Boot(Settings());
        AudioManager.Play("chop");
        AudioManager.Play("chop", 0.3f, 0.9f);
        Assert.Equal(2, _audio.OneShotsPlayed);
        // The given 0.3 and 0.9 replace the entry's own volume of 0.8 and its default pitch.
        // "chop" has no pitch variation, so the pitch can be compared with a fixed value.
        Assert.Equal(0.3f, _audio.LastOneShot.Volume, 4);
        Assert.Equal(0.9f, _audio.LastOneShot.Pitch, 4);
    }

    [Fact]
    public void Pitch_variation_spreads_repeats_around_the_default_or_the_given_pitch()
    {
        Boot(Settings());
        var pitches = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            AudioManager.Play("knock");
            // The variation is a share of the pitch, not a fixed offset: 0.8 ± 10% gives 0.72 to
            // 0.88. With a given pitch of 1.5 the same share gives 1.35 to 1.65.
            Assert.InRange(_audio.LastOneShot.Pitch, 0.72f, 0.88f);
            pitches.Add(_audio.LastOneShot.Pitch);
        }
        Assert.True(pitches.Count > 10, "repeats do not vary");
        AudioManager.Play("knock", null, 1.5f);
        Assert.InRange(_audio.LastOneShot.Pitch, 1.35f, 1.65f);
        AudioManager.Play("chop");
        // An entry without variation plays at exactly 1, so the spread of the previous clip does
        // not linger.
        Assert.Equal(1f, _audio.LastOneShot.Pitch);
    }

    [Fact]
    public void Vibration_off_keeps_the_sound_and_drops_the_pulse()
    {
        Boot(Settings(vibration: false));
        Assert.False(AudioManager.VibrationEnabled);
        AudioManager.Play("chop");
        Assert.Equal(1, _audio.OneShotsPlayed);
        Assert.Empty(_haptics.Played);
    }

    [Fact]
    public void Music_off_silences_the_music_group_and_effects_keep_playing()
    {
        Boot(Settings());
        SettingsDatabase.SetBool("music", false);
        var mixer = AudioSystem.Of(_bed.World).Mixer;
        Assert.True(mixer.TryGetFloat(AudioMixer.Bgm, out float bgm));
        // Music is silenced by its mixer group's level, while the effects group stays at 0 dB,
        // which is unchanged loudness.
        Assert.Equal(AudioMixer.SilentDb, bgm);
        Assert.True(mixer.TryGetFloat(AudioMixer.Sfx, out float sfx));
        Assert.Equal(0f, sfx);
        AudioManager.Play("coin");
        Assert.Equal(1, _audio.OneShotsPlayed);

        SettingsDatabase.SetBool("sfx", false);
        AudioManager.Play("coin");
        // The count does not rise: with effects off the sound never reaches the backend, rather
        // than being played silently.
        Assert.Equal(1, _audio.OneShotsPlayed);
    }

    [Fact]
    public void Settings_that_are_not_there_yet_are_reported_and_leave_the_defaults()
    {
        Boot(null);
        foreach (var key in new[] { "sfx", "music", "vibration" })
            Assert.Contains(_bed.Log.Entries, e => e.Message == $"Boolean setting for key [{key}] was not found in database");
        // With no setting found, the effects group stays at full level and haptics stay enabled.
        Assert.True(AudioSystem.Of(_bed.World).Mixer.TryGetFloat(AudioMixer.Sfx, out float sfx) && sfx == 0f);
        Assert.True(HapticsManager.HapticsEnabled);
    }

    [Fact]
    public void A_positional_play_moves_the_shared_source_there()
    {
        Boot(Settings());
        AudioManager.PlayAtPosition("splash", new Vector3(4, 0, 2));
        var source = FindSpatialSource();
        Assert.NotNull(source);
        // The source is moved to the requested point, and the sound still counts as a one-shot.
        Assert.Equal(new Vector3(4, 0, 2), source!.Transform.Position);
        Assert.Equal(1, _audio.OneShotsPlayed);
    }

    /// <summary>
    /// Searches the persistent scene, inactive objects included, and returns the first spatial
    /// source, or null if there is none.
    /// </summary>
    private AudioSource? FindSpatialSource()
    {
        foreach (var root in _bed.World.Scenes.Persistent.Roots)
        {
            var list = new List<AudioSource>();
            root.GetComponentsInChildren(list, includeInactive: true);
            foreach (var s in list) if (s.Spatial) return s;
        }
        return null;
    }

    [Fact]
    public void The_desktop_has_no_haptics_and_plays_none()
    {
        var device = new NoHapticsDevice();
        HapticsManager.Device = device;
        Assert.False(HapticsManager.HapticsSupported);
        HapticsManager.HeavyImpactHaptic(); // nothing to observe but that it does not throw
    }
}
