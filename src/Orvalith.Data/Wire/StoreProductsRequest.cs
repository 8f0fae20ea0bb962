namespace Orvalith.Data.Wire;

/// <summary>
/// <c>storeProducts</c>: sets up the store for the given products and asks for their prices. A server that
/// sells nothing answers <see cref="WireErrorCodes.StoreUnavailable"/> with the reason.
/// </summary>
public sealed record StoreProductsRequest : WireRequest
{
    /// <summary>Most product ids one request may name.</summary>
    public const int MaxProducts = 64;

    public override string Op => WireOps.StoreProducts;

    public List<string> ProductIds { get; init; } = new();
}
