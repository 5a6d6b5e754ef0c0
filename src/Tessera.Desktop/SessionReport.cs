using ScottPlot;
using TarnGames.Analytics;

namespace Tessera.Desktop;

/// <summary>
/// The pacing chart of one session from the event log: minutes of play across, what the wallet held as lines,
/// tiles bought and quests claimed as running counts with a mark each, level-ups as dashed verticals. A tuning
/// tool: the main island should take a new player 60 to 90 minutes.
/// </summary>
public static class SessionReport
{
    // What a new player should take for the whole main island.
    private static readonly (int From, int To) PacingGoalMinutes = (60, 90);

    // The resources' lines, in colours the marks (brown tiles, violet quests, black levels) never use.
    private static readonly Color[] LineColors =
    [
        Color.FromHex("#1F77B4"), Color.FromHex("#FF7F0E"), Color.FromHex("#2CA02C"), Color.FromHex("#D62728"),
        Color.FromHex("#17BECF"), Color.FromHex("#BCBD22"), Color.FromHex("#E377C2"), Color.FromHex("#7F7F7F"),
    ];

    // XP climbs for the whole session and would flatten every other line; the level-ups show it instead.
    private const string LeftOut = "xp";

    /// <summary>Charts <paramref name="session"/> (or the last session in the log) into a PNG; 0 on success, 1 when there is nothing to chart.</summary>
    public static int Write(IReadOnlyList<string> logFiles, string pngPath, string? session, TextWriter output, TextWriter error)
    {
        if (logFiles.Count == 0)
        {
            error.WriteLine("tessera: no event log to chart (analytics.jsonl is missing; is the analytics setting off?).");
            return 1;
        }
        List<AnalyticsLogEntry> all;
        int skipped;
        try
        {
            all = AnalyticsLogReader.Read(logFiles, out skipped);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessera: the event log '{logFiles[^1]}' cannot be read: {e.Message}");
            return 1;
        }
        if (skipped > 0) error.WriteLine($"tessera: {skipped} line(s) of the event log do not parse (a game ended mid-write?); left out.");
        session ??= all.Count > 0 ? all[^1].Session : null;
        var entries = all.FindAll(e => e.Session == session);
        if (entries.Count == 0)
        {
            error.WriteLine($"tessera: the event log '{logFiles[^1]}' holds no events of a session to chart.");
            return 1;
        }

        var plot = Draw(entries, out var summary);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(pngPath));
            if (folder != null) Directory.CreateDirectory(folder);
            plot.SavePng(pngPath, 1400, 800);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessera: the session report '{pngPath}' cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine($"session report: {pngPath} ({summary})");
        return 0;
    }

    private static Plot Draw(List<AnalyticsLogEntry> entries, out string summary)
    {
        var plot = new Plot();
        double start = entries[0].PlaySeconds;
        double Minutes(AnalyticsLogEntry e) => (e.PlaySeconds - start) / 60.0;

        var resources = new List<string>();
        foreach (var e in entries)
            if (e.Event == "resource_held" && e.Resource is { } r && r != LeftOut && !resources.Contains(r)) resources.Add(r);
        double held = 1;
        int drawn = 0;
        foreach (string id in resources)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            foreach (var e in entries)
            {
                if (e.Event != "resource_held" || e.Resource != id) continue;
                xs.Add(Minutes(e));
                ys.Add(e.Amount);
            }
            // A kind never held in this session (gems before the caves) only crowds the legend.
            if (ys.TrueForAll(y => y == 0)) continue;
            foreach (double y in ys) held = Math.Max(held, y);
            var line = plot.Add.ScatterLine(xs.ToArray(), ys.ToArray());
            line.Color = LineColors[drawn++ % LineColors.Length];
            line.LegendText = id + " held";
            line.LineWidth = 2;
        }

        double end = Minutes(entries[^1]);
        var tiles = Running(entries, e => e.Event == "progression" && e.Status == "Start" && e.Progression is ["tile_buy", ..], Minutes);
        var quests = Running(entries, e => e.Event == "progression" && e.Status == "Complete" && e.Progression is ["quest", ..], Minutes);
        AddSteps(plot, tiles, end, "tiles bought (right axis)", Colors.SaddleBrown, MarkerShape.FilledSquare);
        AddSteps(plot, quests, end, "quests claimed (right axis)", Colors.DarkViolet, MarkerShape.FilledDiamond);

        // A level is a value, not a count: its step sits at the level reached, with a faint line down to the time axis.
        var levels = (xs: new List<double>(), ys: new List<double>());
        foreach (var e in entries)
        {
            if (e.Event != "level_reached") continue;
            levels.xs.Add(Minutes(e));
            levels.ys.Add(e.Level);
            var v = plot.Add.VerticalLine(Minutes(e));
            v.LinePattern = LinePattern.Dashed;
            v.Color = Colors.Black.WithAlpha(0.3);
            v.LineWidth = 1;
        }
        AddSteps(plot, levels, end, "level reached (right axis)", Colors.Black, MarkerShape.FilledTriangleUp);

        plot.Title($"Session {entries[0].Session[..8]}: {tiles.xs.Count} tiles, {quests.xs.Count} quests, {levels.xs.Count} level-ups in {end:0.0} min of play"
            + $" (goal: the main island in {PacingGoalMinutes.From}-{PacingGoalMinutes.To} min)");
        plot.XLabel("minutes of play");
        plot.YLabel("resources held");
        plot.Axes.Right.Label.Text = "tiles bought / quests claimed / level";
        // Counts are whole: no half quests on their axis.
        plot.Axes.Right.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.SetLimitsX(0, Math.Max(1, end));
        // Both counts and amounts start at 0 on their axes, with headroom for the marks at the top.
        plot.Axes.SetLimitsY(0, held * 1.1, plot.Axes.Left);
        double top = Math.Max(tiles.xs.Count, quests.xs.Count);
        foreach (double level in levels.ys) top = Math.Max(top, level);
        plot.Axes.SetLimitsY(0, top + 1, plot.Axes.Right);
        // Below the chart, where it hides no data.
        plot.ShowLegend(Edge.Bottom);
        summary = $"{tiles.xs.Count} tiles bought, {quests.xs.Count} quests claimed, {levels.xs.Count} levels reached over {end:0.0} minutes";
        return plot;
    }

    private static (List<double> xs, List<double> ys) Running(List<AnalyticsLogEntry> entries, Predicate<AnalyticsLogEntry> match, Func<AnalyticsLogEntry, double> minutes)
    {
        var xs = new List<double>();
        var ys = new List<double>();
        foreach (var e in entries)
        {
            if (!match(e)) continue;
            xs.Add(minutes(e));
            ys.Add(xs.Count);
        }
        return (xs, ys);
    }

    /// <summary>A value that changes at marked moments and holds until the next, drawn to the session's end.</summary>
    private static void AddSteps(Plot plot, (List<double> xs, List<double> ys) series, double end, string label, Color color, MarkerShape marker)
    {
        if (series.xs.Count == 0) return;
        double[] xs = [.. series.xs, Math.Max(end, series.xs[^1])];
        double[] ys = [.. series.ys, series.ys[^1]];
        var line = plot.Add.ScatterLine(xs, ys);
        line.ConnectStyle = ConnectStyle.StepHorizontal;
        line.Color = color;
        line.LineWidth = 1.5f;
        line.Axes.YAxis = plot.Axes.Right;
        var marks = plot.Add.ScatterPoints(series.xs.ToArray(), series.ys.ToArray());
        marks.Color = color;
        marks.MarkerShape = marker;
        marks.MarkerSize = 9;
        marks.LegendText = label;
        marks.Axes.YAxis = plot.Axes.Right;
    }
}
