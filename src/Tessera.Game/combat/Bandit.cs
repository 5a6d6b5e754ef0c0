using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// A bandit in a scripted moment: pulls a lever (the "boom"), then turns, stands a beat, and runs off to a point.
/// Both steps are called from the scene's wiring.
/// </summary>
public class Bandit : Component
{
    private static readonly int BoomParameter = Animator.StringToHash("boom");
    private static readonly int SpeedParameter = Animator.StringToHash("Speed");
    private static readonly Vector3 RunHeading = new(0f, 90f, 0f);

    [DataField] private Transform? _bandit;

    // Where he runs to.
    [DataField] private Transform? _banditGoPoint;

    [DataField] private Animator? _banditAnimationMachine;

    // Seconds to turn.
    [DataField] private float _rotateTime = 0.3f;

    // Seconds the run takes.
    [DataField] private float _moveTime = 1.5f;

    // Seconds he stands after the boom before running.
    [DataField] private float _delayAfterBoomAnimation = 0.5f;

    public void TriggerLever() => _banditAnimationMachine?.SetBool(BoomParameter, true);

    public void MakeBanditRun()
    {
        _banditAnimationMachine?.SetBool(BoomParameter, false);
        var bandit = _bandit;
        if (bandit == null) return;
        bandit.RotateTo(RunHeading, _rotateTime).SetEase(Ease.Linear).OnComplete(() =>
            // The same turn again, held for the pause.
            bandit.RotateTo(RunHeading, _delayAfterBoomAnimation).SetEase(Ease.Linear).OnComplete(Run));
    }

    private void Run()
    {
        _banditAnimationMachine?.SetFloat(SpeedParameter, 6f);
        if (_bandit != null && _banditGoPoint != null) _bandit.MoveTo(_banditGoPoint.Position, _moveTime).SetEase(Ease.Linear);
    }
}
