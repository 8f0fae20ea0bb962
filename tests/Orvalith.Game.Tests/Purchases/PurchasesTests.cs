/*
 * Follows a purchase from the tap to the granted gems. Some tests run the full path, with
 * InappManager over ServerStorePurchasing against a server whose sandbox store is switched on or
 * off; the others put FakePurchasing underneath to control when the store answers and with what
 * receipt. A purchase goes from the manager to the store, comes back through the listener, and is
 * either redeemed at the server or handed over as receipt text. The tests share the static alert
 * presenter and the current purchase manager.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvalith.Data.Players;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Backend;
using Orvalith.Game.Purchases;
using Orvalith.Game.Tests.Harness;
using Orvalith.Game.Ui;
using Orvalith.Server.Store;

namespace Orvalith.Game.Tests.Purchases;

/// <summary>Real-money purchases: the purchase manager over the store layer, against the server's sandbox store.</summary>
[Collection("client singletons")]
public sealed class PurchasesTests
{
    /// <summary>
    /// The sandbox store sells this pack for $0.99 and the server credits 80 gems for it.
    /// </summary>
    private const string Pouch = "orvalith.gems.pouch";

    /// <summary>
    /// With sandbox false the server has no store provider, and setting up purchases is refused.
    /// </summary>
    private static Task<ClientServerHarness> StartAsync(bool sandbox = true) =>
        ClientServerHarness.StartAsync(s => s.Configure<StoreOptions>(o => o.Sandbox = sandbox));

    /// <summary>
    /// Brings the client to a signed-in player with loaded data, which the gem counts and the
    /// server's store both need. Fails at once if authentication is refused, instead of waiting for
    /// the time limit.
    /// </summary>
    private static async Task LoadAsync(ClientServerHarness h)
    {
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var loaded = false;
        h.Backend.tryDeviceAuthenticate(() => loaded = true, () => Assert.Fail("authentication failed"));
        await h.StepUntil(() => loaded, "the loading sequence");
        h.Host.Step();
    }

    /// <summary>
    /// Reloads the player from the server before reading the gems, so a credit made only on the
    /// client would not be counted.
    /// </summary>
    private static async Task<int> ServerGemsAsync(ClientServerHarness h)
    {
        var done = false;
        h.Backend.reloadData(() => done = true);
        await h.StepUntil(() => done, "the player's data");
        h.Host.Step();
        return h.Backend.playerData.gem;
    }

    /// <summary>
    /// Compares whole messages, so a text that is merely part of a longer entry does not count.
    /// </summary>
    private static bool Logged(HeadlessHost host, string text) => host.LogRecord.Snapshot().Any(e => e.Message == text);

    [Fact]
    public async Task A_gem_pack_is_bought_on_the_sheet_and_credited_once_and_a_receipt_purchase_grants_nothing()
    {
        await using var h = await StartAsync();
        await LoadAsync(h);
        h.Host.Step();
        var gems = h.Backend.playerData.gem;
        var sheet = new StoreSheet(h.Host.Engine);
        // The backend service is passed as a function and looked up when it is needed, not when
        // the store layer is built.
        var purchasing = new ServerStorePurchasing(() => h.Backend.Service, sheet, h.Host.Engine.Log.Info);
        var manager = InappManager.Create(purchasing);
        // The product list comes from the server, so the manager becomes ready only some frames
        // after Create.
        await h.StepUntil(manager.IsInitialized, "the store");
        Assert.True(Logged(h.Host, "OnInitialized: PASS"));
        Assert.Same(manager, PurchaseManagers.Current);
        Assert.Equal("$0.99", manager.GetLocalPrice(Pouch));

        ResponseData? granted = null;
        h.Host.Step();
        manager.PurchaseItem(Pouch, r => granted = r);
        // The busy indicator must show right after the tap, before the sheet has opened.
        Assert.True(h.Alerts.LoaderVisible);
        await h.StepUntil(() => h.Host.Find(StoreSheet.BuyButtonName) is not null, "the store sheet");
        Assert.Equal("$0.99", h.Host.Find("ProductPrice")!.GetComponent<Text>()!.Value);
        Assert.Equal(ServerStorePurchasing.SandboxNote, h.Host.Find("Note")!.GetComponent<Text>()!.Value);
        h.Host.Find(StoreSheet.BuyButtonName)!.GetComponent<Button>()!.Press();
        await h.StepUntil(() => granted is not null, "the granted pack");
        Assert.Equal(80, granted!.credit.gem);
        Assert.False(h.Alerts.LoaderVisible);
        Assert.Empty(h.Alerts.Alerts);
        // Nothing may stay pending: an unconfirmed purchase would still be waiting to be
        // processed.
        Assert.Empty(purchasing.Pending);
        // Exactly 80 more on the server shows that the pack was credited, and only once.
        Assert.Equal(gems + 80, await ServerGemsAsync(h));

        string? receipt = null;
        h.Host.Step();
        // In receipt mode the caller gets the signed text and the server is not asked to redeem
        // it.
        manager.PurchaseItemForReceipt(Pouch, text => receipt = text);
        await h.StepUntil(() => sheet.Open is not null, "the store sheet");
        h.Host.Find(StoreSheet.BuyButtonName)!.GetComponent<Button>()!.Press();
        await h.StepUntil(() => receipt is not null, "the receipt");
        // The order id is random, so only its form is checked: "ORV-" and hexadecimal digits, then
        // a Base64 signature.
        Assert.Matches("^purchaseData: \\{\"orderId\":\"ORV-[0-9a-f]+\",\"productId\":\"orvalith.gems.pouch\",.*\\} - dataSignature: [A-Za-z0-9+/=]+$", receipt);
        Assert.Empty(purchasing.Pending);
        // Still 80 above the start; redeeming the second purchase as well would have made it 160.
        Assert.Equal(gems + 80, await ServerGemsAsync(h));

        // "Cancel" on the sheet: the purchase failed, nothing is granted and the busy indicator goes.
        granted = null;
        h.Host.Step();
        manager.PurchaseItem(Pouch, r => granted = r);
        await h.StepUntil(() => sheet.Open is not null, "the store sheet");
        h.Host.Find(StoreSheet.CancelButtonName)!.GetComponent<Button>()!.Press();
        h.Host.Step();
        Assert.True(Logged(h.Host, "Purchase Failed"));
        Assert.False(h.Alerts.LoaderVisible);
        Assert.Null(granted);
    }

    [Fact]
    public async Task A_server_without_a_store_leaves_purchases_unavailable_and_a_tap_does_nothing()
    {
        await using var h = await StartAsync(sandbox: false);
        await LoadAsync(h);
        h.Host.Step();
        var sheet = new RecordingSheet();
        var manager = InappManager.Create(new ServerStorePurchasing(() => h.Backend.Service, sheet, h.Host.Engine.Log.Info));
        // Readiness never comes here, so the test waits for the logged refusal instead.
        await h.StepUntil(() => Logged(h.Host, "OnInitializeFailed InitializationFailureReason:" + StoreService.NoProviderReason), "the refused set-up");

        h.Host.Step();
        manager.PurchaseItem(Pouch, _ => Assert.Fail("nothing can be bought"));
        // Gives a sheet or a busy indicator that comes late the time to appear before checking
        // that neither did.
        await h.StepFor(0.2);
        Assert.False(manager.IsInitialized());
        // "0" is the price shown while no store is available.
        Assert.Equal("0", manager.GetLocalPrice(Pouch));
        Assert.Empty(sheet.Shown);
        Assert.Equal(0, h.Alerts.LoaderShows);
    }

    /// <summary>
    /// The platform decides how the payload is read: for Google Play it is JSON holding the
    /// purchase data and its signature, for the App Store the plain receipt text.
    /// </summary>
    public static TheoryData<ReceiptPlatform, string> RefusedReceipts => new()
    {
        // Data the store never signed: the server refuses the signature.
        { ReceiptPlatform.GooglePlay, Receipt(Signed("{\"orderId\":\"ORV-1\"}", "AAAA")) },
        // This server redeems no app-store receipts.
        { ReceiptPlatform.AppStore, Receipt("ios-receipt") },
    };

    [Theory]
    [MemberData(nameof(RefusedReceipts))]
    public async Task A_refused_redemption_shows_the_failure_report_and_gives_nothing(ReceiptPlatform platform, string receipt)
    {
        await using var h = await StartAsync();
        await LoadAsync(h);
        h.Host.Step();
        var gems = h.Backend.playerData.gem;
        // The store itself completes the purchase; only the server's redemption fails, which is
        // the case under test.
        var store = new FakePurchasing { Receipt = receipt };
        var manager = InappManager.Create(store);
        manager.platform = platform;
        h.Host.Step();
        // The fake answers the set-up at once, so one frame is enough and no wait is needed.
        Assert.True(manager.IsInitialized());

        manager.PurchaseItem(Pouch, _ => Assert.Fail("a refused receipt grants nothing"));
        await h.StepUntil(() => h.Alerts.Last is not null, "the failure report");
        var alert = h.Alerts.Last!;
        Assert.Equal(("Somethig went wrong", "There is some issue in server response!", "Ok"), (alert.Title, alert.Message, alert.OkTitle));
        Assert.False(h.Alerts.LoaderVisible);
        // Closed in the store before the server answered.
        Assert.Single(store.Confirmed);
        // Asks the server, to show that the refusal changed nothing there either.
        Assert.Equal(gems, await ServerGemsAsync(h));
    }

    [Fact]
    public void A_tap_before_set_up_does_nothing_and_results_for_another_product_are_logged_ignored_and_closed()
    {
        using var host = new HeadlessHost();
        var alerts = new RecordingAlerts();
        Alerts.Presenter = alerts;
        try
        {
            // The store takes the product list but does not report ready, which holds the manager
            // in the state before set-up.
            var store = new FakePurchasing { AnswerInitialize = false };
            var manager = InappManager.Create(store);
            // Must be set before the first frame, in which the manager reads the store and
            // registers its products.
            manager.storeSource = () => StoreWith("gems.a", "gems.b");
            host.Step();
            // Only currency items of the last pack category are registered, under their Google
            // Play ids; "gems.old" and "not.a.pack" are left out.
            Assert.Equal(["gems.a", "gems.b"], store.Registered);

            manager.PurchaseItem("gems.a", _ => { });
            // Before set-up a tap must not reach the store or raise the busy indicator, which
            // nothing would take down again.
            Assert.Empty(store.Initiated);
            Assert.Equal(0, alerts.LoaderShows);
            Assert.Equal("0", manager.GetLocalPrice("gems.a"));

            // Reports ready by hand, after which prices come from the store instead of the "0"
            // fallback.
            store.Listener!.OnInitialized();
            Assert.Equal("1,99 €", manager.GetLocalPrice("gems.a"));
            // Makes the store deliver a different product from the one asked for.
            store.Product = "gems.other";
            manager.PurchaseItem("gems.a", _ => Assert.Fail("another product grants nothing"));
            Assert.Equal(["gems.a"], store.Initiated);
            Assert.True(Logged(host, "Purchase Result"));
            Assert.True(Logged(host, "ProcessPurchase: FAIL. Unrecognized product: 'gems.other'"));
            // The unknown purchase is confirmed although it grants nothing, so the store does not
            // keep it open.
            Assert.Single(store.Confirmed);
            Assert.False(alerts.LoaderVisible);

            // Receipt mode sends nothing to a server (there is no backend client here) and hands back the text.
            store.Product = "gems.b";
            store.Receipt = Receipt(Signed("{\"orderId\":\"7\"}", "c2ln"));
            string? text = null;
            manager.PurchaseItemForReceipt("gems.b", t => text = t);
            // The fake completes the purchase inside the call, so the text is there without
            // stepping a frame.
            Assert.Equal("purchaseData: {\"orderId\":\"7\"} - dataSignature: c2ln", text);
            // One confirmation from the unknown product and one from this purchase.
            Assert.Equal(2, store.Confirmed.Count);
            Assert.DoesNotContain(host.LogRecord.Snapshot(), e => e.Message.Contains("No backend client"));
        }
        finally
        {
            Alerts.Presenter = null;
        }
    }

    /// <summary>
    /// The purchase data goes in as a string, not as nested JSON, so its text comes out again
    /// character for character.
    /// </summary>
    private static string Signed(string purchaseData, string signature) =>
        new JsonObject { ["json"] = purchaseData, ["signature"] = signature }.ToJsonString();

    /// <summary>
    /// Wraps a payload in the store's outer envelope. A Google Play receipt is thus JSON in a
    /// string in JSON: Receipt(Signed("{}", "c2ln")) is read back as data "{}" and signature
    /// "c2ln".
    /// </summary>
    private static string Receipt(string payload) =>
        new JsonObject { ["Store"] = "test", ["TransactionID"] = "t1", ["Payload"] = payload }.ToJsonString();

    [Fact]
    public void The_test_screen_buys_only_with_a_product_id_and_writes_the_receipt_into_the_response_field()
    {
        using var host = new HeadlessHost();
        var store = new FakePurchasing { Receipt = Receipt(Signed("{}", "c2ln")) };
        var manager = InappManager.Create(store);
        manager.storeSource = () => StoreWith("gems.a");
        var screen = TestSceneManager.Build();
        host.Step();

        // Spaces alone count as no product id, so neither button may reach the store.
        screen.txtShortCode.Value = "  ";
        screen.GetReceipt();
        screen.Buy();
        Assert.Empty(store.Initiated);

        screen.txtShortCode.Value = "gems.a";
        screen.GetReceipt();
        Assert.Equal("purchaseData: {} - dataSignature: c2ln", screen.txtResponse.Value);
        // The field's value must also arrive in the text object that is drawn on the screen.
        Assert.Equal(screen.txtResponse.Value, host.Find("ResponseText")!.GetComponent<Text>()!.Value);
        screen.Buy();
        // One purchase from GetReceipt and one from Buy; the blank attempts added none.
        Assert.Equal(["gems.a", "gems.a"], store.Initiated);
    }

    /// <summary>Two store categories named "currencyPack" (the last one counts) and a pack that is not a currency item.</summary>
    private static StoreData StoreWith(params string[] productIds)
    {
        var store = new StoreData();
        // An earlier category of the same name, whose "gems.old" must not be registered.
        store.storeItems.Add(new StoreItem { shortCode = StoreData.CurrencyPackCategory, items = { new() { type = "currency", googlePlayProductId = "gems.old" } } });
        var packs = new StoreItem { shortCode = StoreData.CurrencyPackCategory };
        // The two platforms get different ids, so a mix-up would show in the registered list.
        foreach (var id in productIds) packs.items.Add(new() { type = "currency", googlePlayProductId = id, iosAppStoreProductId = id + ".ios" });
        packs.items.Add(new() { type = "vGood", googlePlayProductId = "not.a.pack" });
        store.storeItems.Add(packs);
        return store;
    }

    /// <summary>A store that completes every purchase at once with a given receipt.</summary>
    private sealed class FakePurchasing : IStorePurchasing
    {
        public bool AnswerInitialize = true;
        public string Receipt = "{}";
        /// <summary>
        /// When null, the purchase is for the product asked for; otherwise this id is delivered in
        /// its place.
        /// </summary>
        public string? Product;
        public IStoreListener? Listener;
        public List<string> Registered { get; } = new();
        public List<string> Initiated { get; } = new();
        public List<StorePurchase> Confirmed { get; } = new();

        /// <summary>
        /// Remembers the listener for later purchases and, unless told not to, reports ready before
        /// returning.
        /// </summary>
        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
        {
            Listener = listener;
            Registered.AddRange(products.Select(p => p.id));
            if (AnswerInitialize) listener.OnInitialized();
        }

        public string? LocalizedPrice(string productId) => "1,99 €";

        /// <summary>
        /// Needs Initialize to have run, as the result goes to its listener. It is delivered before
        /// this method returns, with transaction ids counting up from "t1".
        /// </summary>
        public void InitiatePurchase(string productId)
        {
            Initiated.Add(productId);
            Listener!.ProcessPurchase(new StorePurchase(Product ?? productId, "t" + Initiated.Count, Receipt));
        }

        public void ConfirmPendingPurchase(StorePurchase purchase) => Confirmed.Add(purchase);
    }

    /// <summary>
    /// Records the title and never calls closed, so a purchase that did reach this sheet would be
    /// neither bought nor cancelled.
    /// </summary>
    private sealed class RecordingSheet : IStoreSheet
    {
        public List<string> Shown { get; } = new();

        public void Show(string productTitle, string price, string note, Action<bool> closed) => Shown.Add(productTitle);
    }
}
