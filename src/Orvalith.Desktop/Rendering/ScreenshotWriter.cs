using Microsoft.Xna.Framework.Graphics;

namespace Orvalith.Desktop.Rendering;

/// <summary>
/// Reads a finished frame back from its render target and encodes it on a worker thread, so asking for a
/// screenshot costs the frame only the read-back. <see cref="WaitAll"/> is called before the program ends.
/// </summary>
public sealed class ScreenshotWriter
{
    private readonly List<Task> _pending = new();
    private readonly object _gate = new();
    private int _failures;

    /// <summary>Screenshots that could not be written (each already reported).</summary>
    public int Failures => Volatile.Read(ref _failures);

    public Action<string>? Saved { get; set; }
    public Action<string>? Failed { get; set; }

    public void Save(RenderTarget2D frame, string path)
    {
        int w = frame.Width, h = frame.Height;
        var pixels = new byte[w * h * 4];
        frame.GetData(pixels);
        // The frame is composed over an opaque clear colour; force opacity so viewers never show it see-through.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var task = Task.Run(() =>
        {
            try
            {
                PngWriter.WriteFile(path, w, h, pixels);
                Saved?.Invoke(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Interlocked.Increment(ref _failures);
                Failed?.Invoke($"screenshot {path} could not be written: {e.Message}");
            }
        });
        lock (_gate)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(task);
        }
    }

    /// <summary>Waits for screenshots still being written; false when the time ran out first.</summary>
    public bool WaitAll(TimeSpan timeout)
    {
        Task[] tasks;
        lock (_gate) tasks = _pending.ToArray();
        return Task.WaitAll(tasks, timeout);
    }
}
