namespace Orvalith.Data.Wire;

/// <summary>
/// The <c>code</c> values the server puts into <c>errors</c>. Event handlers add their own codes for
/// refused game actions; these are the ones of the protocol itself.
/// </summary>
public static class WireErrorCodes
{
    public const string MalformedJson = "malformedJson";
    public const string BadRequest = "badRequest";
    public const string UnknownOp = "unknownOp";
    public const string NotAuthenticated = "notAuthenticated";
    public const string AlreadyAuthenticated = "alreadyAuthenticated";
    public const string BadCredentials = "badCredentials";
    public const string InvalidToken = "invalidToken";
    public const string BadAttribute = "badAttribute";
    public const string NotAvailable = "notAvailable";
    public const string SlowDown = "slowDown";
    public const string Conflict = "conflict";
    public const string Internal = "internalError";
    public const string Unavailable = "serviceUnavailable";

    // The store's refusals.
    public const string StoreUnavailable = "storeUnavailable";
    public const string UnknownProduct = "unknownProduct";
    public const string BadReceipt = "badReceipt";
    public const string BadSignature = "badSignature";
    public const string WrongPlayer = "wrongPlayer";
    public const string AlreadyRedeemed = "alreadyRedeemed";
}
