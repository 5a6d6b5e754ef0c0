/*
 * Loads small YAML texts that contain mistakes and checks the errors that come back.
 * ContentDatabase.Load collects errors instead of throwing, so the tests read db.Errors and
 * compare file, line, field path and message. LoadScene builds the scene for the single-mistake
 * cases. The last test carries such a database into a World and checks that the scene load fails
 * and is logged.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// probeFields needs its own eight-space indent and closing newline, because it is glued on
    /// below the Probe key. Changing the header text shifts the line numbers the cases expect.
    /// </summary>
    private static ContentDatabase LoadScene(string probeFields)
    {
        // The Probe's fields start on line 7 of the file.
        string scene = "scene: s\nobjects:\n  - id: other\n  - id: a\n    components:\n      Probe:\n" + probeFields;
        return ContentDatabase.Load(new InlineContentSource(("assets.yaml", "assets:\n  - {id: slow, kind: Tuning}\n"), ("s.yaml", scene)));
    }

    [Theory]
    [InlineData("        label: x\n        sped: 3\n", 8, "a.Probe.sped", "unknown field of Probe")]
    [InlineData("        label: x\n        speed: fast\n", 8, "a.Probe.speed", "expected a number, got 'fast'")]
    [InlineData("        label: x\n        mood: Angry\n", 8, "a.Probe.mood", "one of Calm, Busy")]
    [InlineData("        label: x\n        mood: 7\n", 8, "a.Probe.mood", "one of Calm, Busy")]
    [InlineData("        label: x\n        offset: [1, 2]\n", 8, "a.Probe.offset", "[x, y, z]")]
    [InlineData("        label: x\n        target: {ref: nobody}\n", 8, "a.Probe.target", "no object with id 'nobody'")]
    [InlineData("        label: x\n        buddy: {ref: other}\n", 8, "a.Probe.buddy", "object 'other' has no Probe")]
    [InlineData("        label: x\n        tuning: fast\n", 8, "a.Probe.tuning", "no asset with id 'fast'")]
    [InlineData("        label: x\n        steps: [1, two]\n", 8, "a.Probe.steps[1]", "expected a whole number")]
    [InlineData("        label: x\n        step: {name: s, colour: red}\n", 8, "a.Probe.step.colour", "unknown field of Step")]
    [InlineData("        label: x\n        onGo: [{target: other, call: Explode}]\n", 8, "a.Probe.onGo[0]", "has no operation 'Explode'")]
    [InlineData("        label: x\n        onGo: [{call: Take, arg: lots}]\n", 8, "a.Probe.onGo[0].arg", "expected a number")]
    [InlineData("        speed: 2\n", 6, "a.Probe.label", "missing required value")]
    public void A_broken_field_names_file_line_field_and_what_was_expected(string fields, int line, string field, string message)
    {
        var db = LoadScene(fields);
        var e = Assert.Single(db.Errors);
        Assert.True(("s.yaml", line, field) == (e.File, e.Line, e.Field), e.ToString());
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"s.yaml:{line}: {field}: ", e.ToString());
    }

    [Fact]
    public void Several_errors_in_one_file_are_all_reported_and_a_syntax_error_names_its_line()
    {
        var db = ContentDatabase.Load(new InlineContentSource(
            ("a.yaml", "scene: a\nobjects:\n  - id: x\n    components:\n      Probe: {label: l, speed: no, count: 1.5}\n      Nonsense: {}\n"),
            ("b.yaml", "scene: b\nobjects:\n  - id: y\n    components: {Probe: {label: [unclosed}\n")));
        Assert.Equal(
            [("a.yaml", 5, "x.Probe.speed"), ("a.yaml", 5, "x.Probe.count"), ("a.yaml", 6, "Nonsense"), ("b.yaml", 4, "")],
            db.Errors.Select(e => (e.File, e.Line, e.Field)).ToList());
        Assert.Contains("unknown component kind 'Nonsense'", db.Errors[2].Message);
        Assert.StartsWith("YAML syntax error", db.Errors[3].Message);
        // The exception carries the first error of the list, not a summary.
        var thrown = Assert.Throws<ContentException>(() => db.ThrowIfErrors());
        Assert.Equal(("a.yaml", 5, "x.Probe.speed"), (thrown.File, thrown.Line, thrown.Field));
    }

    [Fact]
    public void A_scene_with_errors_is_not_started_and_the_log_gets_the_errors_without_a_stack_trace()
    {
        var log = new MemoryLogSink();
        // Sinks are set through a static call, so the finally block puts a console sink back even
        // when an assertion fails.
        EngineLog.SetSinks(log);
        try
        {
            var db = LoadScene("        speed: 2\n");
            var world = new World(new WorldOptions { Clock = new ManualClock() });
            db.AddBuildOrderTo(world.Scenes);
            var op = world.Scenes.LoadScene(0);
            // The failed load is reported through the returned operation, not by an exception.
            Assert.NotNull(op.Error);
            Assert.Null(world.Scenes.ActiveScene);
            var entry = Assert.Single(log.Entries);
            Assert.Contains("s.yaml:6: a.Probe.label: missing required value", entry.Message);
            // .NET puts "   at " before each stack frame, so its absence shows that no trace was
            // logged.
            Assert.DoesNotContain("   at ", entry.Message);
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
    }
}
