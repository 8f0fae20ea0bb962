/*
 * Sells gem packs through signed receipts, with the loaded signing key acting as the on/off switch
 * for listing, buying and redeeming. Purchase signs a small JSON text and hands it back inside a
 * receipt without recording anything in the player store. RedeemAsync later receives that JSON
 * text and its signature, checks both, and runs the credit through the event dispatcher. All three
 * look products up in one map, built from the rules catalogue the first time it is needed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Wire;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Events;
using Orvalith.Server.Hosting;
using Orvalith.Server.Rules;
using Orvalith.Server.Storage;

namespace Orvalith.Server.Store;

/// <summary>
/// The real-money store: the catalogue's currency packs as products, purchases issued with a signed receipt
/// (only in sandbox mode, since no payment provider stands behind this server), and redemption of receipts:
/// the signature, the player, the product and the order id are checked, and the pack's gems are credited in
/// the same transaction that marks the order redeemed, so a receipt grants once.
/// </summary>
public sealed class StoreService : IDisposable
{
    public const string StoreName = "OrvalithStore";
    public const string NoProviderReason = "No payment provider is configured on this server; real-money purchases are not offered.";

    private readonly StoreOptions _options;
    private readonly Lazy<RulesRuntime> _rules;
    private readonly Lazy<EventDispatcher> _dispatcher;
    private readonly IPlayerStore _store;
    private readonly IServerClock _clock;
    private readonly ILogger<StoreService> _log;
    /// <summary>
    /// Built once and then kept, so a pack added to the catalogue after the first lookup is not
    /// seen by this instance.
    /// </summary>
    private readonly Lazy<Dictionary<string, Item>> _products;
    /// <summary>
    /// Null exactly when sandbox mode is off; Load either returns a key or throws, so a bad key
    /// stops construction instead of leaving the store quietly disabled.
    /// </summary>
    private readonly StoreSigningKey? _key;

    // The rules (and with them the content) are taken on first use, as the event handlers take them.
    public StoreService(IOptions<StoreOptions> options, ServerOptions server, IServiceProvider services,
        IPlayerStore store, IServerClock clock, ILogger<StoreService> log)
    {
        _options = options.Value;
        _rules = new Lazy<RulesRuntime>(() => (RulesRuntime)services.GetService(typeof(RulesRuntime))!);
        _dispatcher = new Lazy<EventDispatcher>(() => (EventDispatcher)services.GetService(typeof(EventDispatcher))!);
        _store = store;
        _clock = clock;
        _log = log;
        _products = new Lazy<Dictionary<string, Item>>(() => CurrencyPacks(_rules.Value.Rules.Catalogue));
        if (_options.Sandbox)
        {
            // The path matters only when SigningKey is blank, because Load prefers the PEM text.
            // Receipts verify only against the key that signed them, so changing either setting to
            // another key makes outstanding receipts unredeemable.
            var file = string.IsNullOrWhiteSpace(_options.KeyFile) ? Path.Combine(server.DataDir, StoreSigningKey.DefaultFileName) : _options.KeyFile;
            _key = StoreSigningKey.Load(_options.SigningKey, file);
            _log.LogWarning("Store in sandbox mode: purchases are granted without payment (signing key from {Source}{Created})",
                _key.Source, _key.Created ? ", new" : "");
        }
    }

    /// <summary>Whether purchases are issued and redeemed.</summary>
    public bool Enabled => _key is not null;

    /// <summary>The receipt key's public half (PEM), or null when the store is off.</summary>
    public string? PublicKeyPem => _key?.PublicKeyPem;

    /// <summary>The store's products and their prices among <paramref name="productIds"/>.</summary>
    public EventAnswer Products(IReadOnlyList<string> productIds)
    {
        if (!Enabled)
        {
            return EventAnswer.Fail(WireErrorCodes.StoreUnavailable, NoProviderReason);
        }
        var result = new StoreProductsResult { Sandbox = _options.Sandbox };
        // A repeated id is answered once, and ids differing only in case stay separate, matching
        // the map's ordinal keys.
        foreach (var id in productIds.Distinct(StringComparer.Ordinal))
        {
            if (_products.Value.TryGetValue(id, out var kind))
            {
                result.Products.Add(new StoreProduct
                {
                    ProductId = id,
                    Title = kind.name,
                    PriceMinor = kind.price,
                    Currency = _options.Currency,
                    LocalizedPrice = PriceText(kind.price, _options.Currency),
                });
            }
            else
            {
                // An unknown id is reported beside the found products and does not fail the whole
                // request.
                result.Unavailable.Add(id);
            }
        }
        return EventAnswer.From(EventResult.Ok(WireCodec.ToScriptData(result)));
    }

    /// <summary>Issues a purchase of <paramref name="productId"/> to the player, with its signed receipt.</summary>
    public EventAnswer Purchase(string userId, string productId)
    {
        if (_key is null)
        {
            return EventAnswer.Fail(WireErrorCodes.StoreUnavailable, NoProviderReason);
        }
        if (!_products.Value.ContainsKey(productId))
        {
            return EventAnswer.Fail(WireErrorCodes.UnknownProduct, $"The store does not sell \"{Shorten(productId)}\".");
        }
        // Every field must be filled and the time above zero, or TryParse will refuse the receipt
        // at redemption. Twelve random bytes give 24 hex digits, so an order id has 28 characters
        // with its prefix; 24 bytes give a 32-character token, made URL-safe by the replacements.
        var data = new PurchaseData
        {
            OrderId = "ORV-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)),
            ProductId = productId,
            PlayerId = userId,
            PurchaseTime = (long)_clock.Now,
            PurchaseToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
        };
        // Serialized once, so the signed text and the text in the receipt are the same string;
        // serializing again for either use could change a byte and break the signature.
        var json = data.ToJson();
        // The payload is itself a JSON string inside the receipt, so a client parses twice to
        // reach "json" and "signature", and must send "json" back unchanged.
        var payload = new JsonObject { ["json"] = json, ["signature"] = _key.Sign(json) }.ToJsonString();
        var receipt = new JsonObject { ["Store"] = StoreName, ["TransactionID"] = data.OrderId, ["Payload"] = payload }.ToJsonString();
        _log.LogInformation("Store purchase {OrderId} of {ProductId} issued to player {UserId}", data.OrderId, productId, userId);
        return EventAnswer.From(EventResult.Ok(WireCodec.ToScriptData(new StorePurchaseResult { OrderId = data.OrderId, ProductId = productId, Receipt = receipt })));
    }

    /// <summary>Checks a receipt and grants its pack once; every refusal leaves the player as they were.</summary>
    public async Task<EventAnswer> RedeemAsync(string userId, string purchaseData, string signature, CancellationToken ct = default)
    {
        if (_key is null)
        {
            return EventAnswer.Fail(WireErrorCodes.StoreUnavailable, NoProviderReason);
        }
        // The signature covers the raw text, so it is checked before parsing, and no field is read
        // from text this key did not sign.
        if (!_key.Verify(purchaseData, signature))
        {
            return EventAnswer.Fail(WireErrorCodes.BadSignature, "The receipt's signature does not match its purchase data.");
        }
        var data = PurchaseData.TryParse(purchaseData);
        if (data is null)
        {
            return EventAnswer.Fail(WireErrorCodes.BadReceipt, "The purchase data lacks the order, product, player, time or token.");
        }
        if (!string.Equals(data.PlayerId, userId, StringComparison.Ordinal))
        {
            return EventAnswer.Fail(WireErrorCodes.WrongPlayer, "The purchase was made by another player.");
        }
        if (!_products.Value.TryGetValue(data.ProductId, out var kind))
        {
            return EventAnswer.Fail(WireErrorCodes.UnknownProduct, $"The store does not sell \"{Shorten(data.ProductId)}\".");
        }
        // This early look gives repeats a clear answer, but it runs before the dispatched work, so
        // two simultaneous calls can both pass it. It cannot replace the order handed over in
        // RedeemsOrder below.
        if (await _store.FindRedeemedOrderAsync(data.OrderId, ct) is not null)
        {
            return EventAnswer.Fail(WireErrorCodes.AlreadyRedeemed, $"The order \"{Shorten(data.OrderId)}\" was redeemed before; nothing was granted.");
        }
        var answer = await _dispatcher.Value.RunForPlayerAsync(userId, WireOps.RedeemPurchase, ctx => RuleEvent.Run(ctx, s =>
        {
            var gems = VirtualGoodEffect.Of(_rules.Value.Rules.Catalogue, kind, s.Base).Gems;
            if (gems <= 0)
            {
                // Thrown before the order is set or the profile credited, so a pack without gems
                // does not use up its receipt.
                throw new RuleViolation(RuleCodes.ContentError, $"{kind.name} grants no gems.");
            }
            // Only handed to the context here, not written; it must be set inside this callback so
            // that the order and the credit belong to the same run.
            ctx.RedeemsOrder = new RedeemedOrder(data.OrderId, userId, data.ProductId, data.PurchaseTime, ctx.Now);
            var response = new ResponseData { credit = Economy.Credit(s.Profile, 0, 0, gems) };
            return EventResult.Record(response);
        }), ct);
        if (!answer.IsError)
        {
            _log.LogInformation("Store order {OrderId} ({ProductId}) redeemed by player {UserId}", data.OrderId, data.ProductId, userId);
        }
        return answer;
    }

    /// <summary>The price as a player reads it: "$0.99", "€4.99", or "4.99 CHF" for other currencies.</summary>
    public static string PriceText(long minor, string currency)
    {
        // Decimal division keeps cents exact and the invariant culture fixes the dot: 499 becomes
        // "4.99" and 5 becomes "0.05".
        var amount = (minor / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        // Matching ignores case, so "usd" also gives "$", while the fallback prints the code as
        // configured: "chf" gives "4.99 chf".
        return currency.ToUpperInvariant() switch
        {
            "USD" => "$" + amount,
            "EUR" => "€" + amount,
            "GBP" => "£" + amount,
            _ => amount + " " + currency,
        };
    }

    public void Dispose() => _key?.Dispose();

    /// <summary>The currency items of the last "currencyPack" category, by their product ids.</summary>
    private static Dictionary<string, Item> CurrencyPacks(RulesCatalogue catalogue)
    {
        var products = new Dictionary<string, Item>(StringComparer.Ordinal);
        var category = catalogue.Store.CurrencyPacks();
        if (category is null)
        {
            // With no such category the map is empty, so every product id is treated as unknown.
            return products;
        }
        foreach (var entry in category.items)
        {
            // The catalogue's own item for the short code is preferred; the category's entry
            // serves when none is found.
            var kind = catalogue.Find(entry.shortCode) ?? entry;
            if (kind.type != "currency")
            {
                continue;
            }
            foreach (var id in new[] { kind.googlePlayProductId, kind.iosAppStoreProductId })
            {
                if (!string.IsNullOrEmpty(id))
                {
                    // Both platform ids lead to the same item. Assigning by index tolerates an id
                    // used twice, where Add would throw; the later item wins.
                    products[id] = kind;
                }
            }
        }
        return products;
    }

    /// <summary>
    /// Keeps caller-supplied text in error messages short: 100 characters become the first 64 plus
    /// the ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "…";
}
