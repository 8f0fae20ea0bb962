namespace Orvalith.Data.Wire;

/// <summary>One product the store sells, as <c>storeProducts</c> answers it.</summary>
public sealed record StoreProduct
{
    /// <summary>Longest product id a request may name.</summary>
    public const int MaxProductIdLength = 128;

    public string ProductId { get; init; } = "";

    /// <summary>The name shown on the payment sheet.</summary>
    public string Title { get; init; } = "";

    /// <summary>The price as the player reads it, e.g. "$0.99".</summary>
    public string LocalizedPrice { get; init; } = "";

    /// <summary>The price in the currency's smallest unit (cents).</summary>
    public long PriceMinor { get; init; }

    /// <summary>ISO 4217 code of the price's currency.</summary>
    public string Currency { get; init; } = "";
}

/// <summary>The answer of <c>storeProducts</c>: the products on sale and the requested ids that are not.</summary>
public sealed record StoreProductsResult
{
    public List<StoreProduct> Products { get; init; } = new();

    public List<string> Unavailable { get; init; } = new();

    /// <summary>True when purchases are test purchases that nothing is paid for.</summary>
    public bool Sandbox { get; init; }
}

/// <summary>
/// The answer of <c>storePurchase</c>. <see cref="Receipt"/> is the receipt text a store hands its app:
/// <c>{"Store": ..., "TransactionID": orderId, "Payload": "{\"json\": purchaseData, \"signature\": ...}"}</c>.
/// </summary>
public sealed record StorePurchaseResult
{
    public string OrderId { get; init; } = "";

    public string ProductId { get; init; } = "";

    public string Receipt { get; init; } = "";
}
