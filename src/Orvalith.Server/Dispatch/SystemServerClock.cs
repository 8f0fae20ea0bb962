/*
 * Adapts a TimeProvider, the system's by default, to the server clock interface.
 */
namespace Orvalith.Server.Dispatch;

/// <summary>The machine's UTC clock.</summary>
public sealed class SystemServerClock(TimeProvider time) : IServerClock
{
    public SystemServerClock() : this(TimeProvider.System)
    {
    }

    /// <summary>
    /// Read afresh on each call, in whole milliseconds; any finer fraction is dropped.
    /// </summary>
    public double Now => time.GetUtcNow().ToUnixTimeMilliseconds();
}
