namespace Orvalith.Server.Storage;

/// <summary>A store order whose purchase was granted; an order id is redeemed at most once.</summary>
public sealed record RedeemedOrder(string OrderId, string UserId, string ProductId, double PurchaseTime, double RedeemedAt);

/// <summary>
/// The outcome of saving a player together with a redeemed order: the new version, or null when another
/// writer saved the player first; <see cref="AlreadyRedeemed"/> when the order was granted before. In
/// both refusals nothing was written.
/// </summary>
public readonly record struct RedeemSave(long? Version, bool AlreadyRedeemed);
