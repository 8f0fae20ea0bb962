namespace Orvalith.Data.Wire;

/// <summary>
/// <c>redeemPurchase</c>: hands in a receipt (the signed purchase data and its signature); the server checks
/// it and grants what was bought, once per order.
/// </summary>
public sealed record RedeemPurchaseRequest : WireRequest
{
    /// <summary>Longest purchase data and signature texts accepted.</summary>
    public const int MaxPurchaseDataLength = 4096;
    public const int MaxSignatureLength = 512;

    public override string Op => WireOps.RedeemPurchase;

    /// <summary>The purchase data exactly as the store signed it (JSON text).</summary>
    public string PurchaseData { get; init; } = "";

    /// <summary>The store's signature of <see cref="PurchaseData"/>, base64.</summary>
    public string Signature { get; init; } = "";
}
