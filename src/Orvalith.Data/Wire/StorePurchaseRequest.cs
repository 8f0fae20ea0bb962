namespace Orvalith.Data.Wire;

/// <summary><c>storePurchase</c>: buys one product; the answer carries the store's signed receipt.</summary>
public sealed record StorePurchaseRequest : WireRequest
{
    public override string Op => WireOps.StorePurchase;

    public string ProductId { get; init; } = "";
}
