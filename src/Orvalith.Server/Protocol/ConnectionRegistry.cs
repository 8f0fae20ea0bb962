using System.Collections.Concurrent;

namespace Orvalith.Server.Protocol;

/// <summary>
/// The live, authenticated connection of each player in this process. Authenticating a player ends
/// the connection it had before.
/// </summary>
public sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, GameConnection> _byUser = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<GameConnection, byte> _all = new();

    /// <summary>Open connections, authenticated or not.</summary>
    public int OpenCount => _all.Count;

    /// <summary>Players with an authenticated connection.</summary>
    public int PlayerCount => _byUser.Count;

    public void Opened(GameConnection c) => _all.TryAdd(c, 0);

    public void Closed(GameConnection c)
    {
        _all.TryRemove(c, out _);
        if (c.UserId is { } user)
        {
            _byUser.TryRemove(new KeyValuePair<string, GameConnection>(user, c));
        }
    }

    /// <summary>Makes <paramref name="c"/> the player's connection and returns the one it replaced, if any.</summary>
    public GameConnection? Claim(string userId, GameConnection c)
    {
        GameConnection? previous = null;
        _byUser.AddOrUpdate(userId, c, (_, old) =>
        {
            previous = ReferenceEquals(old, c) ? null : old;
            return c;
        });
        return previous;
    }

    /// <summary>Gives up the claim if <paramref name="c"/> still holds it.</summary>
    public void Release(string userId, GameConnection c) =>
        _byUser.TryRemove(new KeyValuePair<string, GameConnection>(userId, c));

    public GameConnection? Find(string userId) => _byUser.TryGetValue(userId, out var c) ? c : null;

    public IReadOnlyCollection<GameConnection> Snapshot() => _all.Keys.ToArray();
}
