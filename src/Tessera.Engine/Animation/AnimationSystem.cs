using Tessera.Engine.Runtime;

namespace Tessera.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator once per frame, after all updates and routines, so parameters set in Update
/// show in the same frame and LateUpdate sees the animated pose.
/// </summary>
public sealed class AnimationSystem : IFrameHook
{
    private readonly List<Animator?> _animators = new();
    private bool _hasGaps;

    public int HookOrder => 0;

    public int Count => _animators.Count;

    public static AnimationSystem Of(World world)
    {
        var system = world.GetHook<AnimationSystem>();
        if (system != null) return system;
        system = new AnimationSystem();
        world.AddHook(system);
        return system;
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0 || slot >= _animators.Count || _animators[slot] != animator) return;
        // Leave a gap; it is closed after the pass so removing during evaluation (an event disabling an animator) is safe.
        _animators[slot] = null;
        animator.SystemSlot = -1;
        _hasGaps = true;
    }

    public void AfterUpdate(World world)
    {
        float scaled = world.Time.DeltaTime;
        float unscaled = world.Time.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            a.Evaluate(a.UseUnscaledTime ? unscaled : scaled);
        }
        if (_hasGaps) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            a.SystemSlot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _hasGaps = false;
    }
}
