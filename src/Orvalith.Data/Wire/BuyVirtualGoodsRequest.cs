namespace Orvalith.Data.Wire;

/// <summary><c>buyVirtualGoods</c>: buys a store item with an in-game currency.</summary>
public sealed record BuyVirtualGoodsRequest : WireRequest
{
    public override string Op => WireOps.BuyVirtualGoods;

    public string ShortCode { get; init; } = "";

    /// <summary>"gold", "gas" or "gem".</summary>
    public string CurrencyShortCode { get; init; } = "";

    public long Quantity { get; init; } = 1;
}
