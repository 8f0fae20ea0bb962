using System.Text.Json.Nodes;
using Orvalith.Server.Players;

namespace Orvalith.Server.Dispatch;

/// <summary>
/// What an event handler answers: the <c>scriptData</c> of a success, or a coded error. A refused event
/// changes nothing: the dispatcher discards the aggregate it was given.
/// </summary>
public sealed class EventResult
{
    private EventResult(JsonObject scriptData, string? errorCode, string? errorMessage, JsonObject? errorDetails, byte[]? scriptDataJson = null)
    {
        ScriptData = scriptData;
        ScriptDataJson = scriptDataJson;
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
        ErrorDetails = errorDetails;
    }

    public bool IsError => ErrorCode is not null;

    /// <summary>The answer's <c>scriptData</c> (empty for errors).</summary>
    public JsonObject ScriptData { get; }

    /// <summary>The <c>scriptData</c> already written as UTF-8 JSON (see <see cref="Record{T}"/>), or null.</summary>
    public byte[]? ScriptDataJson { get; }

    public string? ErrorCode { get; }

    public string? ErrorMessage { get; }

    /// <summary>Extra keys put into <c>errors</c> next to <c>code</c> and <c>message</c>.</summary>
    public JsonObject? ErrorDetails { get; }

    /// <summary>Success whose <c>scriptData</c> is <paramref name="scriptData"/> itself ("whole" results).</summary>
    public static EventResult Ok(JsonObject? scriptData = null) => new(scriptData ?? new JsonObject(), null, null, null);

    /// <summary>Success with the result under <c>data</c>, where most events keep it.</summary>
    public static EventResult Data(JsonNode data) => Ok(new JsonObject { ["data"] = data });

    /// <summary>
    /// Success with a game record under <c>data</c>, written straight to JSON in the compact form (fields
    /// at a new record's value left out; the client's reader restores them): the cheap way to answer with
    /// a record (no node tree is built). The record is written at once, so the handler may change it
    /// afterwards.
    /// </summary>
    public static EventResult Record<T>(T record) where T : class
    {
        var body = StorageJson.WriteUtf8(record);
        var json = new byte[body.Length + 9];
        "{\"data\":"u8.CopyTo(json);
        body.CopyTo(json, 8);
        json[^1] = (byte)'}';
        return new EventResult(new JsonObject(), null, null, null, json);
    }

    /// <summary>A refusal with a stable code (lower camel case) and a message for the log.</summary>
    public static EventResult Fail(string code, string message, JsonObject? details = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(code);
        ArgumentException.ThrowIfNullOrEmpty(message);
        return new EventResult(new JsonObject(), code, message, details);
    }
}
