namespace Orvalith.Server.Dispatch;

/// <summary>
/// The handler of the buy-virtual-goods request (one per server). Same contract as
/// <see cref="IGameEvent"/>: a rule over the aggregate, saved by the dispatcher.
/// </summary>
public interface IVirtualGoodsPurchase
{
    /// <summary>
    /// Buys <paramref name="quantity"/> (already checked to be 1 to <see cref="MaxQuantity"/>) of the store
    /// item <paramref name="shortCode"/> with <paramref name="currencyShortCode"/> ("gold", "gas" or "gem").
    /// </summary>
    EventResult Buy(EventContext ctx, string shortCode, string currencyShortCode, int quantity);

    /// <summary>Largest quantity the protocol lets through to the handler.</summary>
    public const int MaxQuantity = 1000;
}
