using System.Collections.Concurrent;
using Orvalith.Server.Players;

namespace Orvalith.Server.Dispatch;

/// <summary>
/// The last committed document of players who are playing, so an event needs only its save. The
/// documents are immutable and every event decodes its own copy; a stale entry (another server process
/// saved meanwhile) is caught by the version check and dropped.
/// </summary>
public sealed class PlayerCache
{
    private readonly ConcurrentDictionary<string, PlayerDocument> _documents = new(StringComparer.Ordinal);

    public int Count => _documents.Count;

    public PlayerDocument? Get(string userId) => _documents.TryGetValue(userId, out var d) ? d : null;

    /// <summary>Keeps the newer of the cached and the given document.</summary>
    public void Put(PlayerDocument document) =>
        _documents.AddOrUpdate(document.UserId, document, (_, old) => old.Version > document.Version ? old : document);

    public void Remove(string userId) => _documents.TryRemove(userId, out _);
}
