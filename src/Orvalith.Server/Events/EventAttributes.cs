using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Events;

/// <summary>Typed access to an event's attributes; a missing or mistyped attribute is refused by name.</summary>
public readonly struct EventAttributes(JsonObject attributes)
{
    /// <summary>Longest string attribute accepted.</summary>
    public const int MaxText = 256;

    public long Number(string key)
    {
        if (!attributes.TryGetPropertyValue(key, out var node) || node is null)
        {
            throw Missing(key, "number");
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n)) return n;
        throw new RuleViolation(RuleCodes.BadAttribute, $"\"{key}\" must be a whole number.");
    }

    /// <summary>A number that must lie in a range, returned as an int.</summary>
    public int Int(string key, int min, int max)
    {
        var n = Number(key);
        if (n < min || n > max)
        {
            throw new RuleViolation(RuleCodes.BadAttribute, $"\"{key}\" must be from {min} to {max}, not {n}.");
        }
        return (int)n;
    }

    public string Text(string key, int maxLength = MaxText)
    {
        if (!attributes.TryGetPropertyValue(key, out var node) || node is null)
        {
            throw Missing(key, "string");
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue<string>(out var s))
        {
            if (s.Length > maxLength)
            {
                throw new RuleViolation(RuleCodes.BadAttribute, $"\"{key}\" is longer than {maxLength} characters.");
            }
            return s;
        }
        throw new RuleViolation(RuleCodes.BadAttribute, $"\"{key}\" must be a string.");
    }

    /// <summary>A string attribute that may be left out; absent reads as the empty string.</summary>
    public string OptionalText(string key, int maxLength = MaxText) =>
        attributes.TryGetPropertyValue(key, out var node) && node is not null ? Text(key, maxLength) : "";

    private static RuleViolation Missing(string key, string type) =>
        new(RuleCodes.BadAttribute, $"The {type} attribute \"{key}\" is missing.");
}
