using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvalith.Server.Players;

/// <summary>Turns aggregates into stored documents and back.</summary>
public static class PlayerAggregateCodec
{
    private static readonly JsonNodeOptions NodeOptions = new();
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>Reads a fresh aggregate from a document; each call gives an independent copy.</summary>
    public static PlayerAggregate Decode(PlayerDocument document) =>
        new(document.UserId, document.Version, Parse(document.Profile, "profile"), Parse(document.Base, "base"),
            Parse(document.Army, "army"), Parse(document.ServerState, "serverState"));

    /// <summary>Writes the aggregate as a document at the aggregate's version.</summary>
    public static PlayerDocument Encode(PlayerAggregate aggregate, double updatedAt) =>
        new(aggregate.UserId, aggregate.Version, aggregate.DisplayName, aggregate.Profile.ToJsonString(),
            aggregate.Base.ToJsonString(), aggregate.Army.ToJsonString(), aggregate.ServerState.ToJsonString(), updatedAt);

    private static JsonObject Parse(string text, string part)
    {
        try
        {
            return JsonNode.Parse(text, NodeOptions, DocumentOptions) as JsonObject
                ?? throw new InvalidDataException($"Stored player {part} is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Stored player {part} is not valid JSON: {e.Message}", e);
        }
    }
}
