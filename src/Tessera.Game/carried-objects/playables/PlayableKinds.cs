/*
 * Supplies pooled one-shot effects: a particle burst, and texts that rise while they fade.
 * PlayableManager creates an instance once and spawns it on each take; the caller then places it
 * and calls Play, which only starts the animation. The countdown in PlayablePooledObject, not the
 * end of a tween, returns the instance, so with _hasLifetime set a _duration above _lifeTime means
 * it is despawned before the rise ends.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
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
        // Must come before Play, which reads the current height to work out where the rise ends.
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

    public void Play(Vector3 worldPos, string text)
    {
        if (_text != null) _text.Content = text;
        PlaceAt(worldPos);
        Play();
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
