/*
 * Drives the rules from the client's side: each test starts a test server, signs in a new device,
 * sends events by name or as typed requests, and reads the JSON answers. A step that must succeed
 * goes through Data, which fails the test on an error answer, while a step that must be refused
 * keeps the raw answer and checks its code. Two of the tests also read the player from
 * IPlayerStore to see what was saved. Prices and durations are taken from earlier answers, and
 * time passes by advancing the server's clock.
 */
using System.Text.Json.Nodes;
using Orvalith.Data.Army;
using Orvalith.Data.Json;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Wire;
using Orvalith.Server.Rules;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Rules;

/// <summary>The rule events through the real server, its dispatcher and both stores, on the shipped content.</summary>
public sealed class RuleEventsTests
{
    /// <summary>
    /// Goes past the client to the store itself, so a save that no answer mentions is still seen. A
    /// player who is not stored ends in a null reference and fails the test.
    /// </summary>
    private static async Task<long> StoredVersionAsync(TestServer server, string userId) =>
        (await server.Get<IPlayerStore>().LoadPlayerAsync(userId))!.Version;

    /// <summary>
    /// Asserts success before it reads, with the error JSON as the failure message; otherwise a
    /// refusal would surface later as a null node with no cause given. Calling it and dropping the
    /// result is a plain check that the event was accepted.
    /// </summary>
    private static JsonNode Data(WireAnswer answer)
    {
        Assert.False(answer.Error, answer.Errors.ToJsonString());
        return answer.ScriptData["data"]!;
    }

    /// <summary>A record of an answer, read as the client reads it (answers leave out fields at their defaults).</summary>
    private static T Record<T>(JsonNode node) where T : class, new() => GameJson.Read<T>(node.ToJsonString());

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task A_new_player_loads_everything_builds_upgrades_and_collects(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        await using var client = await server.ConnectAsync();
        var userId = (await client.SignInNewDeviceAsync()).UserId;

        Assert.True((bool)Data(await client.LogEventAsync("versionCheck",
            new JsonObject { ["version"] = "1.0.0", ["platform"] = "android" }))["isLatestVersion"]!);
        var kinds = Data(await client.LogEventAsync("getItemsForCategory"))["items"]!.AsArray();
        Assert.Contains(kinds, k => (string)k!["shortCode"]! == "commandCenter" && ((string)k["luaConfig"]!).Length > 0);
        // Store and badges are the whole script data, not under "data".
        Assert.NotEmpty((await client.LogEventAsync("getStoreItems")).ScriptData["storeItems"]!.AsArray());
        Assert.NotEmpty((await client.LogEventAsync("getBadges")).ScriptData["badges"]!.AsArray());

        var player = Data(await client.LogEventAsync("getPlayerData"));
        Assert.Equal(server.Clock.Now, (double)player["serverTime"]!);
        // Read as a GameConfig because debug is false, a default, and so is missing from the JSON;
        // indexing the node for it would give null.
        Assert.False(Record<GameConfig>(player["config"]!).debug);
        var gold = (int)player["playerData"]!["gold"]!;
        var items = player["playerBaseData"]!["items"]!.AsArray();
        var miner = items.First(i => (string)i!["shortCode"]! == "goldMiner")!;
        Assert.True((float)miner["item"]!["config"]!["productionRate"]! > 0);
        Assert.NotEmpty(Data(await client.LogEventAsync("getPlayerTroops"))["troops"]!.AsArray());
        Assert.NotNull(Record<DownloadableAssetsData>(Data(await client.LogEventAsync("getDownloadableAssets",
            new JsonObject { ["lastModifiedDate"] = 0, ["platform"] = "android" }))).assets);

        var wall = Data(await client.LogEventAsync("addPlayerBaseItem", new JsonObject
        {
            ["instanceId"] = 30000, ["shortCode"] = "wall", ["posX"] = 0, ["posZ"] = 0, ["count"] = 0,
        }));
        // The price is taken from the answer, not written down, so the test survives a change of
        // price in the content.
        var price = (int)wall["debit"]!["gold"]!;
        Assert.True(price > 0);
        Assert.Equal(30000, (int)wall["itemData"]!["instanceId"]!);

        // Taken after the accepted wall, so that the next comparison covers the overlapping
        // request and nothing else.
        var version = await StoredVersionAsync(server, userId);
        // The id is new and the cell is the first wall's, which leaves the overlap as the broken
        // rule.
        var overlap = await client.LogEventAsync("addPlayerBaseItem", new JsonObject
        {
            ["instanceId"] = 30001, ["shortCode"] = "wall", ["posX"] = 0, ["posZ"] = 0, ["count"] = 1,
        });
        Assert.Equal(RuleCodes.Overlap, overlap.ErrorCode);
        Assert.Equal(version, await StoredVersionAsync(server, userId));

        var minerId = (int)miner["instanceId"]!;
        var upgrade = Data(await client.LogEventAsync("upgradeItem", new JsonObject { ["instanceId"] = minerId }));
        Assert.Equal("upgrading", (string)upgrade["itemData"]!["state"]!);
        var seconds = (double)upgrade["itemData"]!["item"]!["config"]!["upgradeTime"]!;
        // No time has passed since the upgrade began, so an unforced finish must be refused; the
        // same request is accepted once the clock has moved by the whole duration.
        var early = await client.LogEventAsync("buildDidFinish", new JsonObject { ["instanceId"] = minerId, ["forced"] = 0 });
        Assert.Equal(RuleCodes.NotFinished, early.ErrorCode);
        server.Clock.Advance(seconds);
        var done = Data(await client.LogEventAsync("buildDidFinish", new JsonObject { ["instanceId"] = minerId, ["forced"] = 0 }));
        Assert.Equal(2, (int)done["itemData"]!["level"]!);

        // An hour gives the miner time to produce; without it the collection might have nothing to
        // credit.
        server.Clock.Advance(3600);
        var collected = Data(await client.LogEventAsync("collectResources", new JsonObject { ["productShortCode"] = "gold" }));
        Assert.True((int)collected["credit"]!["gold"]! > 0);

        var shield = await client.RequestAsync(new BuyVirtualGoodsRequest { ShortCode = "twoHourShield", CurrencyShortCode = "gem", Quantity = 1 });
        // Compared with the clock, so shieldTime is a point in time and not a duration.
        Assert.True((double)Data(shield)["shieldTime"]! > server.Clock.Now);

        // What was answered is what is stored.
        var reloaded = Data(await client.LogEventAsync("getPlayerData"))["playerData"]!;
        // Starting gold less the wall plus the collection, for example 500 - 10 + 200 = 690. The
        // sum has no term for the miner's upgrade, so it holds as long as that upgrade is paid in
        // something other than gold; the shield is paid in gems.
        Assert.Equal(gold - price + (int)collected["credit"]!["gold"]!, (int)reloaded["gold"]!);
    }

    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Refused_events_answer_their_code_and_store_nothing(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        await using var client = await server.ConnectAsync();
        var userId = (await client.SignInNewDeviceAsync()).UserId;
        var stored = await server.Get<IPlayerStore>().LoadPlayerAsync(userId);

        (string Event, JsonObject Attributes, string Code)[] refusals =
        [
            ("addPlayerBaseItem", new() { ["instanceId"] = 30000, ["shortCode"] = "nope", ["posX"] = 0, ["posZ"] = 0, ["count"] = 0 }, RuleCodes.UnknownKind),
            ("addPlayerBaseItem", new() { ["instanceId"] = 30000, ["shortCode"] = "wall", ["posX"] = 44, ["posZ"] = 0, ["count"] = 0 }, RuleCodes.OutOfGrid),
            ("addPlayerBaseItem", new() { ["instanceId"] = 10001, ["shortCode"] = "wall", ["posX"] = 0, ["posZ"] = 0, ["count"] = 0 }, RuleCodes.DuplicateInstance),
            ("buildDidFinish", new() { ["instanceId"] = 10001, ["forced"] = 1 }, RuleCodes.NotUnderWork),
            ("upgradeItem", new() { ["instanceId"] = 55555 }, RuleCodes.UnknownInstance),
            ("refillStorage", new(), RuleCodes.NotAllowed),
            ("upgradeTroop", new() { ["shortCode"] = "marine", ["type"] = "troop" }, RuleCodes.NoLab),
            ("updatePlayerData", new() { ["displayName"] = "  " }, RuleCodes.BadName),
        ];
        // The requests share one player, so an accepted one would alter the ground for those after
        // it and show in the comparison at the end. Id 10001 belongs to an idle item of a new
        // base: placing it again is a duplicate, and finishing it is not under work.
        foreach (var (key, attributes, code) in refusals)
        {
            var answer = await client.LogEventAsync(key, attributes);
            Assert.True(answer.Error, key);
            Assert.Equal(code, answer.ErrorCode);
        }
        // Sent as its own request type rather than as an event, so that route is tested for
        // refusals as well. The shield is sold for gems, which makes gold a bad attribute.
        var shield = await client.RequestAsync(new BuyVirtualGoodsRequest { ShortCode = "twoHourShield", CurrencyShortCode = "gold", Quantity = 1 });
        Assert.Equal(RuleCodes.BadAttribute, shield.ErrorCode);

        var after = await server.Get<IPlayerStore>().LoadPlayerAsync(userId);
        Assert.Equal(stored!.Version, after!.Version);
        Assert.Equal((stored.Profile, stored.Base, stored.Army), (after.Profile, after.Base, after.Army));
    }

    [Fact]
    public async Task A_camp_built_on_the_shipped_content_houses_trained_marines()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        await client.SignInNewDeviceAsync();

        // A new player has no camp on this content, unlike in the fixture, so even one marine has
        // nowhere to go.
        var noCamp = await client.LogEventAsync("addToTrainingQueue", new JsonObject { ["shortCode"] = "marine", ["count"] = 1 });
        Assert.Equal(RuleCodes.NoHousing, noCamp.ErrorCode);

        var camp = Data(await client.LogEventAsync("addPlayerBaseItem", new JsonObject
        {
            ["instanceId"] = 30000, ["shortCode"] = "transportationHub", ["posX"] = 2, ["posZ"] = 2, ["count"] = 0,
        }));
        server.Clock.Advance((double)camp["itemData"]!["item"]!["config"]!["buildTime"]!);
        var built = Data(await client.LogEventAsync("buildDidFinish", new JsonObject { ["instanceId"] = 30000, ["forced"] = 0 }));
        Assert.True((int)built["capacity"]!["troop"]! > 0);

        Data(await client.LogEventAsync("addToTrainingQueue", new JsonObject { ["shortCode"] = "marine", ["count"] = 2 }));
        var army = Record<TroopsData>(Data(await client.LogEventAsync("getPlayerTroops")));
        var unit = army.trainingQueue[0];
        Assert.Equal("training", unit.state);
        // trainingTime is for one unit, not for the batch, so just the first marine is due.
        server.Clock.Advance(unit.item.config.trainingTime);
        Data(await client.LogEventAsync("trainingDidFinish"));

        army = Record<TroopsData>(Data(await client.LogEventAsync("getPlayerTroops")));
        // Of the two marines ordered, one finishing request completes one: 1 trained and 1 left in
        // the same queue entry.
        Assert.Equal(1, army.trainedTroops[0].count);
        Assert.Equal(1, army.trainingQueue[0].count);
    }

    /// <summary>
    /// Each row breaks the attributes in one way: absent, text for a number, a number beyond the
    /// int limit of 2,147,483,647, a number or an object for text, or a negative count.
    /// </summary>
    [Theory]
    [InlineData("upgradeItem", """{}""")]
    [InlineData("upgradeItem", """{"instanceId":"10001"}""")]
    [InlineData("upgradeItem", """{"instanceId":99999999999}""")]
    [InlineData("buildDidFinish", """{"instanceId":10001}""")]
    [InlineData("collectResources", """{"productShortCode":7}""")]
    [InlineData("addToTrainingQueue", """{"shortCode":"marine","count":-3}""")]
    [InlineData("addPlayerBaseItem", """{"instanceId":30000,"shortCode":"wall","posX":0,"posZ":0,"count":-1}""")]
    [InlineData("updatePlayerData", """{"displayName":{"first":"Ann"}}""")]
    public async Task Missing_or_mistyped_attributes_are_refused_by_name(string eventKey, string attributes)
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        await client.SignInNewDeviceAsync();

        // The attributes stay raw JSON so that wrong types reach the server; a typed request could
        // not hold them.
        var answer = await client.LogEventAsync(eventKey, JsonNode.Parse(attributes)!.AsObject());

        Assert.True(answer.Error);
        // Either layer may answer first, the reading of the attributes from the wire or the rules
        // behind it, and each has its own code for the mistake.
        Assert.Contains(answer.ErrorCode, new[] { RuleCodes.BadAttribute, WireErrorCodes.BadAttribute });
        Assert.Contains("\"", answer.ErrorMessage);
    }
}
