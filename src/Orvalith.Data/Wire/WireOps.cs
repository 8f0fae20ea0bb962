namespace Orvalith.Data.Wire;

/// <summary>The operation names of requests (the <c>op</c> key).</summary>
public static class WireOps
{
    public const string Hello = "hello";
    public const string DeviceAuthenticate = "deviceAuthenticate";
    public const string Authenticate = "authenticate";
    public const string LogEvent = "logEvent";
    public const string BuyVirtualGoods = "buyVirtualGoods";
    public const string PushRegistration = "pushRegistration";
    public const string StoreProducts = "storeProducts";
    public const string StorePurchase = "storePurchase";
    public const string RedeemPurchase = "redeemPurchase";

    /// <summary>Every operation, in the order the protocol document lists them.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Hello, DeviceAuthenticate, Authenticate, LogEvent, BuyVirtualGoods, PushRegistration, StoreProducts, StorePurchase, RedeemPurchase];

    /// <summary>Whether the operation is accepted before the connection has authenticated.</summary>
    public static bool AllowedBeforeAuthentication(string op) =>
        op is Hello or DeviceAuthenticate or Authenticate;
}
