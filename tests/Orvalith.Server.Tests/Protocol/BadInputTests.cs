/*
 * Sends the server malformed, premature, oversized and too frequent messages over a real socket
 * and checks the refusal the client sees. Each test starts its own server and talks to it through
 * a TestClient. Refusals come in two kinds: an error answer with a code, after which the
 * connection still works, and a close with a status and reason for a message over the size limit.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvalith.Data.Wire;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Storage;
using Orvalith.Server.Tests.Support;

namespace Orvalith.Server.Tests.Protocol;

public sealed class BadInputTests
{
    [Theory]
    [MemberData(nameof(TestStores.All), MemberType = typeof(TestStores))]
    public async Task Bad_messages_get_clear_errors_leave_the_store_alone_and_the_connection_usable(string store)
    {
        await using var server = await TestServer.StartAsync(store, s => s.AddSingleton<IGameEvent>(new CounterEvent()));
        await using var client = await server.ConnectAsync();
        var userId = (await client.SignInNewDeviceAsync()).UserId;
        // Taken after the sign-in, because signing in is what creates the player; from here on
        // nothing may change the stored record.
        var before = await server.Get<IPlayerStore>().LoadPlayerAsync(userId);

        (string Text, string Code)[] cases =
        [
            ("not json", WireErrorCodes.MalformedJson),
            ("{\"id\":1,\"op\":\"nope\"}", WireErrorCodes.UnknownOp),
            ("{\"id\":2,\"op\":\"logEvent\",\"eventKey\":\"testAddGold\",\"attributes\":{\"amount\":\"10\"}}", "badAmount"),
            ("{\"id\":3,\"op\":\"logEvent\",\"eventKey\":\"testAddGold\",\"attributes\":{\"amount\":10.5}}", WireErrorCodes.BadAttribute),
            ("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"testAddGold\",\"attributes\":{\"amount\":123456789012345678901234567890}}", WireErrorCodes.BadAttribute),
            ("{\"id\":5,\"op\":\"logEvent\",\"eventKey\":\"testAddGold\",\"attributes\":{\"amount\":-5}}", "badAmount"),
            ("{\"id\":6,\"op\":\"logEvent\",\"eventKey\":\"../../etc\",\"attributes\":{}}", WireErrorCodes.BadRequest),
            ("{\"id\":7,\"op\":\"buyVirtualGoods\",\"shortCode\":\"twoHourShield\",\"currencyShortCode\":\"gem\",\"quantity\":-1}", WireErrorCodes.BadRequest),
            ("{\"id\":8,\"op\":\"buyVirtualGoods\",\"shortCode\":\"twoHourShield\",\"currencyShortCode\":\"diamonds\"}", WireErrorCodes.BadRequest),
            ("{\"id\":9,\"op\":\"deviceAuthenticate\",\"deviceId\":\"x\",\"deviceSecret\":\"0123456789abcdef\"}", WireErrorCodes.AlreadyAuthenticated),
        ];
        // The cases share one connection, so each of them also proves that the refusal before it
        // left the socket usable. Sending and reading strictly in turn ties an answer to its text,
        // even for the first case, which has no id to match.
        foreach (var (text, code) in cases)
        {
            await client.SendTextAsync(text);
            var answer = await client.NextAnswerAsync();
            // The sent text is the failure message and tells which case broke.
            Assert.True(answer.Error, text);
            Assert.Equal(code, answer.ErrorCode);
            Assert.False(string.IsNullOrEmpty(answer.ErrorMessage));
        }

        Assert.False((await client.HelloAsync()).Error);
        var after = await server.Get<IPlayerStore>().LoadPlayerAsync(userId);
        // A refusal that had already changed the profile, for example by adding gold before
        // failing, would show up here.
        Assert.Equal(before, after);
    }

    [Fact]
    public async Task Only_the_sign_in_ops_are_accepted_before_authentication()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        WireRequest[] refused =
        [
            new LogEventRequest { EventKey = "getPlayerData" },
            new BuyVirtualGoodsRequest { ShortCode = "twoHourShield", CurrencyShortCode = "gem" },
            new PushRegistrationRequest { DeviceToken = "x" },
        ];
        // One connection carries the refused requests and then the hello, so being refused before
        // sign-in must not cost the client its connection.
        foreach (var request in refused)
        {
            Assert.Equal(WireErrorCodes.NotAuthenticated, (await client.RequestAsync(request)).ErrorCode);
        }
        var hello = await client.HelloAsync();
        Assert.Equal(WireProtocol.Version, (int)hello.ScriptData["protocolVersion"]!);
        // Exact equality holds because the time comes from the test server's own clock, which this
        // test does not advance.
        Assert.Equal(server.Clock.Now, (double)hello.ScriptData["serverTime"]!);
    }

    [Fact]
    public async Task A_message_over_the_size_limit_closes_the_connection_with_a_reason()
    {
        await using var server = await TestServer.StartAsync();
        await using var client = await server.ConnectAsync();
        // The padding alone is as long as the limit, one byte per x in UTF-8, so the JSON around
        // it takes the message over.
        var padding = new string('x', WireProtocol.MaxMessageBytes);
        await client.SendTextAsync("{\"id\":1,\"op\":\"hello\",\"pad\":\"" + padding + "\"}");
        await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, client.CloseStatus);
        Assert.Equal(WireProtocol.TooLargeCloseReason, client.CloseDescription);

        // A message just under the limit is fine.
        await using var other = await server.ConnectAsync();
        // The JSON around the padding is 30 bytes, so the message is MaxMessageBytes - 40 + 30,
        // ten bytes under the limit. It needs a new connection because the first one is closed by
        // now.
        var fits = "{\"id\":1,\"op\":\"hello\",\"pad\":\"" + new string('x', WireProtocol.MaxMessageBytes - 40) + "\"}";
        await other.SendTextAsync(fits);
        Assert.False((await other.NextAnswerAsync()).Error);
    }

    [Fact]
    public async Task A_flood_is_slowed_down_with_a_retry_time_while_others_are_served()
    {
        // A low rate makes the limit easy to reach: 30 quick requests against a burst of 10 leave
        // about 20 to be refused.
        await using var server = await TestServer.StartAsync(settings: ["--RateLimit:RequestsPerSecond", "5", "--RateLimit:Burst", "10"]);
        await using var flooder = await server.ConnectAsync();
        await using var player = await server.ConnectAsync();

        for (var i = 0; i < 30; i++)
        {
            // All 30 go out before an answer is read; waiting for each answer would pace the
            // client and could keep it under the limit.
            await flooder.SendTextAsync($"{{\"id\":{i},\"op\":\"hello\"}}");
        }
        var answers = new List<WireAnswer>();
        for (var i = 0; i < 30; i++)
        {
            // Refused requests are answered too, so 30 sends are matched by 30 reads.
            answers.Add(await flooder.NextAnswerAsync());
        }
        var slowed = answers.Where(a => a.Error).ToList();
        // At most 20 refusals means that the burst of 10 got through. The lower bound of 5 allows
        // for a slow run, in which up to 15 more requests pass as the allowance refills at 5 a
        // second.
        Assert.InRange(slowed.Count, 5, 20);
        Assert.All(slowed, a =>
        {
            Assert.Equal(WireErrorCodes.SlowDown, a.ErrorCode);
            Assert.StartsWith("slow down", a.ErrorMessage);
            Assert.True((double)a.Errors["retryAfterMs"]! > 0);
        });
        // The second connection sent nothing during the flood, and its request must not be charged
        // to the flooder's allowance.
        Assert.False((await player.HelloAsync()).Error);
    }
}
