using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Server.Players;

/// <summary>Turns aggregates into stored documents (<see cref="StorageJson"/>) and back, with the game's one JSON reader.</summary>
public static class PlayerAggregateCodec
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>Reads a fresh aggregate from a document; each call gives an independent copy.</summary>
    public static PlayerAggregate Decode(PlayerDocument document)
    {
        try
        {
            return new PlayerAggregate(document.UserId, document.Version, GameJson.Read<PlayerData>(document.Profile),
                GameJson.Read<SceneData>(document.Base), GameJson.Read<TroopsData>(document.Army), ParseState(document.ServerState));
        }
        catch (GameJsonException e)
        {
            throw new InvalidDataException($"Stored player {document.UserId} is unreadable: {e.Message}", e);
        }
    }

    /// <summary>Writes the aggregate as a document at the aggregate's version.</summary>
    public static PlayerDocument Encode(PlayerAggregate aggregate, double updatedAt) =>
        new(aggregate.UserId, aggregate.Version, aggregate.DisplayName, StorageJson.Write(aggregate.Profile),
            StorageJson.Write(aggregate.Base), StorageJson.Write(aggregate.Army), aggregate.ServerState.ToJsonString(), updatedAt);

    private static JsonObject ParseState(string text)
    {
        try
        {
            return JsonNode.Parse(text, null, DocumentOptions) as JsonObject
                ?? throw new InvalidDataException("Stored server state is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Stored server state is not valid JSON: {e.Message}", e);
        }
    }
}
