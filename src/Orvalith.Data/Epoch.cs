namespace Orvalith.Data;

/// <summary>
/// The server-aligned clock: milliseconds since 1970-01-01 UTC on the server's clock. Every timer of the game
/// compares against it, so a device clock that is off by a constant does not shift any timer.
/// </summary>
public static class Epoch
{
    /// <summary>Milliseconds a defender watching a live attack lags behind the attacker.</summary>
    public const double DefenceDelayMilliseconds = 5000;

    public static readonly DateTime epochStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static double _serverTimeDiff;
    private static Func<double> _deviceClock = SystemMilliseconds;

    /// <summary>Device milliseconds minus server milliseconds; 0 until the server's time is first known.</summary>
    public static double serverTimeDiff
    {
        get => Volatile.Read(ref _serverTimeDiff);
        set => Volatile.Write(ref _serverTimeDiff, value);
    }

    /// <summary>
    /// Tells the clock whether the game is showing a live attack on the player's own base, in which case
    /// <see cref="Now"/> runs <see cref="DefenceDelayMilliseconds"/> behind. The client's scene controller
    /// sets this; null (the server, tests) means never.
    /// </summary>
    public static Func<bool>? IsDefenceMode { get; set; }

    /// <summary>
    /// The device's UTC clock in milliseconds since <see cref="epochStart"/>. Replaceable so that tests and
    /// tools can run timers on a clock of their own; null restores the system clock.
    /// </summary>
    public static Func<double> DeviceClock
    {
        get => _deviceClock;
        set => _deviceClock = value ?? SystemMilliseconds;
    }

    public static double Now
    {
        get
        {
            double now = DeviceMilliseconds - serverTimeDiff;
            if (IsDefenceMode?.Invoke() == true)
            {
                now -= DefenceDelayMilliseconds;
            }
            return now;
        }
    }

    public static double DeviceMilliseconds => _deviceClock();

    /// <summary>Aligns the clock with the server time that arrives with the player data.</summary>
    public static void UpdateDiff(double serverTime) => serverTimeDiff = DeviceMilliseconds - serverTime;

    /// <summary>Seconds since <paramref name="t"/>, never negative.</summary>
    public static double SecondsElapsed(double t)
    {
        double seconds = (Now - t) / 1000.0;
        return seconds > 0 ? seconds : 0;
    }

    /// <summary>Seconds until <paramref name="t"/>, never negative.</summary>
    public static double SecondsLeft(double t)
    {
        double seconds = (t - Now) / 1000.0;
        return seconds > 0 ? seconds : 0;
    }

    private static double SystemMilliseconds() => (DateTime.UtcNow - epochStart).TotalMilliseconds;
}
