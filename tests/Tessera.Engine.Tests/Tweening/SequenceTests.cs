/*
 * Checks how sequences place, drive and finish their member tweens, by stepping a TweenRunner by
 * hand. The helpers A, B and C make linear tweens from 0 to 1 that write to a field each, so a
 * field's value shows how far its member has come, while callbacks leave their order in the log.
 * xUnit creates a new instance of the class per test, so runner, fields and log start fresh.
 */
using System.Numerics;
using Tessera.Engine.Tweening;

namespace Tessera.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// A power of two has an exact float value, so frame sums carry no rounding error and halves
    /// and quarters can be compared for equality.
    /// </summary>
    private const float Dt = 1f / 128f;
    private readonly TweenRunner _runner = new(64, 16);
    private readonly List<string> _log = new();
    private float _a, _b, _c;

    private void Run(float seconds)
    {
        // Time is rounded to whole frames: 0.74 s becomes 95 frames, or 0.7422 s.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) _runner.Update(Dt, Dt);
    }

    private Tween A(float d) => _runner.To(v => _a = v, 0f, 1f, d).SetEase(Ease.Linear);
    private Tween B(float d) => _runner.To(v => _b = v, 0f, 1f, d).SetEase(Ease.Linear);
    private Tween C(float d) => _runner.To(v => _c = v, 0f, 1f, d).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_land_at_their_times()
    {
        // 0.5 prepended, then A 0..1, B joined with A (0..0.5), a gap of 0.5, C from 2 to 3, a callback at 2, C2 inserted at 0.
        var s = _runner.Sequence();
        // The prepended gap moves what was added before it: A runs from 0.5 to 1.5, B from 0.5 to
        // 1, and the callback and C start at 2.
        s.Append(A(1f)).Join(B(0.5f)).AppendInterval(0.5f).AppendCallback(() => _log.Add("cb")).Append(C(1f)).PrependInterval(0.5f)
            .OnComplete(() => _log.Add("done"));
        Assert.Equal(3f, s.Duration, 4);

        Run(0.75f);
        Assert.Equal((0.25f, 0.5f, 0f), (_a, _b, _c));
        Run(0.5f);
        Assert.Equal((0.75f, 1f, 0f), (_a, _b, _c));
        // These two runs straddle the callback: 95 frames reach 1.992 s, just short of 2, and the
        // next 3 reach 2.016 s.
        Run(0.74f);
        Assert.Empty(_log);
        Run(0.02f);
        Assert.Equal(new[] { "cb" }, _log);
        Run(0.49f);
        Assert.Equal(0.5f, _c, 1);
        Run(0.6f);
        Assert.Equal(new[] { "cb", "done" }, _log);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));
    }

    [Fact]
    public void Insert_places_a_member_at_a_time_and_the_sequence_eases_as_a_whole()
    {
        var s = _runner.Sequence();
        s.Insert(1f, A(1f)).SetEase(Ease.InQuad);
        Run(1.5f); // eased: 2 * (0.75)^2 = 1.125 s of sequence time
        Assert.Equal(0.125f, _a, 2);
        Run(0.6f);
        Assert.Equal(1f, _a);
    }

    [Fact]
    public void Members_on_one_property_hand_over_without_fighting_also_on_replay()
    {
        var t = new global::Tessera.Engine.Scene.SceneObject("t").Transform;
        var s = _runner.Sequence().SetKeepAlive();
        // The second move must take its start when its turn comes, not when it is created. Had it
        // kept the origin as start, X would be 0.5 and not 1 at 1.5 s. The second pass checks that
        // Restart brings the first move back to its own start.
        s.Append(_runner.Move(t, new Vector3(1f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Append(_runner.Move(t, new Vector3(1f, 2f, 0f), 1f).SetEase(Ease.Linear));
        for (int run = 0; run < 2; run++)
        {
            Run(0.5f);
            Assert.Equal(new Vector3(0.5f, 0f, 0f), t.Position);
            Run(1f);
            Assert.Equal(1f, t.Position.X, 4);
            Assert.Equal(1f, t.Position.Y, 3);
            Run(0.6f);
            Assert.Equal(new Vector3(1f, 2f, 0f), t.Position);
            s.Restart();
        }
    }

    [Fact]
    public void Nested_sequences_loop_and_their_members_complete_before_the_outer_kill()
    {
        var inner = _runner.Sequence();
        inner.Append(A(0.5f).OnComplete(() => _log.Add("a"))).Append(B(0.5f));
        var outer = _runner.Sequence();
        // One outer loop lasts 1.5 s: the gap of 0.5, then A and B for 0.5 each. At 2.25 s the
        // second loop is 0.75 s in, so A is half done again and B is back at 0.
        outer.AppendInterval(0.5f).Append(inner).SetLoops(2, LoopType.Restart)
            .OnComplete(() => _log.Add("complete")).OnKill(() => _log.Add("kill"));
        Run(0.75f);
        Assert.Equal((0.5f, 0f), (_a, _b));
        Run(0.75f);
        Assert.Equal(new[] { "a" }, _log);
        Run(0.75f); // second loop, members replayed from their start
        Assert.Equal(0.5f, _a, 2);
        Assert.Equal(0f, _b, 2);
        Run(1f);
        Assert.Equal(new[] { "a", "a", "complete", "kill" }, _log);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_members_and_frees_them()
    {
        var member = A(1f).OnKill(() => _log.Add("member"));
        var s = _runner.Sequence().Append(member).Append(B(1f));
        Run(0.5f);
        // This kill must be ignored, as the next assertion shows; only killing the sequence ends
        // the member and fires its OnKill, once.
        member.Kill(); // members are driven by their sequence
        Assert.True(member.IsActive);
        s.Kill();
        Assert.False(member.IsActive);
        Assert.Equal(new[] { "member" }, _log);
        Run(0.1f);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void Yoyo_sequence_runs_back_to_its_start()
    {
        _runner.Sequence().Append(A(1f)).SetLoops(2, LoopType.Yoyo);
        // The second loop plays backwards, so 1.5 s is halfway back. The end value is therefore
        // the start value, 0.
        Run(1.5f);
        Assert.Equal(0.5f, _a, 2);
        Run(0.6f);
        Assert.Equal(0f, _a);
    }
}
