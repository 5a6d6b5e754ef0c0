using System.Numerics;
using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Progression;

public class TutorialTests : IDisposable
{
    private readonly TestWorld _t = new();

    public TutorialTests() => InternalSaveHandler.ResetDocument();

    public void Dispose()
    {
        _t.Dispose();
        InternalSaveHandler.ResetDocument();
    }

    private TutorialTargetWorldspaceEvent Target(string name)
    {
        var obj = _t.Create(name);
        return obj.AddComponent<TutorialTargetWorldspaceEvent>();
    }

    private TutorialStep Step(string name, bool beginNext, params TutorialTargetBase[] targets)
    {
        var obj = _t.Create(name);
        obj.SetActive(false);
        var step = obj.AddComponent<TutorialStep>().Set("_beginNextOnComplete", beginNext).Set("_targets", targets.Cast<TutorialTargetBase?>().ToList());
        obj.SetActive(true);
        return step;
    }

    private (TutorialManager Manager, TutorialPointerWorldspace Arrow) Manager(params TutorialStep[] steps)
    {
        var arrowObj = _t.Create("arrow");
        arrowObj.SetActive(false);
        var bob = _t.Create("bob", arrowObj.Transform);
        var arrow = arrowObj.AddComponent<TutorialPointerWorldspace>().Set("_animatedPointerTransform", bob.Transform).Set("_followTransform", _t.Create("her").Transform);
        arrowObj.SetActive(true);
        var obj = _t.Create("tutorial");
        obj.SetActive(false);
        var manager = obj.AddComponent<TutorialManager>().Set("_saveSystemKey", "tutorial").Set("_worldspacePointer", arrow)
            .Set("_steps", steps.Cast<TutorialStep?>().ToList());
        obj.SetActive(true);
        _t.Frames();
        return (manager, arrow);
    }

    [Fact]
    public void A_step_that_begins_the_next_hands_on_at_once_one_that_does_not_waits_for_a_call_and_the_end_is_the_end()
    {
        var a = Target("a");
        var b = Target("b");
        var c = Target("c");
        var (manager, arrow) = Manager(Step("A", true, a), Step("B", false, b), Step("C", true, c));
        var begun = new List<string>();
        manager.OnTutorialStepBegin.AddListener(s => begun.Add(s.Name));

        manager.BeginNextStep();
        Assert.Same(a, arrow.Target);
        a.Done();
        Assert.Equal(["A", "B"], begun);
        Assert.Same(b, arrow.Target);
        b.Done();
        Assert.Null(manager.RunningStep);   // idle until something starts the next one
        Assert.Null(arrow.Target);
        Assert.Equal(2, manager.CurrentIndex);
        manager.BeginNextStep();
        Assert.Equal(["A", "B", "C"], begun);
        c.Done();
        Assert.True(manager.IsFinished);
        manager.BeginNextStep();
        Assert.Equal(["A", "B", "C"], begun);
        Assert.Null(arrow.Target);
    }

    [Fact]
    public void Targets_are_shown_in_order_and_one_let_go_no_longer_completes_anything()
    {
        var canvas = _t.Create("canvas");
        canvas.AddComponent<Canvas>();
        var buttonObj = _t.Create("button", canvas.Transform);
        buttonObj.AddComponent<UIRect>();
        var button = buttonObj.AddComponent<Button>();
        var clickObj = _t.Create("click");
        clickObj.SetActive(false);
        var click = clickObj.AddComponent<TutorialTargetButtonClick>().Set("_button", button);
        clickObj.SetActive(true);
        var second = Target("second");
        var third = Target("third");
        var uiObj = _t.Create("ui-pointer", canvas.Transform);
        uiObj.AddComponent<UIRect>();
        var ui = uiObj.AddComponent<TutorialPointerUIElement>();
        var step = Step("step", true, click, second, third);
        var (manager, arrow) = Manager(step);
        manager.Set("_uiPointer", ui);

        manager.BeginNextStep();
        Assert.True(click.IsActive);
        button.Click();
        Assert.Equal(1, step.TargetIndex);
        Assert.False(click.IsActive);
        Assert.True(second.IsActive);
        Assert.Same(second, arrow.Target);

        // The button no longer counts; a finished target completed again skips nothing.
        button.Click();
        click.Complete();
        Assert.Equal(1, step.TargetIndex);
        second.Done();
        Assert.Same(third, arrow.Target);
        second.Done();
        Assert.Equal(2, step.TargetIndex);
        third.Done();
        Assert.True(manager.IsFinished);
    }

    [Fact]
    public void Something_done_before_its_target_is_shown_counts_on_the_first_frame_it_is_shown()
    {
        var early = Target("early");
        var (manager, _) = Manager(Step("only", true, early));
        early.Done();
        Assert.False(manager.IsFinished);
        manager.BeginNextStep();
        Assert.False(manager.IsFinished); // never inside the pointer's own switch
        _t.Frames();
        Assert.True(manager.IsFinished);
    }

    [Fact]
    public void The_arrow_turns_to_its_close_form_below_the_distance_and_back_only_above_it()
    {
        var target = Target("target");
        target.CloseDistance = 5f;
        var (manager, arrow) = Manager(Step("only", true, target));
        manager.BeginNextStep();
        var her = arrow.FollowTransform!;
        var seen = new List<bool>();
        foreach (float d in new[] { 8f, 4.9f, 5f, 5.1f, 5f, 3f })
        {
            her.Position = new Vector3(d, 0, 0);
            _t.Frames();
            seen.Add(arrow.IsClose);
        }
        Assert.Equal([false, true, true, false, false, true], seen);
    }

    [Fact]
    public void The_arrow_bobs_only_while_it_has_a_target_and_a_new_one_starts_the_loop_again()
    {
        var a = Target("a");
        var b = Target("b");
        var (manager, arrow) = Manager(Step("A", false, a), Step("B", true, b));
        Assert.False(arrow.IsBobbing);
        manager.BeginNextStep();
        Assert.True(arrow.IsBobbing);
        a.Done();
        Assert.False(arrow.IsBobbing);
        manager.BeginNextStep();
        Assert.True(arrow.IsBobbing);
    }
}
