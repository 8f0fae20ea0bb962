using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Server.Players;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>Moves a player's records between the stored aggregate and the typed records the rules work on.</summary>
public static class PlayerStateCodec
{
    public static PlayerState Read(PlayerAggregate a) =>
        new(Read<PlayerData>(a.Profile), Read<SceneData>(a.Base), Read<TroopsData>(a.Army));

    public static void Write(PlayerState s, PlayerAggregate a)
    {
        a.Profile = ToObject(s.Profile);
        a.Base = ToObject(s.Base);
        a.Army = ToObject(s.Army);
    }

    public static PlayerAggregate NewAggregate(string userId, PlayerState s) =>
        new(userId, 0, ToObject(s.Profile), ToObject(s.Base), ToObject(s.Army), new JsonObject());

    /// <summary>A record as a JSON node, written by the records' own rules.</summary>
    public static JsonNode ToNode<T>(T value) where T : class => JsonSerializer.SerializeToNode(value, GameJson.Options)!;

    public static JsonObject ToObject<T>(T value) where T : class => ToNode(value).AsObject();

    private static T Read<T>(JsonObject node) where T : class, new()
    {
        try
        {
            return GameJson.Read<T>(node.ToJsonString());
        }
        catch (GameJsonException e)
        {
            throw new InvalidDataException($"The stored {typeof(T).Name} cannot be read: {e.Message}", e);
        }
    }
}
