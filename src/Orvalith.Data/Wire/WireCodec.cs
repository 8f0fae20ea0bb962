/*
 * Converts between the protocol's UTF-8 JSON and its request, answer and message records. Incoming
 * bytes pass through ParseObject, which yields a single JSON object; ReadRequest then picks the
 * record type by "op", while ReadServerFrame tells a server message from an answer by the presence
 * of "message". Outgoing requests and messages are serialized to a node tree and reordered so that
 * their identifying keys come first, whereas answers are streamed directly to a buffer. The
 * methods share only static settings and the op table, so calls need no particular order. Format
 * problems they detect are raised as WireFormatException, carrying the request id once it is
 * known.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvalith.Data.Wire;

/// <summary>
/// Reads and writes the protocol's messages. Both the server and the client use it, so a message one side
/// writes is exactly what the other reads. Reading is strict about types (a fraction where a whole number
/// belongs, a number where a string belongs) and names the offending key.
/// </summary>
public static class WireCodec
{
    /// <summary>Deepest nesting a message may have; deeper input is refused, not parsed.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Used for both directions, so a change here alters what is written and what is accepted.
    /// Strict number handling refuses "5" where a number belongs, and respecting nullable
    /// annotations makes an explicit null for a non-nullable property a JsonException instead of a
    /// null in the record.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        MaxDepth = MaxDepth,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        WriteIndented = false,
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// Key lookups on the parsed tree are case-sensitive: "ID" does not count as "id".
    /// </summary>
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    /// <summary>
    /// Maps each accepted op to the record it is deserialized into. A new request type needs an
    /// entry here, or ReadRequest answers it with UnknownOp. The comparison is ordinal, so the
    /// casing of an op matters.
    /// </summary>
    private static readonly Dictionary<string, Type> RequestTypes = new(StringComparer.Ordinal)
    {
        [WireOps.Hello] = typeof(HelloRequest),
        [WireOps.DeviceAuthenticate] = typeof(DeviceAuthenticateRequest),
        [WireOps.Authenticate] = typeof(AuthenticateRequest),
        [WireOps.LogEvent] = typeof(LogEventRequest),
        [WireOps.BuyVirtualGoods] = typeof(BuyVirtualGoodsRequest),
        [WireOps.PushRegistration] = typeof(PushRegistrationRequest),
        [WireOps.StoreProducts] = typeof(StoreProductsRequest),
        [WireOps.StorePurchase] = typeof(StorePurchaseRequest),
        [WireOps.RedeemPurchase] = typeof(RedeemPurchaseRequest),
    };

    /// <summary>The serializer settings of the wire (camel-case keys, strict numbers).</summary>
    public static JsonSerializerOptions SerializerOptions => Options;

    /// <summary>Writes a request as UTF-8 JSON with <c>id</c> and <c>op</c> first.</summary>
    public static byte[] WriteRequest(WireRequest request)
    {
        // The runtime type is passed because serializing as WireRequest would leave out the
        // properties of the derived record.
        var body = JsonSerializer.SerializeToNode(request, request.GetType(), Options)!.AsObject();
        var result = new JsonObject { ["id"] = request.Id, ["op"] = request.Op };
        // Iterates over a copy, since removing keys from the body while enumerating it would
        // throw.
        foreach (var (key, value) in body.ToList())
        {
            if (key == "id")
            {
                continue;
            }
            // A JsonNode can have only one parent, so the value must leave the body before it is
            // assigned to the result.
            body.Remove(key);
            result[key] = value;
        }
        return Encoding.UTF8.GetBytes(result.ToJsonString());
    }

    /// <summary>
    /// Reads a request. Throws <see cref="WireFormatException"/> with the code to answer and, when it
    /// could be read, the request id.
    /// </summary>
    public static WireRequest ReadRequest(ReadOnlySpan<byte> utf8)
    {
        var root = ParseObject(utf8);

        long? id = null;
        if (root.TryGetPropertyValue("id", out var idNode))
        {
            // Accepts 0 and 7, but refuses -1, 1.5, "7" and null. These failures carry no id, as
            // none could be read; later ones pass it on so that the answer can be matched to its
            // request.
            if (idNode is JsonValue idValue && idValue.GetValueKind() == JsonValueKind.Number && idValue.TryGetValue<long>(out var n) && n >= 0)
            {
                id = n;
            }
            else
            {
                throw new WireFormatException(WireErrorCodes.BadRequest, "\"id\" must be a whole number from 0 to 9223372036854775807.");
            }
        }
        else
        {
            throw new WireFormatException(WireErrorCodes.BadRequest, "The request has no \"id\".");
        }

        if (!root.TryGetPropertyValue("op", out var opNode) || opNode is not JsonValue opValue
            || opValue.GetValueKind() != JsonValueKind.String)
        {
            throw new WireFormatException(WireErrorCodes.BadRequest, "The request has no \"op\" string.", id);
        }
        var op = opValue.GetValue<string>();
        if (!RequestTypes.TryGetValue(op, out var type))
        {
            // The op is the sender's text, so it is shortened before being echoed.
            throw new WireFormatException(WireErrorCodes.UnknownOp, $"Unknown op \"{Truncate(op)}\".", id);
        }

        root.Remove("op");
        WireRequest request;
        try
        {
            request = (WireRequest)(root.Deserialize(type, Options)
                ?? throw new WireFormatException(WireErrorCodes.BadRequest, "Empty request.", id));
        }
        catch (JsonException e)
        {
            throw new WireFormatException(WireErrorCodes.BadRequest, DescribeFieldError(e), id);
        }

        if (request is LogEventRequest logEvent)
        {
            // Absent attributes pass, because the record then keeps its default empty object.
            if (root["attributes"] is not (null or JsonObject))
            {
                throw new WireFormatException(WireErrorCodes.BadAttribute, "\"attributes\" must be a JSON object.", id);
            }
            var problem = CheckAttributes(logEvent.Attributes);
            if (problem is not null)
            {
                throw new WireFormatException(WireErrorCodes.BadAttribute, problem, id);
            }
        }
        return request;
    }

    /// <summary>
    /// Checks event attributes: each value a whole number within 64 bits, a string or a JSON object.
    /// Returns a message naming the first offending key, or null when all are fine.
    /// </summary>
    public static string? CheckAttributes(JsonObject attributes)
    {
        // Stops at the first offending key. The contents of a nested object are not examined;
        // null, true, false and arrays end in the default case.
        foreach (var (key, value) in attributes)
        {
            switch (value)
            {
                case JsonObject:
                    continue;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    continue;
                case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                    // 12 passes; 1.5 and 9223372036854775808 do not.
                    if (IsWholeInt64(v))
                    {
                        continue;
                    }
                    return $"Attribute \"{Truncate(key)}\" must be a whole number within 64 bits.";
                default:
                    return $"Attribute \"{Truncate(key)}\" must be a number, a string or an object.";
            }
        }
        return null;
    }

    /// <summary>Writes an answer as UTF-8 JSON.</summary>
    public static byte[] WriteAnswer(WireAnswer answer)
    {
        // The initial size is the raw payload plus room for the envelope, which spares regrowth
        // for large scriptData; the buffer still grows if the estimate is too small.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + (answer.ScriptDataJson?.Length ?? 0));
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            w.WriteStartObject();
            // A null id is written as an explicit null rather than left out, so the key is present
            // in each answer.
            if (answer.Id is long id)
            {
                w.WriteNumber("id", id);
            }
            else
            {
                w.WriteNull("id");
            }
            w.WriteBoolean("error", answer.Error);
            w.WritePropertyName("errors");
            answer.Errors.WriteTo(w);
            w.WritePropertyName("scriptData");
            if (answer.ScriptDataJson is { } raw)
            {
                // The bytes are copied without any check, so the caller must supply one complete
                // JSON object; anything else would corrupt the whole answer.
                w.WriteRawValue(raw.Span, skipInputValidation: true);
            }
            else
            {
                answer.ScriptData.WriteTo(w);
            }
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, since that flushes the remaining bytes.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes a server message as UTF-8 JSON with <c>message</c> first.</summary>
    public static byte[] WriteMessage(ServerMessage message)
    {
        var body = JsonSerializer.SerializeToNode(message, message.GetType(), Options)!.AsObject();
        // The kind is dropped from the serialized body and set again on the new object, which puts
        // it first.
        body.Remove("message");
        var result = new JsonObject { ["message"] = message.Message };
        foreach (var (key, value) in body.ToList())
        {
            body.Remove(key);
            result[key] = value;
        }
        return Encoding.UTF8.GetBytes(result.ToJsonString());
    }

    /// <summary>Reads one message from the server (the client's side).</summary>
    public static ServerFrame ReadServerFrame(ReadOnlySpan<byte> utf8)
    {
        var root = ParseObject(utf8);
        // A top-level "message" marks a server message. A failed answer has its message inside
        // "errors", so the two do not collide.
        if (root.TryGetPropertyValue("message", out var kindNode))
        {
            // A kind that is not a string becomes null and ends in the unknown-message case below.
            var kind = kindNode is JsonValue kv && kv.GetValueKind() == JsonValueKind.String ? kv.GetValue<string>() : null;
            root.Remove("message");
            try
            {
                ServerMessage message = kind switch
                {
                    SessionTerminatedMessage.Kind => root.Deserialize<SessionTerminatedMessage>(Options)!,
                    PushMessage.Kind => root.Deserialize<PushMessage>(Options)!,
                    _ => throw new WireFormatException(WireErrorCodes.BadRequest, $"Unknown server message \"{Truncate(kind ?? "")}\"."),
                };
                return new ServerFrame(null, message);
            }
            catch (JsonException e)
            {
                throw new WireFormatException(WireErrorCodes.BadRequest, DescribeFieldError(e));
            }
        }

        // More lenient than ReadRequest: a missing or unreadable id stays null, because an answer
        // to a request without a usable id has none.
        long? id = null;
        if (root["id"] is JsonValue idv && idv.TryGetValue<long>(out var n))
        {
            id = n;
        }
        if (root["error"] is not JsonValue ev || ev.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw new WireFormatException(WireErrorCodes.BadRequest, "An answer needs an \"error\" flag.", id);
        }
        // Missing or non-object parts become empty objects, so the answer's readers need no null
        // checks.
        var errors = root["errors"] as JsonObject ?? new JsonObject();
        var scriptData = root["scriptData"] as JsonObject ?? new JsonObject();
        // Detaches both objects from the parsed root, so that a caller can place them in another
        // tree.
        root.Remove("errors");
        root.Remove("scriptData");
        return new ServerFrame(new WireAnswer { Id = id, Error = ev.GetValue<bool>(), Errors = errors, ScriptData = scriptData }, null);
    }

    /// <summary>Turns a result record into the JSON object sent as <c>scriptData</c>.</summary>
    public static JsonObject ToScriptData<T>(T value) =>
        JsonSerializer.SerializeToNode(value, Options)!.AsObject();

    /// <summary>Reads a result record back from <c>scriptData</c>.</summary>
    public static T FromScriptData<T>(JsonObject scriptData) =>
        scriptData.Deserialize<T>(Options) ?? throw new WireFormatException(WireErrorCodes.BadRequest, "Empty scriptData.");

    /// <summary>
    /// Parses exactly one JSON object. Broken syntax, too deep nesting and trailing data give
    /// MalformedJson; valid JSON of another kind, such as [1] or null, gives BadRequest.
    /// </summary>
    private static JsonObject ParseObject(ReadOnlySpan<byte> utf8)
    {
        JsonNode? node;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
            node = JsonNode.Parse(ref reader, NodeOptions);
            // Parsing through a reader stops after the first value, so one more read is needed to
            // notice input such as {} {}. Trailing whitespace is accepted.
            if (reader.Read())
            {
                throw new JsonException("Trailing data after the message.");
            }
        }
        catch (JsonException e)
        {
            throw new WireFormatException(WireErrorCodes.MalformedJson, "Malformed JSON: " + FirstLine(e.Message));
        }
        catch (InvalidOperationException e)
        {
            throw new WireFormatException(WireErrorCodes.MalformedJson, "Malformed JSON: " + FirstLine(e.Message));
        }
        return node as JsonObject ?? throw new WireFormatException(WireErrorCodes.BadRequest, "A message must be a JSON object.");
    }

    private static bool IsWholeInt64(JsonValue value)
    {
        // Values parsed from text are backed by a JsonElement, whose Int64 reading refuses fractions and
        // exponents; values built in code may hold any CLR number.
        if (value.TryGetValue<JsonElement>(out var element))
        {
            return element.TryGetInt64(out _);
        }
        // A value built in code is matched by its exact CLR type without conversion, so each
        // integer type is tried in turn. A double is refused even when whole, and a ulong only
        // passes up to long.MaxValue.
        return value.TryGetValue<long>(out _) || value.TryGetValue<int>(out _) || value.TryGetValue<short>(out _)
            || value.TryGetValue<byte>(out _) || value.TryGetValue<sbyte>(out _) || value.TryGetValue<uint>(out _)
            || value.TryGetValue<ushort>(out _)
            || (value.TryGetValue<ulong>(out var u) && u <= long.MaxValue);
    }

    private static string DescribeFieldError(JsonException e)
    {
        // "$.eventKey" becomes "eventKey". A path of "$" alone names no field, so the exception's
        // own text is used instead.
        var path = e.Path is { Length: > 2 } p ? p.TrimStart('$', '.') : null;
        return path is null ? "Bad request: " + FirstLine(e.Message) : $"Field \"{path}\" has the wrong type or value.";
    }

    /// <summary>
    /// Cuts at the first line break and then at 200 characters, which keeps exception text short
    /// enough for an error message.
    /// </summary>
    private static string FirstLine(string text)
    {
        var cut = text.IndexOfAny(['\r', '\n']);
        return Truncate(cut < 0 ? text : text[..cut], 200);
    }

    /// <summary>
    /// A text of 70 characters comes back as its first 64 plus the ellipsis, so the result can be
    /// one character longer than max.
    /// </summary>
    private static string Truncate(string text, int max = 64) => text.Length <= max ? text : text[..max] + "…";
}
