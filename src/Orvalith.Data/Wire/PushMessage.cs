using System.Text.Json.Nodes;

namespace Orvalith.Data.Wire;

/// <summary>A push message to the connected player, sent only to a connection with a registered push token.</summary>
public sealed record PushMessage : ServerMessage
{
    public const string Kind = "push";

    public override string Message => Kind;

    /// <summary>Who sent it ("server" for the game's own notices).</summary>
    public string From { get; init; } = "server";

    public string Title { get; init; } = "";

    public string Body { get; init; } = "";

    /// <summary>Free-form payload.</summary>
    public JsonObject Data { get; init; } = new();

    /// <summary>Server time of sending, milliseconds since 1970-01-01 UTC.</summary>
    public double SentAt { get; init; }
}
