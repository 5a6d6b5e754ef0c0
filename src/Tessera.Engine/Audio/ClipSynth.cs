/*
 * Builds short mono clips in code at one fixed sample rate. Each builder gets a zeroed array from
 * Buffer, fills it sample by sample from the time t in seconds, and hands it to Finish, which
 * evens out the level and wraps it in an AudioClip. PickUp and Click share Sweep; the others have
 * their own loops. Nothing is cached, so each call to ByName with a known name synthesises a new
 * clip with a new id.
 */
namespace Tessera.Engine.Audio;

/// <summary>The game's sound effects, made from noise and tones so no sound files need shipping.</summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>A synthesised clip by name, or null for an unknown name.</summary>
    public static AudioClip? ByName(string name) => name switch
    {
        "chop" => Chop(),
        "pickup" => PickUp(),
        "coin" => Coin(),
        "throw" => Throw(),
        "landing" => Landing(),
        "click" => Click(),
        "levelup" => LevelUp(),
        "footstep" => Footstep(),
        "music" => MusicLoop(),
        _ => null,
    };

    /// <summary>A woody knock: a low thump and a short burst of filtered noise.</summary>
    public static AudioClip Chop()
    {
        var s = Buffer(0.22f);
        // The fixed seed makes the noise repeat, so the clip sounds the same on each build.
        var rng = new Random(11);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float noise = rng.NextSingle() * 2f - 1f;
            // One-pole low-pass: lp moves a quarter of the way to each new noise value, which
            // dulls the hiss. A smaller factor sounds darker.
            lp += (noise - lp) * 0.25f;
            // The factor on t falls with time, so the pitch drops at twice that slope: 180 - 520t
            // Hz, or 128 Hz at 0.1 s.
            float thump = MathF.Sin(2f * MathF.PI * (180f - 260f * t) * t) * MathF.Exp(-t * 28f);
            s[i] = (thump * 0.8f + lp * 0.9f * MathF.Exp(-t * 45f)) * Attack(t, 0.002f);
        }
        return Finish("chop", s);
    }

    /// <summary>A quick rising blip.</summary>
    public static AudioClip PickUp() => Sweep("pickup", 0.12f, 520f, 1040f, 0.5f, 30f);

    /// <summary>Two bright bell notes a fourth apart.</summary>
    public static AudioClip Coin()
    {
        var s = Buffer(0.32f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = t < 0.07f ? 988f : 1318f;
            // The envelope restarts at 0.07 s, so the second note is struck afresh and then rings
            // longer with the slower decay.
            float env = t < 0.07f ? MathF.Exp(-t * 20f) : MathF.Exp(-(t - 0.07f) * 9f);
            s[i] = (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t)) * 0.5f * env * Attack(t, 0.002f);
        }
        return Finish("coin", s);
    }

    /// <summary>A soft whoosh: noise swelling and fading.</summary>
    public static AudioClip Throw()
    {
        var s = Buffer(0.3f);
        var rng = new Random(5);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The filter opens from 0.05 to 0.30 at mid-clip and closes again. The 0.3 here and in
            // the envelope must match the buffer length, or the swell would not end at zero.
            float cutoff = 0.05f + 0.25f * MathF.Sin(MathF.PI * t / 0.3f);
            lp += (rng.NextSingle() * 2f - 1f - lp) * cutoff;
            s[i] = lp * MathF.Sin(MathF.PI * t / 0.3f) * 1.4f;
        }
        return Finish("throw", s);
    }

    /// <summary>A dull thud.</summary>
    public static AudioClip Landing()
    {
        var s = Buffer(0.18f);
        var rng = new Random(3);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += (rng.NextSingle() * 2f - 1f - lp) * 0.08f;
            s[i] = (MathF.Sin(2f * MathF.PI * (110f - 120f * t) * t) * 0.9f + lp * 1.5f) * MathF.Exp(-t * 30f) * Attack(t, 0.003f);
        }
        return Finish("landing", s);
    }

    /// <summary>A soft crunch of sand underfoot: a very short burst of dark noise.</summary>
    public static AudioClip Footstep()
    {
        var s = Buffer(0.09f);
        var rng = new Random(17);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += (rng.NextSingle() * 2f - 1f - lp) * 0.12f;
            s[i] = lp * 1.6f * MathF.Exp(-t * 55f) * Attack(t, 0.004f);
        }
        return Finish("footstep", s);
    }

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click() => Sweep("click", 0.04f, 1800f, 1200f, 0.35f, 120f);

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip LevelUp()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float Step = 0.09f;
        // Leaves 0.35 s after the last step for the final note to ring: 4 * 0.09 + 0.35 = 0.71 s.
        var s = Buffer(Step * notes.Length + 0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            for (int n = 0; n < notes.Length; n++)
            {
                // Time since this note began. Negative means it has not started; earlier notes
                // keep sounding, so the tones overlap into a chord.
                float local = t - n * Step;
                if (local < 0f) continue;
                v += (MathF.Sin(2f * MathF.PI * notes[n] * local) + 0.25f * MathF.Sin(6f * MathF.PI * notes[n] * local)) * MathF.Exp(-local * 6f) * Attack(local, 0.004f);
            }
            s[i] = v * 0.35f;
        }
        return Finish("levelup", s);
    }

    /// <summary>A calm looping tune: a pentatonic pluck pattern over a soft pad, <paramref name="bars"/> bars long.</summary>
    public static AudioClip MusicLoop(int bars = 4)
    {
        const float Beat = 0.375f;
        float[] scale = [261.63f, 293.66f, 329.63f, 392.00f, 440.00f, 523.25f];
        int[] pattern = [0, 2, 4, 3, 5, 4, 2, 1];
        float[] chords = [130.81f, 110.00f, 174.61f, 146.83f];
        // A bar is 8 steps of 0.375 s, so the default 4 bars last 12 s.
        var s = Buffer(bars * 8 * Beat);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // At t = 3.5 the step is 9: the pluck takes pattern[1] = 2, so 329.63 Hz, and step / 8
            // = 1 picks the 110 Hz root.
            int step = (int)(t / Beat);
            float local = t - step * Beat;
            float note = scale[pattern[step % pattern.Length]];
            // Uses the time within the step, so each pluck starts at phase zero, while the pad
            // below runs on t and sounds through the steps.
            float pluck = MathF.Sin(2f * MathF.PI * note * local) * MathF.Exp(-local * 7f) * Attack(local, 0.005f);
            float root = chords[(step / 8) % chords.Length];
            float pad = (MathF.Sin(2f * MathF.PI * root * t) + 0.5f * MathF.Sin(2f * MathF.PI * root * 1.5f * t)) * 0.18f;
            s[i] = pluck * 0.28f + pad * 0.5f;
        }
        return Finish("music", s);
    }

    private static AudioClip Sweep(string name, float length, float from, float to, float volume, float decay)
    {
        var s = Buffer(length);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = from + (to - from) * (t / length);
            // Phase is summed per sample rather than computed as f * t, so the changing frequency
            // bends the tone at exactly the intended rate.
            phase += 2f * MathF.PI * f / SampleRate;
            // Mixes a square wave with a sine of the same phase, which gives the blip its harder
            // edge.
            s[i] = (MathF.Sin(phase) > 0f ? 0.6f : -0.6f) * 0.4f * volume + MathF.Sin(phase) * volume * 0.6f;
            s[i] *= MathF.Exp(-t * decay * 0.3f) * Attack(t, 0.002f) * Release(t, length, 0.01f);
        }
        return Finish(name, s);
    }

    /// <summary>
    /// At least one sample, so a zero or negative length still gives a usable array. The fraction
    /// is cut off: 0.09 s gives 1984 samples.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    private static float Attack(float t, float time) => t >= time ? 1f : t / time;

    private static float Release(float t, float length, float time) => t <= length - time ? 1f : MathF.Max(0f, (length - t) / time);

    // Peaks at 0.9 and fades the last few milliseconds so nothing clicks.
    private static AudioClip Finish(string name, float[] s)
    {
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // An all-zero buffer has no peak to scale by, so it keeps gain 1 instead of dividing by
        // zero.
        float gain = peak > 0f ? 0.9f / peak : 1f;
        // SampleRate / 200 is 110 samples, about 5 ms; a shorter clip fades over its whole length.
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            // Falls from 1 at the first faded sample to 1 / fade at the last.
            float k = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            s[i] = Math.Clamp(s[i] * gain * k, -1f, 1f);
        }
        return new AudioClip(name, s);
    }
}
