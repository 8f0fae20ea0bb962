using System.Text.Json.Nodes;

namespace Orvalith.Data.Wire;

/// <summary>
/// The answer to a request: <c>{"id": n, "error": bool, "errors": {...}, "scriptData": {...}}</c>.
/// On failure <c>errors</c> always holds <c>code</c> and <c>message</c>; on success it is empty.
/// <c>id</c> is null only when the request carried no usable id.
/// </summary>
public sealed record WireAnswer
{
    public long? Id { get; init; }

    public bool Error { get; init; }

    public JsonObject Errors { get; init; } = new();

    public JsonObject ScriptData { get; init; } = new();

    /// <summary>
    /// The <c>scriptData</c> object already written as UTF-8 JSON; when set it is sent instead of
    /// <see cref="ScriptData"/> (the server uses it to send records without building a node tree).
    /// </summary>
    public ReadOnlyMemory<byte>? ScriptDataJson { get; init; }

    /// <summary>A successful answer carrying <paramref name="scriptData"/>.</summary>
    public static WireAnswer Success(long? id, JsonObject scriptData) => new() { Id = id, ScriptData = scriptData };

    /// <summary>A successful answer whose <c>scriptData</c> is the given UTF-8 JSON object.</summary>
    public static WireAnswer SuccessJson(long? id, ReadOnlyMemory<byte> scriptDataJson) => new() { Id = id, ScriptDataJson = scriptDataJson };

    /// <summary>A failed answer with the given code and message, plus optional extra error keys.</summary>
    public static WireAnswer Failure(long? id, string code, string message, JsonObject? extra = null)
    {
        var errors = new JsonObject { ["code"] = code, ["message"] = message };
        if (extra is not null)
        {
            foreach (var (key, value) in extra)
            {
                if (key is not ("code" or "message"))
                {
                    errors[key] = value?.DeepClone();
                }
            }
        }
        return new WireAnswer { Id = id, Error = true, Errors = errors };
    }

    /// <summary>The error code, or null for a success.</summary>
    public string? ErrorCode => Error ? (string?)Errors["code"] : null;

    /// <summary>The error message, or null for a success.</summary>
    public string? ErrorMessage => Error ? (string?)Errors["message"] : null;
}
