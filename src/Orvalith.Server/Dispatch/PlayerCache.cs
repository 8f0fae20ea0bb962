using System.Collections.Concurrent;
using System.Diagnostics;
using Orvalith.Server.Players;

namespace Orvalith.Server.Dispatch;

/// <summary>
/// The players who are playing: for each, the last committed document and the aggregate decoded from
/// it, so an event costs only the rule and the save. Events of one player run one at a time through
/// the slot's gate. Players idle longer than the idle time are dropped (a sweep runs every few
/// seconds), so connected but idle players hold no aggregate in memory. A stale slot (another server
/// process saved meanwhile) is caught by the version check and reloaded.
/// </summary>
public sealed class PlayerCache : IDisposable
{
    private readonly ConcurrentDictionary<string, PlayerSlot> _slots = new(StringComparer.Ordinal);
    private readonly Timer _sweep;
    private readonly TimeSpan _idle;

    public PlayerCache() : this(TimeSpan.FromSeconds(30))
    {
    }

    public PlayerCache(TimeSpan idle)
    {
        _idle = idle;
        var period = TimeSpan.FromSeconds(Math.Clamp(idle.TotalSeconds / 3, 1, 10));
        _sweep = new Timer(_ => Sweep(), null, period, period);
    }

    /// <summary>Players held in memory.</summary>
    public int Count => _slots.Count;

    /// <summary>The slot of a player, created empty when missing.</summary>
    public PlayerSlot Slot(string userId)
    {
        var slot = _slots.GetOrAdd(userId, static _ => new PlayerSlot());
        slot.Touch();
        return slot;
    }

    /// <summary>Drops the player's slot (they left).</summary>
    public void Remove(string userId)
    {
        if (_slots.TryGetValue(userId, out var slot) && slot.Gate.Wait(0))
        {
            try
            {
                _slots.TryRemove(new KeyValuePair<string, PlayerSlot>(userId, slot));
                slot.Clear();
            }
            finally
            {
                slot.Gate.Release();
            }
        }
    }

    /// <summary>
    /// Makes the next event of the player read the store again (the player signed in, possibly after
    /// playing through another server process).
    /// </summary>
    public void Invalidate(string userId)
    {
        if (_slots.TryGetValue(userId, out var slot))
        {
            slot.Stale = true;
        }
    }

    /// <summary>Drops the slots not used within the idle time; returns how many.</summary>
    public int Sweep()
    {
        var removed = 0;
        foreach (var (userId, slot) in _slots)
        {
            if (slot.IdleFor < _idle || !slot.Gate.Wait(0))
            {
                continue;
            }
            try
            {
                if (slot.IdleFor >= _idle && _slots.TryRemove(new KeyValuePair<string, PlayerSlot>(userId, slot)))
                {
                    slot.Clear();
                    removed++;
                }
            }
            finally
            {
                slot.Gate.Release();
            }
        }
        return removed;
    }

    public void Dispose() => _sweep.Dispose();
}

/// <summary>One player's cached state. Touch only while holding <see cref="Gate"/>.</summary>
public sealed class PlayerSlot
{
    private long _lastUsed = Stopwatch.GetTimestamp();

    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>The document as last committed (or loaded), or null when it must be loaded.</summary>
    public PlayerDocument? Committed { get; set; }

    /// <summary>The aggregate equal to <see cref="Committed"/>, or null when it must be decoded.</summary>
    public PlayerAggregate? Live { get; set; }

    /// <summary>Set from outside the gate when the slot must be reloaded before its next use.</summary>
    public volatile bool Stale;

    internal TimeSpan IdleFor => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastUsed));

    internal void Touch() => Interlocked.Exchange(ref _lastUsed, Stopwatch.GetTimestamp());

    /// <summary>Forgets everything, so the next use reloads from the store.</summary>
    public void Clear()
    {
        Committed = null;
        Live = null;
    }
}
