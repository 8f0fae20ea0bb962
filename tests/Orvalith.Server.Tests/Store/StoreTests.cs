/*
 * Plays a shop visit over the wire: BuyAsync gets signed purchase data, RedeemAsync presents it,
 * and StoredAsync reads the player straight from the server's store to see what was really
 * written. Buying alone changes nothing stored; gems arrive only on redemption. The sandbox must
 * be switched on by a setting, and the last test covers a server without it. Signing uses a key
 * file in the server's data folder, which the tests also load to sign purchase data of their own.
 */
using System.Text.Json.Nodes;
using Orvalith.Data.Wire;
using Orvalith.Server.Store;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Store;

/// <summary>Store products, sandbox purchases and receipt redemption through the real server, on both stores.</summary>
public sealed class StoreTests
{
    private const string Pouch = "orvalith.gems.pouch";
    /// <summary>
    /// Name and value are separate items, since TestServer appends them to its list of command-line
    /// style settings.
    /// </summary>
    private static readonly string[] Sandbox = ["--Store:Sandbox", "true"];

    private static Task<TestServer> StartSandboxAsync(string store) => TestServer.StartAsync(store, settings: Sandbox);

    /// <summary>
    /// The receipt is JSON nested in strings: `Payload` is text that must be parsed again, and its
    /// `json` is text too. That inner text is returned unparsed because the signature covers it as
    /// written, so re-serializing it could break the match.
    /// </summary>
    private static async Task<(string Data, string Signature)> BuyAsync(TestClient client, string productId = Pouch)
    {
        var answer = await client.RequestAsync(new StorePurchaseRequest { ProductId = productId });
        Assert.False(answer.Error, answer.Errors.ToJsonString());
        var result = WireCodec.FromScriptData<StorePurchaseResult>(answer.ScriptData);
        var receipt = JsonNode.Parse(result.Receipt)!;
        Assert.Equal(result.OrderId, (string)receipt["TransactionID"]!);
        var payload = JsonNode.Parse((string)receipt["Payload"]!)!;
        return ((string)payload["json"]!, (string)payload["signature"]!);
    }

    private static Task<WireAnswer> RedeemAsync(TestClient client, string data, string signature) =>
        client.RequestAsync(new RedeemPurchaseRequest { PurchaseData = data, Signature = signature });

    /// <summary>
    /// The version is returned with the gems so that comparing two results also reveals a save that
    /// left the gem count unchanged.
    /// </summary>
    private static async Task<(int Gems, long Version)> StoredAsync(TestServer server, string userId)
    {
        var doc = (await server.Get<IPlayerStore>().LoadPlayerAsync(userId))!;
        return ((int)JsonNode.Parse(doc.Profile)!["gem"]!, doc.Version);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_receipt_credits_its_gems_once_and_every_bad_receipt_is_refused_changing_nothing(string store)
    {
        await using var server = await StartSandboxAsync(store);
        await using var client = await server.ConnectAsync();
        var userId = (await client.SignInNewDeviceAsync()).UserId;

        // One unknown id among known ones does not fail the request; it comes back in Unavailable
        // while the others are priced.
        var prices = await client.RequestAsync(new StoreProductsRequest { ProductIds = [Pouch, "orvalith.gems.hoard", "no.such.pack"] });
        var products = WireCodec.FromScriptData<StoreProductsResult>(prices.ScriptData);
        Assert.Equal("$0.99", products.Products.Single(p => p.ProductId == Pouch).LocalizedPrice);
        Assert.Equal(["no.such.pack"], products.Unavailable);

        // The balance before buying is read, not assumed, so the checks hold whatever gems a new
        // player starts with.
        var (gems, _) = await StoredAsync(server, userId);
        var (data, signature) = await BuyAsync(client);
        var redeemed = await RedeemAsync(client, data, signature);
        Assert.False(redeemed.Error, redeemed.Errors.ToJsonString());
        Assert.Equal(80, (int)redeemed.ScriptData["data"]!["credit"]!["gem"]!);
        // This pair is the baseline for the refusals below: both the gems and the version must
        // stay as they are here.
        var after = await StoredAsync(server, userId);
        Assert.Equal(gems + 80, after.Gems);

        // A receipt of another player, and receipts the store signed but that sell nothing.
        await using var other = await server.ConnectAsync();
        await other.SignInNewDeviceAsync();
        var (othersData, othersSignature) = await BuyAsync(other);
        // Loading the server's own key lets the test sign purchase data the store never issued.
        // Such data passes the signature check, so the refusal has to come from a later one.
        using var key = StoreSigningKey.Load("", Path.Combine(server.Place.DataDir, StoreSigningKey.DefaultFileName));
        // Signed properly and naming the right player, so only the product is wrong.
        var unknownProduct = new PurchaseData { OrderId = "ORV-x1", ProductId = "orvalith.free.gold", PlayerId = userId, PurchaseTime = 1, PurchaseToken = "t" }.ToJson();
        // Written by hand to leave out `orderId` while the other fields are present and the
        // signature is good, which makes the expected code BadReceipt and not BadSignature.
        var noOrder = $"{{\"productId\":\"{Pouch}\",\"playerId\":\"{userId}\",\"purchaseTime\":1,\"purchaseToken\":\"t\"}}";
        // A second receipt, not yet redeemed. The signature cases use it so that AlreadyRedeemed
        // cannot hide the fault they test; one swaps the product in its text but keeps the old
        // signature. It must also remain redeemable after the loop.
        var (fresh, freshSignature) = await BuyAsync(client);

        (string Case, string Data, string Signature, string Code)[] cases =
        [
            ("replayed receipt", data, signature, WireErrorCodes.AlreadyRedeemed),
            ("signature of other data", fresh.Replace(Pouch, "orvalith.gems.hoard"), freshSignature, WireErrorCodes.BadSignature),
            ("signature not base64", fresh, "not*base64", WireErrorCodes.BadSignature),
            ("signature of another key", fresh, Convert.ToBase64String(new byte[70]), WireErrorCodes.BadSignature),
            ("another player's receipt", othersData, othersSignature, WireErrorCodes.WrongPlayer),
            ("product not on sale", unknownProduct, key.Sign(unknownProduct), WireErrorCodes.UnknownProduct),
            ("purchase data without order", noOrder, key.Sign(noOrder), WireErrorCodes.BadReceipt),
            ("no signature", fresh, "", WireErrorCodes.BadRequest),
        ];
        foreach (var (name, caseData, caseSignature, code) in cases)
        {
            var answer = await RedeemAsync(client, caseData, caseSignature);
            Assert.True(answer.Error, name);
            // The case name is in both tuples only so that a failed comparison prints which case
            // it was.
            Assert.Equal((name, code), (name, answer.ErrorCode));
            Assert.Equal(after, await StoredAsync(server, userId));
        }

        // The untouched receipt still works after all those refusals.
        Assert.False((await RedeemAsync(client, fresh, freshSignature)).Error);
        // 160 is two packs of 80, the first receipt and the fresh one; the replay and the other
        // player's receipt added nothing.
        Assert.Equal(gems + 160, (await StoredAsync(server, userId)).Gems);
    }

    /// <summary>
    /// Buys on one server and redeems on a second one started on the same data, so the signature
    /// must be checked with the key kept in the data folder, not with one made anew at start.
    /// </summary>
    [Fact]
    public async Task Receipts_survive_a_restart_with_the_key_file_readable_by_the_server_only()
    {
        await using var first = await StartSandboxAsync(TestStores.Sqlite);
        // Chosen here so that both sign-ins use the same device and reach the same player; a
        // different player would be refused with WrongPlayer.
        string deviceId = "dev-" + Guid.NewGuid().ToString("N");
        string data, signature;
        await using (var client = await first.ConnectAsync())
        {
            await client.SignInNewDeviceAsync(deviceId);
            (data, signature) = await BuyAsync(client);
        }
        // Stopping without disposing keeps the folder. At the end `second` is disposed first and
        // removes it; disposing `first` then finds no folder, which TestStorePlace tolerates
        // because the resulting exception is an IOException.
        var place = await first.StopKeepingDataAsync();
        var keyFile = Path.Combine(place.DataDir, StoreSigningKey.DefaultFileName);
        // Unix file modes are not supported on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        // The place carries the data and the store setting but not the sandbox switch, so that has
        // to be given again.
        await using var second = await TestServer.StartOnAsync(place, settings: Sandbox);
        await using var again = await second.ConnectAsync();
        await again.SignInNewDeviceAsync(deviceId);
        var answer = await RedeemAsync(again, data, signature);
        Assert.False(answer.Error, answer.Errors.ToJsonString());
    }

    [Fact]
    public async Task Without_the_sandbox_the_store_sells_nothing_and_says_why()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        await client.SignInNewDeviceAsync();
        // The redeem request holds no usable receipt, yet the expected code is StoreUnavailable:
        // the missing provider is reported ahead of any fault in the receipt.
        WireRequest[] requests =
        [
            new StoreProductsRequest { ProductIds = [Pouch] },
            new StorePurchaseRequest { ProductId = Pouch },
            new RedeemPurchaseRequest { PurchaseData = "{}", Signature = "AAAA" },
        ];
        foreach (var request in requests)
        {
            var answer = await client.RequestAsync(request);
            Assert.Equal(WireErrorCodes.StoreUnavailable, answer.ErrorCode);
            Assert.Equal(StoreService.NoProviderReason, (string)answer.Errors["message"]!);
        }
        // With the sandbox off, not even a signing key may be created.
        Assert.False(File.Exists(Path.Combine(server.Place.DataDir, StoreSigningKey.DefaultFileName)));
    }
}
