using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>A pooled particle burst.</summary>
public class PlayablePooledParticleSystem : PlayablePooledObject
{
    [DataField] public ParticleEmitter? particles;

    public override void Create()
    {
        base.Create();
        // A wired emitter wins; the child search runs only without one, once per instance, so
        // replays need no lookup.
        particles ??= GetComponentInChildren<ParticleEmitter>(true);
    }

    public override void Play()
    {
        if (particles == null) return;
        // Drops particles left from an earlier use, so a reused instance starts its burst empty.
        particles.Clear();
        particles.Play();
    }
}

/// <summary>A pooled particle burst with a sound played where it bursts.</summary>
public class PlayablePooledParticleWithAudio : PlayablePooledParticleSystem
{
    // Sound effect id in the clip database.
    [DataField] protected string _playableAudioId = "";

    public override void Play()
    {
        base.Play();
        if (_playableAudioId.Length > 0) AudioManager.PlayAtPosition(_playableAudioId, Transform.Position);
    }
}

/// <summary>A text (and icon) that rises and fades out.</summary>
public class PlayablePooledTextWithImage : PlayablePooledObject
{
    [DataField] protected Text? _text;
    [DataField] protected Image? _icon;
    [DataField] protected float _movementY = 1f;
    [DataField] protected float _duration = 1f;
    [DataField] protected float _endAlpha;
    [DataField] protected float _startAlpha = 1f;
    [DataField] protected Ease _ease = Ease.Linear;

    public void Play(Vector3 worldPos)
    {
        PlaceAt(worldPos);
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        if (_text != null) _text.Content = text;
        Play(worldPos);
    }

    public void Play(Vector3 worldPos, string text, Color color)
    {
        if (_text != null) _text.Color = color;
        Play(worldPos, text);
    }

    public void Play(Vector3 worldPos, string text, string sprite)
    {
        if (_icon != null) _icon.Sprite = sprite;
        Play(worldPos, text);
    }

    public override void Play()
    {
        var runner = TweenRunner.Of(World);
        var t = Transform;
        var sequence = runner.Sequence();
        // Only Y is moved, so the zeros for X and Z are not destinations. Placed at Y 2 with
        // _movementY 1, the text ends at Y 3.
        sequence.Append(runner.Move(t, new Vector3(0f, t.Position.Y + _movementY, 0f), _duration, Axes.Y).SetEase(_ease));
        if (_text != null)
        {
            var target = GraphicTarget.For(_text);
            // An earlier play may have left the alpha at _endAlpha; without this reset a reused
            // instance would fade from there.
            target.Alpha = _startAlpha;
            // Join runs the fade alongside the move instead of after it.
            sequence.Join(runner.Fade(target, _endAlpha, _duration).SetEase(_ease));
        }
        if (_icon != null)
        {
            var target = GraphicTarget.For(_icon);
            target.Alpha = _startAlpha;
            sequence.Join(runner.Fade(target, _endAlpha, _duration).SetEase(_ease));
        }
    }
}

/// <summary>The same rise and fade, for gained resource amounts.</summary>
public sealed class PlayablePooledTextWithImageForResource : PlayablePooledTextWithImage;

/// <summary>A text that rises and fades from its full alpha (restored on every spawn) to its lowest.</summary>
public sealed class PlayableTextFadeAway : PlayablePooledObject
{
    [DataField] private Text? _text;
    [DataField] private float _movementY = 1f;
    [DataField] private float _duration = 1f;
    [DataField] private float _minAlpha;
    [DataField] private float _maxAlpha = 1f;
    [DataField] private Ease _ease = Ease.Linear;

    public override void Spawn()
    {
        base.Spawn();
        // Play does not set the starting alpha, so the fade relies on this reset at each take from
        // the pool.
        if (_text != null) GraphicTarget.For(_text).Alpha = _maxAlpha;
    }

    public void Play(Vector3 worldPos)
    {
        PlaceAt(worldPos);
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        if (_text != null) _text.Content = text;
        Play(worldPos);
    }

    public void Play(Vector3 worldPos, string text, Color color)
    {
        // The alpha belongs to the fade: a colour brings only its hue.
        if (_text != null) _text.Color = color.WithAlpha(_text.Color.A);
        Play(worldPos, text);
    }

    public override void Play()
    {
        var runner = TweenRunner.Of(World);
        var t = Transform;
        var sequence = runner.Sequence();
        sequence.Append(runner.Move(t, new Vector3(0f, t.Position.Y + _movementY, 0f), _duration, Axes.Y).SetEase(_ease));
        if (_text != null) sequence.Join(runner.Fade(GraphicTarget.For(_text), _minAlpha, _duration).SetEase(_ease));
    }
}

/// <summary>
/// A picked-up resource: a sound where it was caught and, when a text effect id is set, a rising "+N" with the
/// resource's icon above it.
/// </summary>
public sealed class PlayablePooledResourcePickup : PlayablePooledObject
{
    // Id of a text-with-image playable shown above the pick-up; empty for none.
    [DataField] private string _playableTextId = "";

    [DataField] private Vector3 _textPlayableOffset = new(0f, 1f, 0f);

    // Sound effect id in the clip database (clips are played by id, so the id stands for an audio source).
    [DataField] private string _audioId = "";

    private PlayableManager.PlayableObjectPool? _playableTextObjectPool;

    /// <summary>Pitch of the next play; a quick run of pick-ups climbs (see <see cref="PickupPitchRun"/>).</summary>
    public float? Pitch { get; set; }

    public override void Create()
    {
        base.Create();
        _playableTextObjectPool = PlayableManager.GetPool(_playableTextId);
    }

    public void Play(Vector3 worldPos)
    {
        PlaceAt(worldPos);
        Play();
    }

    public void Play(Vector3 worldPos, string text, string sprite)
    {
        Play(worldPos);
        _playableTextObjectPool?.GetObject<PlayablePooledTextWithImage>()?.Play(worldPos + _textPlayableOffset, text, sprite);
    }

    public override void Play()
    {
        if (_audioId.Length > 0) AudioManager.PlayAtPosition(_audioId, Transform.Position, null, Pitch);
        Pitch = null;
    }
}

/// <summary>A particle effect and its sound together, not pooled (a fixed fountain, a lamp lighting up).</summary>
public sealed class ParticleWithAudio : Component
{
    [DataField] private ParticleEmitter? _particleSystem;

    // Sound effect id in the clip database, played where this object stands.
    [DataField] private string _audioId = "";

    public void Play()
    {
        _particleSystem?.Play();
        if (_audioId.Length > 0) AudioManager.PlayAtPosition(_audioId, Transform.Position);
    }
}

/// <summary>Money picked up: a burst and a sound where she stands, and a rising "+N" above it.</summary>
public sealed class PlayablePooledCashPickup : PlayablePooledObject
{
    // Id of a text-with-image playable shown above the pick-up.
    [DataField] private string _playableTextId = "";

    // Sound effect id in the clip database.
    [DataField] private string _audioClipId = "";

    [DataField] private Vector3 _textPlayableOffset = new(0f, 1f, 0f);

    [DataField] private ParticleEmitter? _particles;

    private PlayableManager.PlayableObjectPool? _playableTextObjectPool;

    public override void Create()
    {
        base.Create();
        _particles ??= GetComponentInChildren<ParticleEmitter>(true);
        _playableTextObjectPool = PlayableManager.GetPool(_playableTextId);
    }

    public void Play(Vector3 worldPos)
    {
        PlaceAt(worldPos);
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        Play(worldPos);
        _playableTextObjectPool?.GetObject<PlayablePooledTextWithImage>()?.Play(worldPos + _textPlayableOffset, text);
    }

    public override void Play()
    {
        if (_particles != null)
        {
            _particles.Clear();
            _particles.Play();
        }
        if (_audioClipId.Length > 0) AudioManager.PlayAtPosition(_audioClipId, Transform.Position);
    }
}
