using System.Text.Json.Nodes;

namespace Orvalith.Data.Wire;

/// <summary>
/// <c>logEvent</c>: one game event. Every attribute value is a whole number that fits 64 bits, a string
/// or a JSON object; anything else is refused with <see cref="WireErrorCodes.BadAttribute"/>.
/// </summary>
public sealed record LogEventRequest : WireRequest
{
    public override string Op => WireOps.LogEvent;

    public string EventKey { get; init; } = "";

    public JsonObject Attributes { get; init; } = new();
}
