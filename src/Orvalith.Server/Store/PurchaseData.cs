using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvalith.Server.Store;

/// <summary>What a receipt says was bought: the text the store signs.</summary>
public sealed record PurchaseData
{
    [JsonPropertyName("orderId")] public string OrderId { get; init; } = "";
    [JsonPropertyName("productId")] public string ProductId { get; init; } = "";
    [JsonPropertyName("playerId")] public string PlayerId { get; init; } = "";
    [JsonPropertyName("purchaseTime")] public long PurchaseTime { get; init; }
    [JsonPropertyName("purchaseToken")] public string PurchaseToken { get; init; } = "";

    private static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        MaxDepth = 4,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads purchase data; null when it is not an object with every key as a non-empty value.</summary>
    public static PurchaseData? TryParse(string json)
    {
        try
        {
            var data = JsonSerializer.Deserialize<PurchaseData>(json, Options);
            return data is { OrderId.Length: > 0, ProductId.Length: > 0, PlayerId.Length: > 0, PurchaseToken.Length: > 0, PurchaseTime: > 0 } ? data : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
