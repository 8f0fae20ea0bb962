using Orvalith.Data.Wire;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Protocol;

/// <summary>Sends push messages to players who registered the push token this server issued them.</summary>
public sealed class PushService(ConnectionRegistry registry, IPlayerStore store, IServerClock clock)
{
    /// <summary>Sends the push when the player is connected here with a registered token; returns whether it was sent.</summary>
    public async Task<bool> SendAsync(string userId, string title, string body, System.Text.Json.Nodes.JsonObject? data = null, CancellationToken ct = default)
    {
        var connection = registry.Find(userId);
        if (connection is null || !await store.HasRegisteredPushAsync(userId, ct))
        {
            return false;
        }
        var message = new PushMessage { Title = title, Body = body, Data = data ?? new(), SentAt = clock.Now };
        return await connection.SendMessageAsync(message);
    }
}
