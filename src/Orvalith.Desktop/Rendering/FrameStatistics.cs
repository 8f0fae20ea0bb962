using System.Globalization;

namespace Orvalith.Desktop.Rendering;

/// <summary>
/// Per-frame timings kept for the summary printed at exit of a measured run: the whole frame, the
/// engine's tick and the renderer's share, and the draw calls of the last frame.
/// </summary>
public sealed class FrameStatistics
{
    private readonly List<double> _frame = new(4096);
    private readonly List<double> _tick = new(4096);
    private readonly List<double> _render = new(4096);

    public int DrawCalls { get; set; }
    public int DrawCommands { get; set; }

    /// <summary>Frames kept at most (an hour at 60 fps); a longer run summarises its first hour.</summary>
    public const int MaxFrames = 216_000;

    public void Add(double frameMs, double tickMs, double renderMs)
    {
        if (_frame.Count >= MaxFrames) return;
        _frame.Add(frameMs);
        _tick.Add(tickMs);
        _render.Add(renderMs);
    }

    public int Count => _frame.Count;

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public string Summary()
    {
        double frame = Median(_frame);
        return string.Create(CultureInfo.InvariantCulture,
            $"Frames: {Count}, median frame {frame:0.00} ms ({(frame > 0 ? 1000 / frame : 0):0.0} fps), median engine tick {Median(_tick):0.00} ms, median render {Median(_render):0.00} ms, last frame {DrawCommands} draw commands in {DrawCalls} draw calls");
    }
}
