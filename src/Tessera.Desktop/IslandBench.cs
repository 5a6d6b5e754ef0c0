using System.Diagnostics;
using System.Numerics;
using TarnGames.TileSystem;
using Tessera.Engine.Raylib;
using Tessera.Engine.Runtime;

namespace Tessera.Desktop;

/// <summary>
/// Frame times of the finished main island in the window: once the island of a finished save has loaded and settled,
/// the camera sweeps over it from the grove to the lighthouse and back while every frame is timed whole (logic,
/// drawing, the swap), unthrottled. Prints the median and 95th percentile and the draw calls.
/// </summary>
public sealed class IslandBench
{
    public const int SettleFrames = 120;
    public const int MeasuredFrames = 600;

    private readonly Stopwatch _clock = new();
    private readonly double[] _times = new double[MeasuredFrames];
    private readonly List<Tile> _tiles = new();
    private int _frame = -1;
    private int _maxDraws;

    /// <summary>Called once a frame before drawing; false when the bench is over, with the run's exit code.</summary>
    public bool Frame(World world, RaylibRenderer renderer, RaylibUiRenderer ui, TextWriter output, TextWriter error, out int result)
    {
        result = 0;
        var scene = world.Scenes.ActiveScene;
        if (_frame < 0)
        {
            if (scene == null || scene.Name != "main-island" || world.Scenes.IsLoading) return true;
            foreach (var root in scene.Roots) root.GetComponentsInChildren(_tiles, includeInactive: true);
            int open = 0;
            foreach (var t in _tiles)
                if (!t.IsBought) open++;
            if (open > 0)
            {
                error.WriteLine($"tessera: --bench-island needs a finished island; {open} of {_tiles.Count} tiles are not bought in this save (make one with --headless --autoplay --frames 400000 --data-dir DIR).");
                result = 1;
                return false;
            }
            _frame = 0;
        }
        _frame++;
        if (_frame > SettleFrames)
        {
            int i = _frame - SettleFrames - 1;
            if (i > 0)
            {
                _times[i - 1] = _clock.Elapsed.TotalMilliseconds;
                _maxDraws = Math.Max(_maxDraws, renderer.DrawCalls + ui.DrawCalls);
            }
            if (i == MeasuredFrames)
            {
                Report(output, renderer);
                return false;
            }
            // West to east over the island and back, weaving north and south.
            float t = (float)i / MeasuredFrames;
            float x = -4f + 35f * (1f - MathF.Abs(1f - 2f * t));
            float z = 8f + 5f * MathF.Sin(t * MathF.PI * 6f);
            WindowHost.HoldCameraAt(world, new Vector3(x, 16f, z));
        }
        _clock.Restart();
        return true;
    }

    private void Report(TextWriter output, RaylibRenderer renderer)
    {
        var times = new double[MeasuredFrames - 1];
        Array.Copy(_times, times, times.Length);
        Array.Sort(times);
        double median = times[times.Length / 2];
        double p95 = times[Math.Min(times.Length - 1, (int)(times.Length * 0.95))];
        output.WriteLine($"island bench: {_tiles.Count} tiles, all bought; {times.Length} frames after {SettleFrames} to settle: median {median:0.00} ms, p95 {p95:0.00} ms, at most {_maxDraws} draw calls, {renderer.InstancesDrawn} instances in the last frame");
    }
}
