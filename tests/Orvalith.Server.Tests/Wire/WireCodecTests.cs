/*
 * Pins down the JSON text of the wire protocol by passing requests, answers and server messages
 * through WireCodec and back, in memory and without a server. Most round trips compare the text
 * written before and after reading, because JsonObject has no value equality and objects holding
 * one would not compare equal. The remaining tests feed in bad requests and check the error code
 * and request id carried by the WireFormatException.
 */
using System.Text;
using System.Text.Json.Nodes;
using Orvalith.Data.Wire;

namespace Orvalith.Server.Tests.Wire;

public sealed class WireCodecTests
{
    /// <summary>
    /// The values sit at the edges on purpose: long.MaxValue as an id and long.MinValue as an
    /// attribute would lose digits if read through a double. The 1.5 is allowed because it lies
    /// inside a nested object; directly under `attributes` a fraction is refused, as the bad
    /// requests below show.
    /// </summary>
    public static TheoryData<WireRequest> Requests => new()
    {
        new HelloRequest { Id = 1 },
        new DeviceAuthenticateRequest { Id = 2, DeviceId = "desk-01", DeviceSecret = "0123456789abcdef" },
        new AuthenticateRequest { Id = 3, AuthToken = "tok" },
        new LogEventRequest
        {
            Id = long.MaxValue,
            EventKey = "addPlayerBaseItem",
            Attributes = new JsonObject { ["instanceId"] = 12345, ["shortCode"] = "goldMiner", ["big"] = long.MinValue, ["packetData"] = new JsonObject { ["a"] = 1.5 } },
        },
        new BuyVirtualGoodsRequest { Id = 5, ShortCode = "twoHourShield", CurrencyShortCode = "gem", Quantity = 2 },
        new PushRegistrationRequest { Id = 6, DeviceToken = "push", DeviceOS = "FCM" },
        new StoreProductsRequest { Id = 7, ProductIds = ["gems.a", "gems.b"] },
        new StorePurchaseRequest { Id = 8, ProductId = "gems.a" },
        new RedeemPurchaseRequest { Id = 9, PurchaseData = "{\"orderId\":\"ORV-1\"}", Signature = "c2ln" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_request_round_trips_with_id_and_op_first(WireRequest request)
    {
        var bytes = WireCodec.WriteRequest(request);
        var text = Encoding.UTF8.GetString(bytes);
        // Checks the order of properties too: `id` comes first and `op` second, as in
        // {"id":1,"op":"hello".
        Assert.StartsWith($"{{\"id\":{request.Id},\"op\":\"{request.Op}\"", text);
        var back = WireCodec.ReadRequest(bytes);
        // ReadRequest returns the base type, so this shows that `op` selected the right request
        // class.
        Assert.Equal(request.GetType(), back.GetType());
        // A field the reader dropped or changed would make the second text differ from the first.
        Assert.Equal(text, Encoding.UTF8.GetString(WireCodec.WriteRequest(back)));
    }

    /// <summary>
    /// Includes a failure with a null id, as needed when the request was too broken to read one, a
    /// failure with an extra detail field, and a success built from JSON that is already encoded as
    /// UTF-8.
    /// </summary>
    public static TheoryData<WireAnswer> Answers => new()
    {
        WireAnswer.Success(1, new JsonObject { ["data"] = new JsonObject { ["isLatestVersion"] = true } }),
        WireAnswer.Failure(2, WireErrorCodes.SlowDown, "slow down", new JsonObject { ["retryAfterMs"] = 40 }),
        WireAnswer.Failure(null, WireErrorCodes.MalformedJson, "Malformed JSON"),
        WireAnswer.SuccessJson(3, "{\"data\":{\"gold\":5}}"u8.ToArray()),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_round_trips(WireAnswer answer)
    {
        var bytes = WireCodec.WriteAnswer(answer);
        var frame = WireCodec.ReadServerFrame(bytes);
        // A frame holds either an answer or a message; TestClient relies on this to choose the
        // channel.
        Assert.Null(frame.Message);
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(WireCodec.WriteAnswer(frame.Answer!)));
        // Only failures have a code and a text to compare; for successes the text comparison above
        // is enough.
        if (answer.Error)
        {
            Assert.Equal(answer.ErrorCode, frame.Answer!.ErrorCode);
            Assert.Equal(answer.ErrorMessage, frame.Answer.ErrorMessage);
        }
    }

    [Fact]
    public void Server_messages_round_trip_with_their_kind_first()
    {
        ServerMessage[] messages =
        [
            new SessionTerminatedMessage { Reason = "signed in elsewhere" },
            new PushMessage { Title = "Orvalith", Body = "done", Data = new JsonObject { ["k"] = "v" }, SentAt = 1.8e12 },
        ];
        foreach (var message in messages)
        {
            var bytes = WireCodec.WriteMessage(message);
            // Server messages start with `message` where requests start with `id`.
            Assert.StartsWith($"{{\"message\":\"{message.Message}\"", Encoding.UTF8.GetString(bytes));
            var back = WireCodec.ReadServerFrame(bytes).Message!;
            Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(WireCodec.WriteMessage(back)));
        }
    }

    [Fact]
    public void Result_records_round_trip_through_script_data()
    {
        var result = new AuthenticationResult { UserId = "u", AuthToken = "t", NewPlayer = true, DisplayName = "n", ExpiresAt = 5, PushToken = "p" };
        // Here the results themselves are compared, which works because they have value equality
        // and these fields are plain strings, numbers and a flag.
        Assert.Equal(result, WireCodec.FromScriptData<AuthenticationResult>(WireCodec.ToScriptData(result)));
        var hello = new HelloResult { ServerTime = 1.7e12 };
        Assert.Equal(hello, WireCodec.FromScriptData<HelloResult>(WireCodec.ToScriptData(hello)));
    }

    /// <summary>
    /// The expected id is null as long as no valid one was read: broken syntax, a root that is not
    /// an object, or an id that is missing, fractional, negative or too large. Once id 4 is read,
    /// each later fault reports it. A wrong field type gives BadRequest, a bad value inside
    /// `attributes` gives BadAttribute. There 1e3 is refused although it equals 1000, and
    /// 9223372036854775808 is one more than long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("{", WireErrorCodes.MalformedJson, null)]
    [InlineData("{} {}", WireErrorCodes.MalformedJson, null)]
    [InlineData("[1]", WireErrorCodes.BadRequest, null)]
    [InlineData("{\"op\":\"hello\"}", WireErrorCodes.BadRequest, null)]
    [InlineData("{\"id\":1.5,\"op\":\"hello\"}", WireErrorCodes.BadRequest, null)]
    [InlineData("{\"id\":-1,\"op\":\"hello\"}", WireErrorCodes.BadRequest, null)]
    [InlineData("{\"id\":99999999999999999999,\"op\":\"hello\"}", WireErrorCodes.BadRequest, null)]
    [InlineData("{\"id\":4}", WireErrorCodes.BadRequest, 4L)]
    [InlineData("{\"id\":4,\"op\":\"dropTables\"}", WireErrorCodes.UnknownOp, 4L)]
    [InlineData("{\"id\":4,\"op\":\"authenticate\",\"authToken\":7}", WireErrorCodes.BadRequest, 4L)]
    [InlineData("{\"id\":4,\"op\":\"buyVirtualGoods\",\"shortCode\":\"x\",\"currencyShortCode\":\"gem\",\"quantity\":1.5}", WireErrorCodes.BadRequest, 4L)]
    [InlineData("{\"id\":4,\"op\":\"buyVirtualGoods\",\"shortCode\":\"x\",\"currencyShortCode\":\"gem\",\"quantity\":1e40}", WireErrorCodes.BadRequest, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":[]}", WireErrorCodes.BadRequest, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":null}", WireErrorCodes.BadRequest, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"count\":1.5}}", WireErrorCodes.BadAttribute, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"count\":1e3}}", WireErrorCodes.BadAttribute, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"count\":9223372036854775808}}", WireErrorCodes.BadAttribute, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"forced\":true}}", WireErrorCodes.BadAttribute, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"x\":null}}", WireErrorCodes.BadAttribute, 4L)]
    [InlineData("{\"id\":4,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"x\":[1]}}", WireErrorCodes.BadAttribute, 4L)]
    public void Bad_requests_name_their_fault_and_keep_the_id_when_readable(string json, string code, long? id)
    {
        var e = Assert.Throws<WireFormatException>(() => WireCodec.ReadRequest(Encoding.UTF8.GetBytes(json)));
        Assert.Equal(code, e.Code);
        // The id is what ties the refusal to its request, so it must be kept even though the
        // request itself is rejected.
        Assert.Equal(id, e.RequestId);
        // The wording is left free; it only must not be blank.
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Deep_nesting_is_refused_before_it_is_built()
    {
        // The braces balance: one for the root, one for `attributes` and 100 repeated make 102
        // opened, and 102 are closed. The text is therefore valid JSON, and its depth is the
        // reason for the refusal.
        var json = "{\"id\":1,\"op\":\"logEvent\",\"eventKey\":\"e\",\"attributes\":{\"a\":" + string.Concat(Enumerable.Repeat("{\"a\":", 100)) + "1" + new string('}', 102);
        var e = Assert.Throws<WireFormatException>(() => WireCodec.ReadRequest(Encoding.UTF8.GetBytes(json)));
        // Too much depth counts as malformed JSON, not as a bad attribute, although the nesting
        // lies inside `attributes`.
        Assert.Equal(WireErrorCodes.MalformedJson, e.Code);
    }
}
