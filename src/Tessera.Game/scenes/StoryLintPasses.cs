using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Marks a scene of the build order that play never leads to (a showcase, opened by `--scene NAME`).</summary>
public sealed class DeveloperScene : Component;

/// <summary>
/// Every scene of the build order can be reached from the boot scene along the ways play moves on (the start-up
/// loader's choices, scene changers, the tutorial island's escape and the crossing), unless it is marked as a
/// developer scene; and no way leads past the end of the build order.
/// </summary>
public sealed class SceneFlowLintPass : IContentLintPass
{
    public string Name => "scene flow";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        int count = database.BuildOrder.Count;
        if (count == 0) return;
        var next = new List<int>[count];
        var developer = new bool[count];
        var files = new string[count];
        for (int i = 0; i < count; i++)
        {
            next[i] = new List<int>();
            database.BuildSceneForCheck(database.BuildOrder[i].Name, out files[i], out var sites);
            foreach (var (component, site) in sites)
            {
                switch (component)
                {
                    case DeveloperScene:
                        developer[i] = true;
                        break;
                    case GameplaySceneLoader loader:
                        next[i].Add(loader.StartSceneIndex(false));
                        next[i].Add(loader.StartSceneIndex(true));
                        break;
                    case SceneChanger or CrossingSequence:
                        Lead(i, i + 1, site);
                        break;
                    case TutorialFinisher:
                        // Sails on to the crossing; a raft paid in a run that ended early goes straight past it.
                        Lead(i, i + 1, site);
                        Lead(i, i + 2, site);
                        break;
                }
            }
        }

        var reached = new bool[count];
        var queue = new Queue<int>();
        reached[0] = true;
        queue.Enqueue(0);
        while (queue.Count > 0)
        {
            foreach (int to in next[queue.Dequeue()])
            {
                if (to < 0 || to >= count || reached[to]) continue;
                reached[to] = true;
                queue.Enqueue(to);
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (reached[i] || developer[i]) continue;
            string name = database.BuildOrder[i].Name;
            errors.Add(new ContentError(files[i].Length > 0 ? files[i] : "build-order.yaml", 1, "scene",
                $"scene '{name}' (build order {i}) is never reached from the boot scene (mark a showcase with a DeveloperScene component)"));
        }

        void Lead(int from, int to, ComponentSite site)
        {
            if (to < count) next[from].Add(to);
            else errors.Add(new ContentError(site.File, site.Line, site.Path, $"leads on to scene {to}, but the build order has {count} scene{(count == 1 ? "" : "s")} (0 to {count - 1})"));
        }
    }
}

/// <summary>Each tutorial has steps, each step targets, and each target what it needs and a pointer that can show it.</summary>
public sealed class TutorialLintPass : IContentLintPass
{
    public string Name => "tutorial";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (string scene in database.SceneNames)
        {
            database.BuildSceneForCheck(scene, out _, out var sites);
            foreach (var (component, site) in sites)
            {
                switch (component)
                {
                    case TutorialManager manager:
                        CheckManager(manager, site, sites, errors);
                        break;
                    case TutorialStep step:
                        if (step.Targets.Count == 0) errors.Add(site.ErrorAt("targets", "the step has no target: it can never be shown"));
                        for (int t = 0; t < step.Targets.Count; t++)
                            if (step.Targets[t] == null) errors.Add(site.ErrorAt($"targets[{t}]", "target is empty"));
                        break;
                    case TutorialTargetButtonClick { Button: null }:
                        errors.Add(site.ErrorAt("button", "no button: the target can never be completed"));
                        break;
                    case TutorialTargetEnterTrigger { Trigger: null }:
                        errors.Add(site.ErrorAt("trigger", "no trigger: the target can never be completed"));
                        break;
                }
            }
        }
    }

    private static void CheckManager(TutorialManager manager, ComponentSite site, IReadOnlyDictionary<Component, ComponentSite> sites, List<ContentError> errors)
    {
        if (manager.Steps.Count == 0) errors.Add(site.ErrorAt("steps", "the tutorial has no steps"));
        for (int i = 0; i < manager.Steps.Count; i++)
        {
            if (manager.Steps[i] is not { } step)
            {
                errors.Add(site.ErrorAt($"steps[{i}]", "step is empty"));
                continue;
            }
            foreach (var target in step.Targets)
            {
                if (target == null) continue;
                bool shown = target.Type == TutorialTargetType.UIElement ? manager.HasUIPointer : manager.HasWorldspacePointer;
                if (shown) continue;
                string kind = target.Type == TutorialTargetType.UIElement ? "uiPointer" : "worldspacePointer";
                var at = sites.TryGetValue(target, out var targetSite) ? targetSite : site;
                errors.Add(site.ErrorAt(kind, $"step {i} has a {target.Type} target '{target.Name}' ({at.File}:{at.Line}) but the tutorial has no pointer to show it"));
            }
        }
    }
}
