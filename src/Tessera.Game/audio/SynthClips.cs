using System.Globalization;
using Tessera.Engine.Audio;
using Tessera.Engine.Content;

/// <summary>A sound the game plays: made once, on first use, from its data.</summary>
public abstract class ClipAsset : DataAsset
{
    private AudioClip? _clip;

    public AudioClip Clip => _clip ??= Build();

    protected abstract AudioClip Build();
}

/// <summary>A sound effect made of synthesised voices (content/assets/audio.yaml).</summary>
public sealed class SynthClip : ClipAsset
{
    [DataField] private SynthVoice[] _voices = [];

    // Loudest sample of the clip.
    [DataField] private float _peak = 0.9f;

    public static SynthClip Of(string id, params SynthVoice[] voices) => new() { Id = id, _voices = voices };

    protected override AudioClip Build() => ClipSynth.Render(Id, _voices, _peak);
}

/// <summary>
/// A looping tune: a plucked melody over a pad and a bass, one chord per bar. Notes are semitones above the root
/// ("." rests); chords are semitones too, with "m" for minor ("0 9m 5 7" is I, vi, IV, V).
/// </summary>
public sealed class SynthMusic : ClipAsset
{
    [DataField] private float _rootFrequency = 261.63f;

    // Seconds per melody step.
    [DataField] private float _step = 0.42f;

    [DataField] private int _stepsPerBar = 8;

    [DataField] private string _melody = "";

    [DataField] private string _chords = "0";

    // Shapes of the three parts; their frequency and start are set per note.
    [DataField] private SynthVoice _pluck = new() { Wave = SynthWave.Triangle, Length = 1f, Decay = 5f, Release = 0.2f, Volume = 0.3f };
    [DataField] private SynthVoice _pad = new() { Attack = 0.6f, Release = 0.8f, Volume = 0.08f };
    [DataField] private SynthVoice _bass = new() { Length = 1.2f, Decay = 2.5f, Release = 0.3f, Volume = 0.25f };

    [DataField] private float _peak = 0.7f;

    protected override AudioClip Build()
    {
        var notes = Tokens(_melody);
        var chords = Tokens(_chords);
        int steps = Math.Max(notes.Length, 1);
        int bars = Math.Max(chords.Length, (steps + _stepsPerBar - 1) / Math.Max(1, _stepsPerBar));
        float barLength = _step * _stepsPerBar;
        float length = bars * barLength;
        var voices = new List<SynthVoice>();
        for (int i = 0; i < notes.Length; i++)
        {
            if (!Semitones(notes[i], i, "melody", out int n, out _)) continue;
            voices.Add(_pluck with { Start = i * _step, Frequency = Note(n) });
        }
        for (int b = 0; b < bars; b++)
        {
            if (chords.Length == 0 || !Semitones(chords[b % chords.Length], b, "chords", out int root, out bool minor)) continue;
            float start = b * barLength;
            // The pad rings a little into the next bar, so chords melt into each other; the loop wraps the last one.
            float padLength = barLength + _pad.Release;
            foreach (int interval in (ReadOnlySpan<int>)[0, minor ? 3 : 4, 7])
                voices.Add(_pad with { Start = start, Length = padLength, Frequency = Note(root + interval - 12) });
            voices.Add(_bass with { Start = start, Frequency = Note(root - 24) });
            voices.Add(_bass with { Start = start + barLength * 0.5f, Frequency = Note(root - 24), Volume = _bass.Volume * 0.7f });
        }
        return ClipSynth.RenderLoop(Id, voices, length, _peak);
    }

    private float Note(int semitones) => _rootFrequency * MathF.Pow(2f, semitones / 12f);

    private static string[] Tokens(string text) => text.Split((char[])[' ', ',', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries);

    private bool Semitones(string token, int index, string field, out int semitones, out bool minor)
    {
        minor = token.EndsWith('m');
        semitones = 0;
        if (token == ".") return false;
        if (int.TryParse(minor ? token[..^1] : token, NumberStyles.Integer, CultureInfo.InvariantCulture, out semitones)) return true;
        TarnLogger.Error($"Music '{Id}': {field} entry {index + 1} ('{token}') is neither semitones nor '.'; it is played as a rest.");
        return false;
    }
}
