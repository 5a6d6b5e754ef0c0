/*
 * Checks the audio that ships with the game by loading the real content and measuring the samples
 * of each sound effect and of the island music. Measure gives the sound test its two loudness
 * figures, peak and RMS, on the sample scale where 1 is the highest peak allowed. The pitch test
 * stands apart: it feeds a list of pick-up times to one run object and checks each answer, so the
 * answers depend on the calls before them.
 */
namespace Tessera.Game.Tests.Audio;

public class ShippedSoundTests
{
    // Every shipped sound is audible, within its peak, and starts and stops without a click; the music loops.
    [Fact]
    public void Every_shipped_sound_is_a_clean_audible_clip_and_the_music_loops_seamlessly()
    {
        var content = ShippedContent.Load();
        Assert.Empty(content.Errors);
        var database = content.GetAsset<AudioClipDatabase>("sound-effects");
        Assert.NotEmpty(database.Entries);
        foreach (var entry in database.Entries)
        {
            var clip = entry.Resolve();
            Assert.True(clip != null, $"{entry.Key} has no clip");
            Assert.InRange(clip!.Length, 0.02f, 2f);
            var (peak, rms) = Measure(clip.Samples);
            Assert.True(peak is > 0.5f and <= 1f, $"{entry.Key} peaks at {peak}");
            Assert.True(rms > 0.05f, $"{entry.Key} is nearly silent");
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f, $"{entry.Key} starts with a click");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{entry.Key} ends with a click");
        }

        var music = content.GetAsset<SynthMusic>("island-music").Clip;
        Assert.InRange(music.Length, 10f, 60f);
        Assert.True(Measure(music.Samples).Rms > 0.05f, "the music is nearly silent");
        // The seam is no bigger a step than the tune takes anywhere else.
        float largestStep = 0f;
        // Starts at 1 because each step looks back one sample; the wrap from last to first is left
        // out and compared with this maximum afterwards.
        for (int i = 1; i < music.Samples.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(music.Samples[i] - music.Samples[i - 1]));
        Assert.True(MathF.Abs(music.Samples[0] - music.Samples[^1]) <= largestStep, "the music jumps where it loops");
    }

    private static (float Peak, float Rms) Measure(float[] samples)
    {
        float peak = 0f;
        // Summed in double, since a float total over a long clip would lose the small squares
        // added late.
        double energy = 0;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        return (peak, (float)Math.Sqrt(energy / samples.Length));
    }
}

public class PickupPitchRunTests
{
    // Times of pick-ups, the pitch each one gets (gap 1 s, step 0.1, ceiling 1.25).
    [Theory]
    [InlineData(new[] { 0f, 0.5f, 1.2f, 2.0f }, new[] { 1f, 1.1f, 1.2f, 1.25f })]
    [InlineData(new[] { 0f, 0.5f, 2.0f, 2.5f }, new[] { 1f, 1.1f, 1f, 1.1f })]
    [InlineData(new[] { 3f, 3f, 3f }, new[] { 1f, 1.1f, 1.2f })]
    public void A_quick_run_climbs_to_its_ceiling_and_a_pause_starts_it_again(float[] times, float[] pitches)
    {
        // The gap counts from the previous pick-up, not from the start of the run: in the first
        // row 2.0 follows 1.2 by 0.8 s, so the pitch climbs on to 1.3 and is held at 1.25. In the
        // second row the 1.5 s pause starts again at 1, and in the third a gap of zero still
        // climbs.
        var run = new PickupPitchRun { Gap = 1f, Step = 0.1f, MaxPitch = 1.25f };
        for (int i = 0; i < times.Length; i++) Assert.Equal(pitches[i], run.Next(times[i]), 4);
    }
}
