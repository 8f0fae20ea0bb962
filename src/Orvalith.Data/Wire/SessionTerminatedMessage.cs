namespace Orvalith.Data.Wire;

/// <summary>
/// Sent just before the server closes a connection whose session was replaced by a newer
/// authentication of the same player (or revoked); the connection's token no longer works.
/// </summary>
public sealed record SessionTerminatedMessage : ServerMessage
{
    public const string Kind = "sessionTerminated";

    public override string Message => Kind;

    /// <summary>Why the session ended, in words for the log.</summary>
    public string Reason { get; init; } = "";
}
