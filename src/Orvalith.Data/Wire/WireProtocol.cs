namespace Orvalith.Data.Wire;

/// <summary>Fixed facts of the client–server protocol that both sides must agree on.</summary>
public static class WireProtocol
{
    /// <summary>The protocol version this build speaks; the server answers it to <c>hello</c>.</summary>
    public const int Version = 1;

    /// <summary>Path of the WebSocket endpoint.</summary>
    public const string Path = "/ws";

    /// <summary>Largest text message either side accepts, in bytes of UTF-8.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>Close reason sent when a message exceeds <see cref="MaxMessageBytes"/>.</summary>
    public const string TooLargeCloseReason = "message larger than 65536 bytes";

    /// <summary>Close reason sent when the connection's session was replaced by a newer one.</summary>
    public const string SessionTerminatedCloseReason = "session terminated";

    /// <summary>Close reason sent when the server shuts down.</summary>
    public const string ShutdownCloseReason = "server shutting down";
}
