using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Game.Backend;
using Orvalith.Game.Ui;

namespace Orvalith.Game.Purchases;

/// <summary>Which receipt path a purchase takes.</summary>
public enum ReceiptPlatform
{
    /// <summary>The receipt's "Payload" is redeemed as an app-store receipt.</summary>
    AppStore,

    /// <summary>The receipt's "Payload" holds the signed purchase data ("json") and its "signature".</summary>
    GooglePlay,

    /// <summary>No redemption here.</summary>
    None,
}

/// <summary>
/// Real-money purchases: registers the store's currency packs with the purchase service when it starts (after
/// the loading sequence, since it reads the loaded store catalogue), buys a pack and has its receipt redeemed
/// by the server, or hands the receipt text back for the purchase test screen. One instance for the whole
/// run, surviving scene changes; a second copy destroys itself.
/// </summary>
public sealed class InappManager : Component, IPurchaseManager, IStoreListener
{
    public const string ProductTypeCurrency = "currency";

    public static InappManager? instance { get; private set; }

    private IStorePurchasing _purchasing = null!;
    private IStorePurchasing? _controller;
    private string? _itemId;
    private Action<ResponseData>? _onSuccess;
    private Action<string>? _onReceipt;
    private bool _receiptMode;

    /// <summary>The receipt path of this platform; the desktop takes the signed-data path.</summary>
    public ReceiptPlatform platform { get; set; } = OperatingSystem.IsIOS() ? ReceiptPlatform.AppStore : ReceiptPlatform.GooglePlay;

    /// <summary>Where the loaded store catalogue is read from when the store is set up.</summary>
    public Func<StoreData?> storeSource { get; set; } = () => BackendManager.instance?.storeData;

    /// <summary>The product ids registered with the store at start.</summary>
    public IReadOnlyList<ProductDefinition> registeredProducts { get; private set; } = [];

    /// <summary>Makes the single purchase manager on an object that survives scene changes, or returns the one that exists.</summary>
    public static InappManager Create(IStorePurchasing purchasing)
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var holder = new SceneObject("InappManager") { SurvivesSceneChange = true };
        holder.AddComponent(new InappManager { _purchasing = purchasing });
        return instance!;
    }

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
        PurchaseManagers.Current = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
            if (PurchaseManagers.Current == this) PurchaseManagers.Current = null;
        }
    }

    protected override void OnStart()
    {
        if (_controller is null)
        {
            InitializePurchasing();
        }
    }

    /// <summary>Registers a consumable product per currency item of the (last) "currencyPack" category and sets the store up.</summary>
    public void InitializePurchasing()
    {
        var store = storeSource() ?? new StoreData();
        var category = store.CurrencyPacks();
        if (category is null)
        {
            Engine.Log.Info("No currency packs in the store; purchases stay unavailable.");
            return;
        }
        var products = new List<ProductDefinition>();
        foreach (var item in category.items)
        {
            if (item.type != ProductTypeCurrency) continue;
            var id = platform == ReceiptPlatform.AppStore ? item.iosAppStoreProductId : item.googlePlayProductId;
            if (!string.IsNullOrEmpty(id)) products.Add(new ProductDefinition(id));
        }
        registeredProducts = products;
        _purchasing.Initialize(this, products);
    }

    public bool IsInitialized() => _controller is not null;

    public void OnInitialized()
    {
        Engine.Log.Info("OnInitialized: PASS");
        _controller = _purchasing;
    }

    public void OnInitializeFailed(string reason) => Engine.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);

    /// <summary>Buys a product; does nothing while the store is unavailable.</summary>
    public void PurchaseItem(string itemId, Action<ResponseData> onSuccess)
    {
        if (_controller is null)
        {
            return;
        }
        ShowBusy(true);
        _itemId = itemId;
        _onSuccess = onSuccess;
        _receiptMode = false;
        _controller.InitiatePurchase(itemId);
    }

    /// <summary>Buys a product and hands back its receipt as text instead of redeeming it (the purchase test screen).</summary>
    public void PurchaseItemForReceipt(string itemId, Action<string> onSuccess)
    {
        _itemId = itemId;
        _onReceipt = onSuccess;
        _receiptMode = true;
        _purchasing.InitiatePurchase(itemId);
    }

    /// <summary>The store's price text for the product, or "0" while the store is unavailable.</summary>
    public string GetLocalPrice(string productID) => _controller?.LocalizedPrice(productID) ?? "0";

    public void ProcessPurchase(StorePurchase purchase)
    {
        Engine.Log.Info("Purchase Result");
        try
        {
            if (purchase.productId != _itemId)
            {
                Engine.Log.Info(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", purchase.productId));
                // Nothing will answer this purchase, so the busy indicator would stay up for good.
                if (!_receiptMode) ShowBusy(false);
                return;
            }
            Redeem(purchase);
        }
        finally
        {
            // Closed in the store before the server has answered, as the store expects.
            _purchasing.ConfirmPendingPurchase(purchase);
        }
    }

    public void OnPurchaseFailed(string productId, string reason)
    {
        ShowBusy(false);
        Engine.Log.Info("Purchase Failed");
        Engine.Log.Info($"Purchase of {productId} failed: {reason}");
    }

    private void Redeem(StorePurchase purchase)
    {
        switch (platform)
        {
            case ReceiptPlatform.AppStore:
            {
                var payload = PayloadOf(purchase.receipt);
                if (payload is null) { UnreadableReceipt(); return; }
                if (_receiptMode)
                {
                    _onReceipt?.Invoke("payload: " + payload);
                    return;
                }
                BackendOrNull()?.iosBuyGoodsRequest(payload, RedeemSucceeded);
                return;
            }
            case ReceiptPlatform.GooglePlay:
            {
                var payload = PayloadOf(purchase.receipt);
                JsonObject? signed = null;
                try
                {
                    signed = payload is null ? null : JsonNode.Parse(payload) as JsonObject;
                }
                catch (JsonException)
                {
                }
                if (signed?["json"] is not JsonValue data || !data.TryGetValue<string>(out var purchaseData)
                    || signed["signature"] is not JsonValue sig || !sig.TryGetValue<string>(out var signature))
                {
                    UnreadableReceipt();
                    return;
                }
                if (_receiptMode)
                {
                    _onReceipt?.Invoke("purchaseData: " + purchaseData + " - dataSignature: " + signature);
                    return;
                }
                BackendOrNull()?.googlePlayBuyGoodsRequest(signature, purchaseData, RedeemSucceeded);
                return;
            }
            default:
                Engine.Log.Info("Cannot redeem on this platform or on editor.");
                if (!_receiptMode) ShowBusy(false);
                return;
        }
    }

    private void RedeemSucceeded(ResponseData response) => _onSuccess?.Invoke(response);

    private BackendManager? BackendOrNull()
    {
        var backend = BackendManager.instance;
        if (backend is null)
        {
            Engine.Log.Error("No backend client to redeem the purchase with.");
            ShowBusy(false);
        }
        return backend;
    }

    private void UnreadableReceipt()
    {
        Engine.Log.Error("The store's receipt cannot be read; nothing was redeemed.");
        if (!_receiptMode) ShowBusy(false);
    }

    /// <summary>The receipt's "Payload" text, or null when the receipt is not JSON with one.</summary>
    private static string? PayloadOf(string receipt)
    {
        try
        {
            return JsonNode.Parse(receipt) is JsonObject o && o["Payload"] is JsonValue v && v.TryGetValue<string>(out var payload) ? payload : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void ShowBusy(bool visible) => Alerts.Presenter?.ShowLoader(visible);
}
