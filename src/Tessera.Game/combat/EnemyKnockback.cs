using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Navigation;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>Every change of an enemy's health pushes it back a step along its facing, its walking paused a moment.</summary>
public class EnemyKnockback : Component
{
    [DataField] private ChoppableHealth? _health;

    [DataField] private NavAgent? _navigationAgent;

    // Kept for the designer's wiring; the push does not read it.
    [DataField] private ChoppableDetector? _detector;

    // How far back, in metres.
    [DataField] private float _knockbackForce = 0.4f;

    // Seconds the push takes.
    [DataField] private float _knockbackTime = 0.15f;

    // Seconds the walking stays paused.
    [DataField] private float _knockbackedTime = 0.3f;

    private Action<ChoppableHealthChangedEventData>? _onChanged;
    private Tween _push;

    public ChoppableDetector? Detector => _detector;

    protected override void Start()
    {
        _health ??= GetComponent<ChoppableHealth>();
        _navigationAgent ??= GetComponent<NavAgent>();
        if (_health == null) return;
        _onChanged ??= _ => StartRoutine(Knockback());
        _health.HealthChanged += _onChanged;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onChanged != null) _health.HealthChanged -= _onChanged;
        _push.Kill();
    }

    private IEnumerator Knockback()
    {
        if (_navigationAgent != null) _navigationAgent.Enabled = false;
        var t = Transform;
        _push.Kill();
        _push = t.MoveTo(t.Position - t.Forward * _knockbackForce, _knockbackTime).SetEase(Ease.Linear);
        yield return new WaitForSeconds(_knockbackedTime);
        // A blow that killed it leaves the walking off: the death owns the agent until the revival.
        if (_navigationAgent != null && _health is { CurrentHealth: > 0f }) _navigationAgent.Enabled = true;
    }
}
