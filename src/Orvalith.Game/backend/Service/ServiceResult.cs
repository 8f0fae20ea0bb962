using System.Text.Json.Nodes;
using Orvalith.Data.Wire;

namespace Orvalith.Game.Backend.Service;

/// <summary>
/// What every request to the game service answers: an error flag, the <c>errors</c> object, the
/// <c>scriptData</c> object, and the whole answer as JSON text for the log (tokens masked).
/// </summary>
public sealed class ServiceResult
{
    public ServiceResult(bool hasErrors, JsonObject errors, JsonObject scriptData)
    {
        HasErrors = hasErrors;
        Errors = errors;
        ScriptData = scriptData;
    }

    public bool HasErrors { get; }

    public JsonObject Errors { get; }

    public JsonObject ScriptData { get; }

    /// <summary>The user id of an authentication answer, else null.</summary>
    public string? UserId => ScriptData["userId"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The error code, or null for a success.</summary>
    public string? ErrorCode => HasErrors && Errors["code"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The whole answer as JSON text, with session and push tokens masked so it can be logged.</summary>
    public string JsonString
    {
        get
        {
            var root = new JsonObject
            {
                ["error"] = HasErrors,
                ["errors"] = Errors.DeepClone(),
                ["scriptData"] = Mask(ScriptData),
            };
            return root.ToJsonString();
        }
    }

    internal static ServiceResult From(WireAnswer answer) => new(answer.Error, answer.Errors, answer.ScriptData);

    internal static ServiceResult Failure(string code, string message) =>
        new(true, new JsonObject { ["code"] = code, ["message"] = message }, new JsonObject());

    private static JsonObject Mask(JsonObject data)
    {
        var copy = (JsonObject)data.DeepClone();
        foreach (var key in SecretKeys)
        {
            if (copy.ContainsKey(key))
            {
                copy[key] = "***";
            }
        }
        return copy;
    }

    private static readonly string[] SecretKeys = ["authToken", "pushToken", "deviceSecret"];
}
