namespace Orvalith.Data.Wire;

/// <summary>A message the server sends on its own: <c>{"message": "...", ...}</c>.</summary>
public abstract record ServerMessage
{
    /// <summary>The message kind: "sessionTerminated" or "push".</summary>
    public abstract string Message { get; }
}
