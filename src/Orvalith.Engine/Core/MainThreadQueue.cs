using System.Collections.Concurrent;

namespace Orvalith.Engine;

/// <summary>
/// Work posted from any thread to run on the main thread at the start of the next frame, in posting order.
/// Server answers and other background results come in through here so game code never locks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Log _log;

    internal MainThreadQueue(Log log) => _log = log;

    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { _log.Error($"Posted work failed: {e}"); }
        }
    }
}
