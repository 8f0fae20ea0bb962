namespace Orvalith.Data.Wire;

/// <summary>One text message from the server as the client reads it: either an answer or a server message.</summary>
public sealed record ServerFrame(WireAnswer? Answer, ServerMessage? Message);
