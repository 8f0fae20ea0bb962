/*
 * Gathers answer times and outcome counts from clients running in parallel, using concurrent
 * collections and a volatile switch. Nothing is kept while Recording is false, so a caller can
 * leave out a warm-up.
 */
using System.Collections.Concurrent;

namespace Orvalith.Load;

/// <summary>Answer times and outcomes, per event, collected from all clients.</summary>
public sealed class LatencyStats
{
    private readonly ConcurrentBag<double> _all = new();
    private readonly ConcurrentDictionary<string, int> _outcomes = new();
    private volatile bool _recording;

    public bool Recording { get => _recording; set => _recording = value; }

    public void Record(string eventKey, double ms, string? errorCode)
    {
        if (!_recording)
        {
            return;
        }
        _all.Add(ms);
        _outcomes.AddOrUpdate($"{eventKey} {(errorCode is null ? "ok" : errorCode)}", 1, (_, n) => n + 1);
    }

    public int Count => _all.Count;

    /// <summary>
    /// Nearest-rank percentile over a sorted copy: with 10 samples, p = 50 gives the fifth and p =
    /// 95 gives index ceil(9.5) - 1 = 9, the largest. Without samples it returns 0.
    /// </summary>
    public double Percentile(double p)
    {
        var sorted = _all.ToArray();
        if (sorted.Length == 0)
        {
            return 0;
        }
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public IEnumerable<KeyValuePair<string, int>> Outcomes => _outcomes.OrderBy(k => k.Key, StringComparer.Ordinal);

    /// <summary>
    /// Relies on the key format of Record, where a success ends in " ok".
    /// </summary>
    public int Errors => _outcomes.Where(k => !k.Key.EndsWith(" ok", StringComparison.Ordinal)).Sum(k => k.Value);
}
