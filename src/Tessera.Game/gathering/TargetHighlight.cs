using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Puts a soft ring on the ground under the choppable the character will hit next, so standing next to a tree
/// reads before the first swing lands. The ring snaps in with a small pop on each new target and breathes gently.
/// </summary>
public sealed class TargetHighlight : Component
{
    // Whose target is shown.
    [DataField] private ChoppableDetector? _detector;

    // The ring; kept level and moved under the target each frame, hidden with no target.
    [DataField] private Transform? _marker;

    // Height above the target's origin, so the ring sits on the ground without flickering into it.
    [DataField] private float _heightOffset = 0.03f;

    // Seconds the pop on a new target takes.
    [DataField] private float _popTime = 0.14f;

    // Size the pop starts from, against the ring's own scale.
    [DataField] private float _popFrom = 0.6f;

    // Breathing: how much the ring grows and shrinks, and how often per second.
    [DataField] private float _breathAmount = 0.05f;

    [DataField] private float _breathRate = 1.1f;

    private Choppable? _shown;
    private float _since;
    private float _time;
    private Vector3 _baseScale = Vector3.One;

    public Choppable? Shown => _shown;

    protected override void Awake()
    {
        _detector ??= GetComponent<ChoppableDetector>();
        if (_marker == null) return;
        _baseScale = _marker.LocalScale;
        _marker.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_marker == null || _detector == null) return;
        var target = _detector.IsActiveAndEnabled ? _detector.ClosestChoppable : null;
        if (target != _shown)
        {
            _shown = target;
            _since = 0f;
            _marker.SceneObject.SetActive(target != null);
        }
        if (target == null) return;

        float dt = World.Time.DeltaTime;
        _since += dt;
        _time += dt;
        float pop = _popTime > 0f ? Math.Clamp(_since / _popTime, 0f, 1f) : 1f;
        // Ease out: quick to arrive, soft to settle.
        pop = 1f - (1f - pop) * (1f - pop);
        float size = (_popFrom + (1f - _popFrom) * pop) * (1f + _breathAmount * MathF.Sin(_time * _breathRate * 2f * MathF.PI));
        _marker.Position = target.Transform.Position + new Vector3(0f, _heightOffset, 0f);
        _marker.Rotation = Quaternion.Identity;
        _marker.LocalScale = _baseScale * size;
    }
}
