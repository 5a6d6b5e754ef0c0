/*
 * Holds one sample array with its rate and a process-wide id; the array is kept by reference, so
 * later writes to it show in Samples.
 */
namespace Tessera.Engine.Audio;

/// <summary>Mono sound samples in -1..1.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = ClipSynth.SampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>
    /// A rate of zero or less gives 0; 11025 samples at 22050 give 0.5 s.
    /// </summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>Set by the backend once loaded.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"AudioClip '{Name}' ({Length:F2} s)";
}
