/*
 * Compares plain loading with ContentValidator on the same source. Loading accepts unknown fields
 * in abstract entries, while Validate reports them and also runs the passes registered through
 * AddPass.
 */
using Tessera.Engine.Content;

namespace Tessera.Engine.Tests.Content;

public class ContentValidatorTests
{
    private sealed class NoEmptyLabels : IContentLintPass
    {
        public string Name => "labels";

        public void Check(ContentDatabase database, List<ContentError> errors)
        {
            foreach (var id in database.PrefabIds)
            {
                var probe = database.GetPrefab(id).GetComponent<Probe>();
                if (probe is { Label: "" or "-" }) errors.Add(new ContentError("prefabs.yaml", 0, $"{id}.Probe.label", "say what it is"));
            }
        }
    }

    [Fact]
    public void The_lint_reports_what_loading_cannot_see_in_abstract_bases_and_runs_the_game_passes()
    {
        var source = new InlineContentSource(
            ("assets.yaml", "assets:\n  - {id: t, kind: Tuning, abstract: true, sped: 1}\n"),
            ("prefabs.yaml", "prefabs:\n  - id: base\n    abstract: true\n    components:\n      Probe: {colour: red}\n  - id: ok\n    components:\n      Probe: {label: '-', steps: ~}\n"));
        var pass = new NoEmptyLabels();
        ContentValidator.AddPass(pass);
        try
        {
            Assert.Empty(ContentDatabase.Load(source).Errors);
            var errors = ContentValidator.Validate(source);
            Assert.Equal(
                [("assets.yaml", 2, "t.sped"), ("prefabs.yaml", 0, "ok.Probe.label"), ("prefabs.yaml", 5, "base.Probe.colour")],
                errors.Select(e => (e.File, e.Line, e.Field)).ToList());
        }
        finally
        {
            // Passes are registered statically, so this one must go before other tests validate.
            ContentValidator.RemovePass(pass);
        }
        // A null list in the YAML (~) binds as an empty list.
        Assert.Empty(ContentDatabase.Load(source).GetPrefab("ok").GetComponent<Probe>()!.Steps);
    }
}
