using System.Text.Json.Nodes;

namespace Orvalith.Server.Dispatch;

/// <summary>The dispatcher's outcome for one event, ready to be sent: committed when it is a success.</summary>
public sealed record EventAnswer(bool IsError, JsonObject ScriptData, string? ErrorCode, string? ErrorMessage, JsonObject? ErrorDetails)
{
    /// <summary>The <c>scriptData</c> as UTF-8 JSON when the handler answered with a record.</summary>
    public byte[]? ScriptDataJson { get; init; }

    public static EventAnswer From(EventResult r) =>
        new(r.IsError, r.ScriptData, r.ErrorCode, r.ErrorMessage, r.ErrorDetails) { ScriptDataJson = r.ScriptDataJson };

    public static EventAnswer Fail(string code, string message, JsonObject? details = null) => new(true, new JsonObject(), code, message, details);
}
