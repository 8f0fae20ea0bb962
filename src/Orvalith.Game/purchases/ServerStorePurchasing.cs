/*
 * Sells products through the game server and reports outcomes to the listener given at set-up.
 * Initialize stores that listener and loads the catalogue, which later supplies prices and sheet
 * titles. InitiatePurchase then runs in steps: payment sheet, server order, entry in the pending
 * table, and the listener's ProcessPurchase. ConfirmPendingPurchase takes the entry out again.
 * Initialize has to come first, since without a listener a purchase is only logged and dropped.
 */
using System.Text.Json.Nodes;
using Orvalith.Data.Wire;
using Orvalith.Game.Backend.Service;

namespace Orvalith.Game.Purchases;

/// <summary>
/// The desktop's purchase service: products and prices come from the game server's store, a purchase is
/// confirmed on our own payment sheet and issued by the server with a signed receipt. One purchase runs at a
/// time; completed purchases stay pending until the game confirms them.
/// </summary>
public sealed class ServerStorePurchasing : IStorePurchasing
{
    public const string UserCancelled = "UserCancelled";
    public const string ExistingPurchasePending = "ExistingPurchasePending";
    public const string SandboxNote = "Test purchase: the sandbox store charges nothing.";
    public const string PaidNote = "Charged to your account with the game's store.";

    private readonly Func<GameService?> _service;
    private readonly IStoreSheet _sheet;
    private readonly Action<string> _log;
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StorePurchase> _pending = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    /// <summary>
    /// True from just before the sheet opens until it is cancelled, the service turns out to be
    /// missing, or the server answers. It is cleared before the listener is told, so a listener may
    /// start the next purchase from inside its callback.
    /// </summary>
    private bool _purchasing;
    private bool _sandbox;

    public ServerStorePurchasing(Func<GameService?> service, IStoreSheet sheet, Action<string> log)
    {
        _service = service;
        _sheet = sheet;
        _log = log;
    }

    /// <summary>Purchases completed and not yet confirmed.</summary>
    public IReadOnlyCollection<StorePurchase> Pending => _pending.Values;

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        // Stored ahead of the checks, so a purchase tried after a failed set-up still has a
        // listener to report to.
        _listener = listener;
        var service = _service();
        if (service is null)
        {
            listener.OnInitializeFailed("The game server cannot be reached.");
            return;
        }
        if (products.Count == 0)
        {
            listener.OnInitializeFailed("No products to sell.");
            return;
        }
        service.StoreProducts(products.Select(p => p.id), result =>
        {
            if (result.HasErrors)
            {
                listener.OnInitializeFailed(Reason(result));
                return;
            }
            var answer = WireCodec.FromScriptData<StoreProductsResult>(result.ScriptData);
            // Emptied only once a good answer is in, so a failed repeat of the set-up keeps the
            // earlier products and prices.
            _products.Clear();
            _sandbox = answer.Sandbox;
            foreach (var product in answer.Products)
            {
                _products[product.ProductId] = product;
            }
            if (answer.Unavailable.Count > 0)
            {
                _log("The store does not sell: " + string.Join(", ", answer.Unavailable));
            }
            listener.OnInitialized();
        });
    }

    public string? LocalizedPrice(string productId) => _products.TryGetValue(productId, out var p) ? p.LocalizedPrice : null;

    public void InitiatePurchase(string productId)
    {
        var listener = _listener;
        if (listener is null)
        {
            _log($"The store was never set up; {productId} cannot be bought.");
            return;
        }
        if (_purchasing)
        {
            listener.OnPurchaseFailed(productId, ExistingPurchasePending);
            return;
        }
        _purchasing = true;
        // A product missing from the catalogue is not refused here: the sheet shows its id as the
        // title and an empty price, and "Buy" still sends it to the server.
        var known = _products.GetValueOrDefault(productId);
        _sheet.Show(known?.Title ?? productId, known?.LocalizedPrice ?? "", _sandbox ? SandboxNote : PaidNote, buy =>
        {
            if (!buy)
            {
                _purchasing = false;
                listener.OnPurchaseFailed(productId, UserCancelled);
                return;
            }
            // Asked for again at "Buy", because the service may have gone since set-up or while
            // the sheet was open.
            var service = _service();
            if (service is null)
            {
                _purchasing = false;
                listener.OnPurchaseFailed(productId, "The game server cannot be reached.");
                return;
            }
            service.StorePurchase(productId, result =>
            {
                _purchasing = false;
                if (result.HasErrors)
                {
                    listener.OnPurchaseFailed(productId, Reason(result));
                    return;
                }
                var issued = WireCodec.FromScriptData<StorePurchaseResult>(result.ScriptData);
                var purchase = new StorePurchase(issued.ProductId, issued.OrderId, issued.Receipt);
                // Must precede ProcessPurchase: InappManager confirms within that call, and adding
                // the entry afterwards would leave a confirmed purchase pending.
                _pending[purchase.transactionId] = purchase;
                listener.ProcessPurchase(purchase);
            });
        });
    }

    /// <summary>
    /// Matches by transaction id alone; an unknown or already confirmed id changes nothing.
    /// </summary>
    public void ConfirmPendingPurchase(StorePurchase purchase) => _pending.Remove(purchase.transactionId);

    /// <summary>
    /// Errors of {"message":"Sold out"} give "Sold out"; a missing or non-text message, as in
    /// {"message":5}, gives the whole JSON text.
    /// </summary>
    private static string Reason(ServiceResult result) =>
        result.Errors["message"] is JsonValue m && m.TryGetValue<string>(out var text) ? text : result.Errors.ToJsonString();
}
