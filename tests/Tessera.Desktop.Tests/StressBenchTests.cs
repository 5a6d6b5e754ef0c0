/*
 * Runs the logic and render benches through the command line and checks the text they print.
 * Timings are matched by shape only, while set-up sizes and frame counts are matched exactly, and
 * some work counts must be above zero. Another test compares the logic bench at two scales by wood
 * gathered per chopper. Each run gets its own temporary data folder, deleted in a finally block
 * even when an assertion fails.
 */
namespace Tessera.Desktop.Tests;

/// <summary>The benches run the content's stress scenes and print their lines; figures vary with the machine.</summary>
public class StressBenchTests
{
    [Fact]
    public void The_logic_bench_measures_the_forest_alone_then_with_the_play_layers_then_with_the_economy()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-logic-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, error) = CommandLineTests.Run("--headless", "--bench-logic", "--frames", "30", "--seed", "5", "--data-dir", dir);
            Assert.True(code == 0, error);
            string[] reports =
            [
                @"logic bench: 300 choppables, 50 choppers, \d+ resource objects out on average, 30 frames after 12000 warm-up frames",
                @"with quests, guidance and hazards: the quest chain, the attention camera and pointer, 30 bandits and 10 sharks, 30 frames after 12000 more warm-up frames",
                @"with the economy: 20 assistants with their huts, 20 exchangers \(all still working\), 30 frames after 12000 more warm-up frames",
            ];
            // Position in the output just after the last report found. Each search starts there,
            // so the three reports must appear in this order.
            int at = 0;
            foreach (string report in reports)
            {
                var m = System.Text.RegularExpressions.Regex.Match(output[at..], report);
                Assert.True(m.Success, $"no '{report}' after position {at} in:\n{output}");
                // m.Index counts from the start of the slice, so it is added to the old position.
                // A match at 10 with length 100 moves it on by 110.
                at += m.Index + m.Length;
                // Without Multiline, ^ matches only at the start of the remaining text, so the
                // timing line must directly follow its report; \s* takes up the line break between
                // them.
                Assert.Matches(@"^\s*game logic per frame: mean [\d.]+ ms, median [\d.]+ ms, 95th [\d.]+ ms, max [\d.]+ ms\s+allocated: \d+ bytes in 30 frames", output[at..]);
            }
            // [1-9]\d* refuses zero, so a bench whose choppers gathered nothing fails even if its
            // timings print well.
            Assert.Matches(@"wood gathered while measured: [1-9]\d*", output);
            // The whole output on failure: a save left in memory by an earlier run in the process shows here first.
            Assert.True(output.Contains("quests: 1 claimed in warm-up, panel showing 'bench-wait', XP bar at level 1", StringComparison.Ordinal), output + error);
            // Chases and blows may be zero here; only the 30 bandits and 10 sharks are fixed.
            Assert.Matches(@"hazards: [\d.]+ of 30 bandits chasing on average, \d+ blows landed while measured, [\d.]+ of 10 sharks chasing on average", output);
            Assert.Matches(@"wood stored in huts while measured: [1-9]\d*, planks made: [1-9]\d*", output);
        }
        finally
        {
            // The test only builds the path and leaves creating the folder to the run, so the
            // check keeps a missing folder from throwing here and hiding the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_grown_forest_gathers_as_much_per_chopper_as_the_small_one()
    {
        // The figures at K times the content only compare when each chopper does the same work at every size.
        double small = WoodPerChopper(1), grown = WoodPerChopper(4);
        // The grown forest may differ by 4 percent either way: if the small one gives 10 wood per
        // chopper, the other must give 9.6 to 10.4.
        Assert.InRange(grown / small, 0.96, 1.04);
    }

    /// <summary>
    /// Divides the wood total by the chopper count, both read from the run's own output, so no
    /// chopper count is assumed for a scale: 200 wood from 50 choppers gives 4. Seed and frame
    /// count are the same at each scale, which leaves scale as the only bench setting that differs.
    /// </summary>
    private static double WoodPerChopper(int scale)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-logic-scale-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, error) = CommandLineTests.Run("--headless", "--bench-logic", "--scale", scale.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--frames", "600", "--seed", "5", "--data-dir", dir);
            Assert.True(code == 0, error);
            var choppers = System.Text.RegularExpressions.Regex.Match(output, @"(\d+) choppers,");
            var wood = System.Text.RegularExpressions.Regex.Match(output, @"wood gathered while measured: (\d+)");
            Assert.True(choppers.Success && wood.Success, output);
            // The wood is parsed as a double so that the division keeps its fraction.
            return double.Parse(wood.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / int.Parse(choppers.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void The_render_bench_draws_the_render_stress_scene_and_prints_its_summary()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-render-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shot = Path.Combine(dir, "stress.png");
            var (code, output) = WindowTests.RunDesktop($"--bench-render --frames 30 --data-dir \"{dir}\" --screenshot \"{shot}\"");
            Assert.True(code == 0, output);
            Assert.Matches(@"render bench: \d+x\d+, 30 frames after 60 warm-up frames", output);
            // Three digits with no leading zero, and no anchor after them, means at least 100
            // objects drawn; an almost empty scene fails.
            Assert.Matches(@"draw calls per frame \d+ \(mesh draws incl. shadow pass \d+\), objects drawn [1-9]\d\d", output);
            Assert.Matches(@"render bench summary: median [\d.]+ ms, p95 [\d.]+ ms, draw calls per frame \d+", output);
            Assert.True(File.Exists(shot), output);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
