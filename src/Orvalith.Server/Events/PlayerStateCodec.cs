using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Server.Players;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>Moves a player's records between the stored aggregate and the typed records the rules work on.</summary>
public static class PlayerStateCodec
{
    // The aggregate holds the typed records itself and every event gets its own copy, so the state can
    // work on them directly.
    public static PlayerState Read(PlayerAggregate a) => new(a.Profile, a.Base, a.Army);

    public static void Write(PlayerState s, PlayerAggregate a)
    {
        a.Profile = s.Profile;
        a.Base = s.Base;
        a.Army = s.Army;
    }

    public static PlayerAggregate NewAggregate(string userId, PlayerState s) =>
        new(userId, 0, s.Profile, s.Base, s.Army, new JsonObject());

    /// <summary>
    /// A record as a JSON node for an answer, in the compact form: fields still at a new record's value are
    /// left out and the client's reader restores them, which keeps a whole player several times smaller.
    /// </summary>
    public static JsonNode ToNode<T>(T value) where T : class => StorageJson.ToNode(value);

    public static JsonObject ToObject<T>(T value) where T : class => ToNode(value).AsObject();
}
