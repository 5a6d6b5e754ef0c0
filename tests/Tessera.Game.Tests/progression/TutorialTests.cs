using System.Numerics;
using System.Text;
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

    /// <summary>
    /// A tutorial loaded as content: world-space event targets (each "name" or "name@closeDistance"), then steps as
    /// "name:next:targets" or "name:wait:targets" (targets comma-separated), the arrow with its bob following "her",
    /// and the manager. <paramref name="objects"/> come first (targets of other kinds); <paramref name="managerFields"/>
    /// are more fields of the manager.
    /// </summary>
    private (TutorialManager Manager, TutorialPointerWorldspace Arrow) Tutorial(string[] targets, string[] steps, string objects = "", string managerFields = "")
    {
        var yaml = new StringBuilder(objects);
        foreach (string target in targets)
        {
            string[] parts = target.Split('@');
            string close = parts.Length > 1 ? $"CloseDistance: {parts[1]}" : "";
            yaml.Append($"- {{id: {parts[0]}, components: {{TutorialTargetWorldspaceEvent: {{{close}}}}}}}\n");
        }
        foreach (string step in steps)
        {
            string[] parts = step.Split(':');
            string refs = string.Join(", ", parts[2].Split(',').Select(id => $"{{ref: {id}, component: TutorialTargetBase}}"));
            yaml.Append($"- {{id: {parts[0]}, components: {{TutorialStep: {{beginNextOnComplete: {(parts[1] == "next" ? "true" : "false")}, targets: [{refs}]}}}}}}\n");
        }
        string stepRefs = string.Join(", ", steps.Select(st => $"{{ref: {st.Split(':')[0]}, component: TutorialStep}}"));
        yaml.Append($$"""
            - id: arrow
              components: {TutorialPointerWorldspace: {animatedPointerTransform: {ref: bob}, followTransform: {ref: her} } }
              children: [{id: bob}]
            - {id: her}
            - id: tutorial
              components:
                TutorialManager: {saveSystemKey: tutorial, worldspacePointer: {ref: arrow, component: TutorialPointerWorldspace}, steps: [{{stepRefs}}]{{managerFields}} }

            """);
        _t.Load(yaml.ToString());
        _t.Frames();
        return (_t.Get<TutorialManager>("tutorial"), _t.Get<TutorialPointerWorldspace>("arrow"));
    }

    private TutorialTargetWorldspaceEvent Target(string name) => _t.Get<TutorialTargetWorldspaceEvent>(name);

    [Fact]
    public void A_step_that_begins_the_next_hands_on_at_once_one_that_does_not_waits_for_a_call_and_the_end_is_the_end()
    {
        var (manager, arrow) = Tutorial(["a", "b", "c"], ["A:next:a", "B:wait:b", "C:next:c"]);
        var (a, b, c) = (Target("a"), Target("b"), Target("c"));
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
        var (manager, arrow) = Tutorial(["second", "third"], ["step:next:click,second,third"], """
            - id: canvas
              components: {Canvas: {}}
              children:
                - {id: button, components: {UIRect: {}, Button: {}}}
                - {id: ui-pointer, components: {UIRect: {}, TutorialPointerUIElement: {}}}
            - {id: click, components: {TutorialTargetButtonClick: {button: {ref: button, component: Button}}}}

            """, ", uiPointer: {ref: ui-pointer, component: TutorialPointerUIElement}");
        var button = _t.Get<Button>("button");
        var click = _t.Get<TutorialTargetButtonClick>("click");
        var (second, third) = (Target("second"), Target("third"));
        var step = _t.Get<TutorialStep>("step");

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
        var (manager, _) = Tutorial(["early"], ["only:next:early"]);
        var early = Target("early");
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
        var (manager, arrow) = Tutorial(["target@5"], ["only:next:target"]);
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
        var (manager, arrow) = Tutorial(["a", "b"], ["A:wait:a", "B:next:b"]);
        var (a, b) = (Target("a"), Target("b"));
        Assert.False(arrow.IsBobbing);
        manager.BeginNextStep();
        Assert.True(arrow.IsBobbing);
        a.Done();
        Assert.False(arrow.IsBobbing);
        manager.BeginNextStep();
        Assert.True(arrow.IsBobbing);
    }
}
