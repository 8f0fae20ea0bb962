namespace Orvalith.Server.Protocol;

/// <summary>The per-connection request budget (section "RateLimit").</summary>
public sealed class RateLimitOptions
{
    /// <summary>Requests per second a connection may keep up; far above what a player taps.</summary>
    public double RequestsPerSecond { get; set; } = 30;

    /// <summary>Requests a connection may send at once after being quiet (the loading sequence, bursts of edits).</summary>
    public double Burst { get; set; } = 60;

    /// <summary>Refused requests in a row after which the connection is closed as a flood.</summary>
    public int MaxRefusalsInARow { get; set; } = 500;
}
