using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// An assistant's hands: the hitting layer rises while a standing resource source is inside its trigger volume
/// and sinks when none is.
/// </summary>
public class ChoppableTargeter : Component
{
    private const int MaxBoxHits = 128;

    // Centre of the box query.
    [DataField] private Transform? _castPoint;

    // Layers of the box query.
    [DataField] private int _choppableLayer;

    // Half-extents of the box query.
    [DataField] private Vector3 _size;

    // The assistant's animation state machine.
    [DataField] private Animator? _anim;

    // Not read.
    [DataField] private float _radius;

    // Seconds of each layer-weight tween.
    [DataField] private float _animationTransitionSpeed;

    // Not read.
    [DataField] private ToolBase[] _toolBases = [];

    private readonly List<ChoppableResourceDropper> _choppables = new();

    public IReadOnlyList<ChoppableResourceDropper> Choppables => _choppables;

    public float Radius => _radius;

    public void ChoppableEntered(SceneObject choppable)
    {
        var dropper = choppable.GetComponent<ChoppableResourceDropper>();
        if (dropper != null) _choppables.Add(dropper);
    }

    public void ChoppableExited(SceneObject choppable)
    {
        var dropper = choppable.GetComponent<ChoppableResourceDropper>();
        if (dropper != null) _choppables.Remove(dropper);
    }

    /// <summary>The distinct droppers on the bodies in the box, in hit order, or none.</summary>
    public List<ChoppableResourceDropper>? GetChoppables()
    {
        var hits = CastUtilities.GenerateBoxCast((_castPoint ?? Transform).Position, _size, _choppableLayer);
        List<ChoppableResourceDropper>? found = null;
        for (int i = 0; i < hits.Length && i < MaxBoxHits; i++)
        {
            var dropper = hits[i].SceneObject.GetComponent<ChoppableResourceDropper>();
            if (dropper == null) continue;
            found ??= new List<ChoppableResourceDropper>();
            if (!found.Contains(dropper)) found.Add(dropper);
        }
        return found;
    }

    protected override void Update()
    {
        if (_anim == null) return;
        int standing = 0;
        for (int i = 0; i < _choppables.Count; i++)
        {
            var health = _choppables[i].Health;
            if (health != null && health.CurrentHealth > 0f) standing++;
        }
        // Every frame starts a new tween from the current weight; older ones run out on their own.
        _anim.LayerWeightTo(1, standing == 0 ? 0f : 1f, _animationTransitionSpeed);
    }
}
