using Orvalith.Server.Assets;
using Orvalith.Server.Players;

namespace Orvalith.Server.Dispatch;

/// <summary>What a handler may use while it applies one event.</summary>
public sealed class EventContext
{
    public EventContext(string eventKey, PlayerAggregate player, IServerClock clock, GameContent content, IAssetIndex assets)
    {
        EventKey = eventKey;
        Player = player;
        Clock = clock;
        Now = clock.Now;
        Content = content;
        Assets = assets;
    }

    /// <summary>The event being handled (the purchase request uses <c>buyVirtualGoods</c>).</summary>
    public string EventKey { get; }

    /// <summary>The player's aggregate, a private copy: change it freely, it is saved only on success.</summary>
    public PlayerAggregate Player { get; }

    public string UserId => Player.UserId;

    /// <summary>The server clock.</summary>
    public IServerClock Clock { get; }

    /// <summary>The server time when the event started, milliseconds since 1970 UTC; one event sees one instant.</summary>
    public double Now { get; }

    /// <summary>The loaded game content (catalogue, store, badges, starting base).</summary>
    public GameContent Content { get; }

    /// <summary>The downloadable asset bundles and their absolute URLs.</summary>
    public IAssetIndex Assets { get; }

    /// <summary>
    /// A store order this event grants. It is recorded in the same transaction that saves the player; an
    /// order redeemed before makes the event fail with nothing saved.
    /// </summary>
    public Storage.RedeemedOrder? RedeemsOrder { get; set; }
}
