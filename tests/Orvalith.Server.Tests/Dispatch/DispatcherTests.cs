/*
 * Runs the event dispatcher end to end: a test server on a chosen store, a real client connection,
 * and small test events that add to or read a player's gold. Answers are compared with what the
 * player store holds, which shows whether an event was saved and not merely answered. The cases
 * cover commit and refusal, a save that meets a newer version, two servers sharing one store, and
 * requests that nobody handles. Most run once for each store that TestStores.All supplies.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orvalith.Data.Wire;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Players;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Dispatch;

public sealed class DispatcherTests
{
    /// <summary>
    /// Both test events are registered under IGameEvent, so they stand side by side, while the
    /// purchase handler is removed altogether.
    /// </summary>
    private static Task<TestServer> StartAsync(string store) =>
        TestServer.StartAsync(store, s =>
        {
            // These tests are about the dispatcher itself: players start empty and nothing can be bought.
            s.AddSingleton<IPlayerFactory, EmptyPlayerFactory>();
            s.RemoveAll<IVirtualGoodsPurchase>();
            s.AddSingleton<IGameEvent>(new CounterEvent());
            s.AddSingleton<IGameEvent, ReadGoldEvent>();
        });

    /// <summary>
    /// Reads the stored profile directly, past the connection and the dispatcher. A profile without
    /// a gold field counts as 0; the player itself must exist.
    /// </summary>
    private static async Task<long> StoredGoldAsync(TestServer server, string userId)
    {
        var doc = await server.Get<IPlayerStore>().LoadPlayerAsync(userId);
        return (long?)JsonNode.Parse(doc!.Profile)!["gold"] ?? 0;
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Success_is_committed_before_the_answer_and_refusals_change_nothing(string store)
    {
        // Not declared with await using, because the test stops this server itself further down
        // and keeps its data for a second one.
        var server = await StartAsync(store);
        string userId;
        await using (var client = await server.ConnectAsync())
        {
            userId = (await client.SignInNewDeviceAsync()).UserId;

            var ok = await client.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 40 });
            Assert.False(ok.Error, ok.Errors.ToJsonString());
            Assert.Equal(40, (long)ok.ScriptData["data"]!["gold"]!);
            Assert.Equal(server.Clock.Now, (double)ok.ScriptData["data"]!["now"]!);
            // Read straight after the answer and without waiting, so the save must have happened
            // before the client was told of success.
            Assert.Equal(40, await StoredGoldAsync(server, userId));

            // The handler changed the aggregate before refusing or throwing: none of it may be kept.
            var refused = await client.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 500 });
            Assert.Equal("badAmount", refused.ErrorCode);
            Assert.Equal("amount must be from 1 to 100", refused.ErrorMessage);
            // An amount of 5 is within 1 to 100, so only the boom field makes this call fail; the
            // client gets the internal error code in place of a rule's own.
            var crashed = await client.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 5, ["boom"] = 1 });
            Assert.Equal(WireErrorCodes.Internal, crashed.ErrorCode);
            Assert.Equal(40, await StoredGoldAsync(server, userId));

            var read = await client.LogEventAsync("testReadGold");
            Assert.Equal(40, (long)read.ScriptData["data"]!["gold"]!);
        }

        // Starting a second server on the same data shows what was really stored, independent of
        // anything the first one held in memory.
        var place = await server.StopKeepingDataAsync();
        await using var restarted = await TestServer.StartOnAsync(place);
        var doc = await restarted.Get<IPlayerStore>().LoadPlayerAsync(userId);
        // Each successful save raises the version by one, so a 1 here means that only the first
        // event was saved: the refused, the crashed and the reading event left no write behind.
        Assert.Equal(1, doc!.Version);
        Assert.Equal(40, (long)JsonNode.Parse(doc.Profile)!["gold"]!);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_lost_version_check_reruns_the_event_on_the_newer_state(string store)
    {
        await using var server = await StartAsync(store);
        await using var client = await server.ConnectAsync();
        var userId = (await client.SignInNewDeviceAsync()).UserId;
        Assert.False((await client.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 10 })).Error);

        // Another server process saves the player behind this one's back.
        var storeService = server.Get<IPlayerStore>();
        var doc = (await storeService.LoadPlayerAsync(userId))!;
        var profile = JsonNode.Parse(doc.Profile)!.AsObject();
        profile["gold"] = 1000;
        // The save is checked against the version carried in doc and returns the next one. From
        // here on the stored player is newer than the state the server last worked with.
        Assert.Equal(doc.Version + 1, await storeService.TrySavePlayerAsync(doc with { Profile = profile.ToJsonString() }));

        var answer = await client.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 7 });
        Assert.False(answer.Error, answer.Errors.ToJsonString());
        // The rerun adds 7 to the stored 1000. Working from the older state would have given 10 +
        // 7 = 17 and lost the other save.
        Assert.Equal(1007, await StoredGoldAsync(server, userId));
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Two_server_processes_on_one_store_never_serve_or_keep_stale_state(string store)
    {
        var place = await TestStores.CreatePlaceAsync(store);
        // Given to both servers, so that either can run the test events. The player factory is
        // left as it is here, unlike in StartAsync.
        void Events(IServiceCollection s)
        {
            s.AddSingleton<IGameEvent>(new CounterEvent());
            s.AddSingleton<IGameEvent, ReadGoldEvent>();
        }
        await using var a = await TestServer.StartOnAsync(place, Events);
        await using var b = await TestServer.StartOnAsync(place, Events);

        await using var onA = await a.ConnectAsync();
        var token = (await onA.SignInNewDeviceAsync()).AuthToken;
        // Starting gold is read, not assumed to be 0, because these players come from the server's
        // own factory; later checks are relative to it.
        var start = (int)(await onA.LogEventAsync("testReadGold")).ScriptData["data"]!["gold"]!;
        Assert.False((await onA.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 10 })).Error);

        // The player moves to the other process while the first connection is still open there.
        await using var onB = await b.ConnectAsync();
        Assert.False((await onB.AuthenticateAsync(token)).Error);
        Assert.False((await onB.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 5 })).Error);

        // Back on the first process: it must read what the other one wrote, and build on it.
        await using var again = await a.ConnectAsync();
        Assert.False((await again.AuthenticateAsync(token)).Error);
        // Both additions must show, 10 from this process and 5 from the other; an old copy kept
        // here would answer start + 10.
        Assert.Equal(start + 15, (int)(await again.LogEventAsync("testReadGold")).ScriptData["data"]!["gold"]!);
        // A write after the move must build on the newer state too: start + 15 + 1 = start + 16.
        Assert.False((await again.LogEventAsync("testAddGold", new JsonObject { ["amount"] = 1 })).Error);
        Assert.Equal(start + 16, (int)(await again.LogEventAsync("testReadGold")).ScriptData["data"]!["gold"]!);
    }

    /// <summary>
    /// A key the game knows and one that is made up are to be answered alike.
    /// </summary>
    [Theory]
    [InlineData("findMatches")]
    [InlineData("noSuchEvent")]
    public async Task Events_without_a_handler_answer_not_available(string eventKey)
    {
        await using var server = await StartAsync(TestStores.Sqlite);
        await using var client = await server.ConnectAsync();
        await client.SignInNewDeviceAsync();
        var answer = await client.LogEventAsync(eventKey);
        Assert.True(answer.Error);
        Assert.Equal(WireErrorCodes.NotAvailable, answer.ErrorCode);
        Assert.Contains("not available yet", answer.ErrorMessage);
    }

    [Fact]
    public async Task Buying_without_a_purchase_handler_is_not_available()
    {
        // Uses the server's normal set-up with only the purchase handler taken out, so the answer
        // depends on that alone.
        await using var server = await TestServer.StartAsync(TestStores.Sqlite, s => s.RemoveAll<IVirtualGoodsPurchase>());
        await using var client = await server.ConnectAsync();
        await client.SignInNewDeviceAsync();
        var answer = await client.RequestAsync(new BuyVirtualGoodsRequest { ShortCode = "twoHourShield", CurrencyShortCode = "gem", Quantity = 1 });
        Assert.Equal(WireErrorCodes.NotAvailable, answer.ErrorCode);
    }
}
