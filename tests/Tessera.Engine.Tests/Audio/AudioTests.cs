/*
 * Tests the audio code without a sound device: the decibel and position formulas directly, the
 * mixer through a silent backend that records what it was asked to play, and the synthesiser by
 * reading its samples. The mixer tests build a world, install the audio system on it, and then
 * compare what the backend recorded before and after a group's level changes.
 */
using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At -80 dB the plain formula would give 0.0001, which four decimals still tell apart from 0,
    /// so silence there has to be exact.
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
        // The listener sits at the origin with +X to its right, and the distances are 3 and 40. At
        // 6 units the expected gain is 3 / 6 = 0.5.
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
        var clip = ClipSynth.Render("tick", [new SynthVoice { Frequency = 1500f, Length = 0.05f, Decay = 60f }]);

        audio.Mixer.SetFloat(AudioMixer.Sfx, -6.0206f);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Assert.Equal(2, backend.OneShotsPlayed);
        // The source's 0.8 times the group's 0.5 gives 0.4.
        Assert.Equal(0.4f, backend.LastOneShot.Volume, 3);

        audio.Mixer.SetFloat(AudioMixer.Sfx, AudioMixer.SilentDb);
        source.PlayOneShot(clip);
        // The count stays at 2, so a muted shot must not reach the backend at all, not even at
        // volume zero.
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
        music.Music = ClipSynth.RenderLoop("hum", [new SynthVoice { Frequency = 130f, Length = 2f }], 2f);
        music.Play();
        Assert.Equal(0.5f, backend.MusicVolume, 4);
        audio.Mixer.SetFloat(AudioMixer.Bgm, AudioMixer.SilentDb);
        // Nothing steps the world in between, so the change must reach music that is already
        // playing at once.
        Assert.Equal(0f, backend.MusicVolume);
    }

    [Fact]
    public void Synthesised_voices_fade_in_and_out_and_a_loop_joins_without_a_seam()
    {
        // A loud square that would click if cut: the attack and the release must hide both edges.
        var clip = ClipSynth.Render("buzz", [new SynthVoice { Wave = SynthWave.Square, Frequency = 220f, Length = 0.3f, Volume = 1f }], peak: 0.8f);
        float peak = 0f;
        foreach (float v in clip.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.Equal(0.8f, peak, 3);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, "the clip starts or ends on a click");

        // A voice that rings past the end of a loop comes round onto its start, so the seam matches.
        var loop = ClipSynth.RenderLoop("ring", [new SynthVoice { Start = 0.8f, Frequency = 200f, Length = 0.6f, Release = 0.1f }], 1f);
        // The voice starts at 0.8 s and lasts 0.6 s, yet the loop must stay one second long; the
        // part from 1.0 to 1.4 s belongs at the start.
        Assert.Equal(ClipSynth.SampleRate, loop.Samples.Length);
        float head = 0f;
        // This first tenth of a second holds sound just because of that wrapped part.
        for (int i = 0; i < ClipSynth.SampleRate / 10; i++) head = MathF.Max(head, MathF.Abs(loop.Samples[i]));
        Assert.True(head > 0.3f, "the tail did not wrap onto the start");
        // The last and first samples are neighbours when the loop repeats, so a large step between
        // them would be heard as a click.
        Assert.True(MathF.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.1f, "the loop jumps at its seam");
    }
}
