using Orvalith.Data.Players;

namespace Orvalith.Game.Ui;

/// <summary>The device store's purchases as the shop needs them (the social and purchase component brings one).</summary>
public interface IPurchaseManager
{
    /// <summary>The localised price of a product, or null when the store has not told it.</summary>
    string? GetLocalPrice(string productId);

    /// <summary>Buys a product; <paramref name="onSuccess"/> runs once the server has granted it, with its answer.</summary>
    void PurchaseItem(string productId, Action<ResponseData> onSuccess);
}

/// <summary>The purchase manager of this device; null where real-money purchases are not offered.</summary>
public static class PurchaseManagers
{
    public static IPurchaseManager? Current { get; set; }

    /// <summary>The iOS product id on iOS, the Google Play product id anywhere else.</summary>
    public static string ProductId(Orvalith.Data.Items.Item item) =>
        OperatingSystem.IsIOS() ? item.iosAppStoreProductId : item.googlePlayProductId;
}
