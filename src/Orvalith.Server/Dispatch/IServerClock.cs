namespace Orvalith.Server.Dispatch;

/// <summary>The server's clock, the one every rule measures timers with.</summary>
public interface IServerClock
{
    /// <summary>Milliseconds since 1970-01-01T00:00:00 UTC.</summary>
    double Now { get; }
}
