/*
 * Tests the sound code without a sound device: decibel conversion, distance and pan, mixer groups
 * and the generated clips. The mixer tests install an AudioSystem on a fresh world with a silent
 * backend, which records what it was asked to play, and change group levels through the system's
 * mixer. The remaining tests call the calculation or synthesis functions directly.
 */
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Gain is 10 to the power dB / 20, so -6.0206 gives 0.5. At -80 that formula would still give
    /// 0.0001, which fails at four decimals, so silence has to be a real cut-off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Mixer_decibels_become_linear_gain(float db, float linear) => Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);

    [Theory]
    [InlineData(0f, 0f, 2f, 1f, 0f)]     // inside the minimum distance, straight ahead
    [InlineData(6f, 0f, 0f, 0.5f, 1f)]   // twice the minimum distance, fully right
    [InlineData(-6f, 0f, 0f, 0.5f, -1f)] // fully left
    [InlineData(0f, 0f, 45f, 0f, 0f)]    // beyond the maximum distance: silent
    public void Positional_sound_attenuates_and_pans(float x, float y, float z, float gain, float pan)
    {
        // The listener is at the origin with +X to its right, minimum distance 3 and maximum 40.
        // At distance 6 the gain is 3 / 6 = 0.5.
        var (g, p) = AudioSpatial.Compute(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z), 3f, 40f);
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void One_shots_go_through_their_mixer_group_and_muted_groups_play_nothing()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var backend = new SilentAudioBackend();
        var audio = AudioSystem.Install(world, backend);
        var source = scene.CreateObject("src").AddComponent<AudioSource>();
        source.Volume = 0.8f;
        var clip = ClipSynth.Click();

        audio.Mixer.SetFloat(AudioMixer.Sfx, -6.0206f);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Assert.Equal(2, backend.OneShotsPlayed);
        // Source volume times group gain: 0.8 x 0.5 = 0.4.
        Assert.Equal(0.4f, backend.LastOneShot.Volume, 3);

        audio.Mixer.SetFloat(AudioMixer.Sfx, AudioMixer.SilentDb);
        source.PlayOneShot(clip);
        // The count stays at 2, so a muted one-shot is not handed to the backend at all, rather
        // than played at volume zero.
        Assert.Equal(2, backend.OneShotsPlayed);
    }

    [Fact]
    public void Muting_the_music_group_turns_the_playing_music_down()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        var scene = world.Scenes.CreateScene("s");
        var backend = new SilentAudioBackend();
        var audio = AudioSystem.Install(world, backend);
        var music = scene.CreateObject("m").AddComponent<MusicPlayer>();
        music.Music = ClipSynth.MusicLoop(1);
        music.Play();
        Assert.Equal(0.5f, backend.MusicVolume, 4);
        // No frame runs between this change and the check, so the mixer must pass the new level on
        // to music that is already playing.
        audio.Mixer.SetFloat(AudioMixer.Bgm, AudioMixer.SilentDb);
        Assert.Equal(0f, backend.MusicVolume);
    }

    [Fact]
    public void Synthesised_clips_are_real_sounds_within_range()
    {
        AudioClip[] clips = [ClipSynth.Chop(), ClipSynth.PickUp(), ClipSynth.Coin(), ClipSynth.Throw(), ClipSynth.Landing(), ClipSynth.Click(), ClipSynth.LevelUp()];
        foreach (var c in clips)
        {
            Assert.InRange(c.Length, 0.03f, 1f);
            float peak = 0f, energy = 0f;
            foreach (float s in c.Samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
                energy += s * s;
            }
            // The upper bound keeps samples within full scale, the lower one rejects faint clips.
            // The mean energy check then catches a clip with one loud spike and little else.
            Assert.InRange(peak, 0.5f, 1f);
            Assert.True(energy / c.Samples.Length > 0.005f, $"{c.Name} is nearly silent");
            // A clip that stops far from zero makes an audible jump, so the last sample must have
            // faded out.
            Assert.True(MathF.Abs(c.Samples[^1]) < 0.05f, $"{c.Name} ends with a click");
        }
    }
}
