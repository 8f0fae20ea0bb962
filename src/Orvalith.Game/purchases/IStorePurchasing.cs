namespace Orvalith.Game.Purchases;

/// <summary>A product the game asks the store to sell; every pack is consumable (bought again and again).</summary>
public sealed record ProductDefinition(string id);

/// <summary>A purchase the store completed: its product, the store's transaction id and the receipt text.</summary>
public sealed record StorePurchase(string productId, string transactionId, string receipt);

/// <summary>What the store reports back; always called on the game's main thread.</summary>
public interface IStoreListener
{
    void OnInitialized();

    void OnInitializeFailed(string reason);

    /// <summary>A purchase completed; the listener confirms it (<see cref="IStorePurchasing.ConfirmPendingPurchase"/>) when done with it.</summary>
    void ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// The device's purchase service as the game uses it: set up with the products to sell, localised prices,
/// purchases that end in a receipt or a failure, and confirmation that closes a pending purchase.
/// </summary>
public interface IStorePurchasing
{
    /// <summary>Sets up the store; the listener hears <see cref="IStoreListener.OnInitialized"/> or the failure reason.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);

    /// <summary>The price text of a product the store knows, else null.</summary>
    string? LocalizedPrice(string productId);

    /// <summary>Starts buying a product; the result reaches the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Closes a purchase the listener has finished with.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}

/// <summary>The payment sheet a purchase is confirmed on.</summary>
public interface IStoreSheet
{
    /// <summary>
    /// Shows the product, its price and a line on how it is paid; <paramref name="closed"/> gets true for "Buy",
    /// false for "Cancel".
    /// </summary>
    void Show(string productTitle, string price, string note, Action<bool> closed);
}
