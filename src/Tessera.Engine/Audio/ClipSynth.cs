namespace Tessera.Engine.Audio;

/// <summary>The shape of a synthesised voice.</summary>
public enum SynthWave
{
    Sine,
    Triangle,
    // A rounded square: bright but without the hard edges that buzz.
    Square,
    Noise,
}

/// <summary>
/// One voice of a synthesised clip: a tone or noise that starts at <see cref="Start"/>, glides from
/// <see cref="Frequency"/> to <see cref="FrequencyEnd"/>, and is shaped by an attack, an exponential decay and a
/// release at its end, so it never starts or stops on a click.
/// </summary>
public sealed record SynthVoice
{
    public SynthWave Wave = SynthWave.Sine;

    // Seconds into the clip.
    public float Start;

    // Seconds the voice sounds, release included.
    public float Length = 0.2f;

    public float Frequency = 440f;

    // Frequency at the end of the voice; 0 keeps it steady.
    public float FrequencyEnd;

    public float Volume = 1f;

    // Seconds of the fade-in.
    public float Attack = 0.004f;

    // Exponential fall per second after the attack; 0 holds.
    public float Decay;

    // Seconds of the fade-out at the end.
    public float Release = 0.02f;

    // Level of the octave above, for a brighter or bell-like tone.
    public float Overtone;

    // One-pole low-pass, 0..1: 1 lets everything through, small values darken (noise becomes a thud or a whoosh).
    public float Smoothing = 1f;

    // Noise only: the dice, so a clip sounds the same every run.
    public int Seed = 1;
}

/// <summary>Makes clips from voices (tones and noise) so no sound files need shipping; the sounds themselves are data.</summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>A one-shot clip: the voices mixed, peaking at <paramref name="peak"/>, fading out over its last 5 ms.</summary>
    public static AudioClip Render(string name, IReadOnlyList<SynthVoice> voices, float peak = 0.9f)
    {
        float length = 0f;
        foreach (var v in voices) length = MathF.Max(length, v.Start + v.Length);
        var s = new float[Math.Max(1, (int)(length * SampleRate))];
        foreach (var v in voices) Mix(s, v, loop: false);
        Normalise(s, peak);
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = s.Length - fade; i < s.Length; i++) s[i] *= (s.Length - i) / (float)fade;
        return new AudioClip(name, s);
    }

    /// <summary>
    /// A seamless loop of <paramref name="length"/> seconds: whatever sounds past the end (a ringing note, a pad's
    /// release) wraps round onto the start, so the seam is as smooth as any other moment.
    /// </summary>
    public static AudioClip RenderLoop(string name, IReadOnlyList<SynthVoice> voices, float length, float peak = 0.9f)
    {
        var s = new float[Math.Max(1, (int)(length * SampleRate))];
        foreach (var v in voices) Mix(s, v, loop: true);
        Normalise(s, peak);
        return new AudioClip(name, s);
    }

    private static void Mix(float[] s, SynthVoice v, bool loop)
    {
        int start = (int)(v.Start * SampleRate);
        int count = (int)(v.Length * SampleRate);
        if (count <= 0) return;
        var rng = new Random(v.Seed);
        float glideTo = v.FrequencyEnd > 0f ? v.FrequencyEnd : v.Frequency;
        float smoothing = Math.Clamp(v.Smoothing, 0.001f, 1f);
        double phase = 0;
        float lp = 0f;
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= s.Length)
            {
                if (!loop) break;
                at %= s.Length;
            }
            float t = i / (float)SampleRate;
            float f = v.Frequency + (glideTo - v.Frequency) * (i / (float)count);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float x = Wave(v.Wave, (float)phase, rng);
            if (v.Overtone != 0f && v.Wave != SynthWave.Noise) x += v.Overtone * MathF.Sin(4f * MathF.PI * (float)phase);
            lp += (x - lp) * smoothing;
            s[at] += lp * v.Volume * Envelope(t, v);
        }
    }

    private static float Wave(SynthWave wave, float phase, Random rng) => wave switch
    {
        SynthWave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        SynthWave.Square => MathF.Tanh(3f * MathF.Sin(2f * MathF.PI * phase)),
        SynthWave.Noise => rng.NextSingle() * 2f - 1f,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    /// <summary>Level of a voice <paramref name="t"/> seconds after it started: attack, decay, release.</summary>
    public static float Envelope(float t, SynthVoice v)
    {
        if (t < 0f || t >= v.Length) return 0f;
        float level = v.Attack > 0f && t < v.Attack ? t / v.Attack : 1f;
        if (v.Decay > 0f) level *= MathF.Exp(-MathF.Max(0f, t - v.Attack) * v.Decay);
        float left = v.Length - t;
        if (v.Release > 0f && left < v.Release) level *= left / v.Release;
        return level;
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0f ? peak / max : 1f;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * gain, -1f, 1f);
    }
}
