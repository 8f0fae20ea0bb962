namespace Orvalith.Server.Protocol;

/// <summary>A token bucket: <c>Burst</c> tokens at most, refilled at <c>RequestsPerSecond</c>. Not thread-safe (one per connection).</summary>
public sealed class TokenBucket
{
    private readonly double _rate;
    private readonly double _capacity;
    private readonly Func<double> _seconds;
    private double _tokens;
    private double _last;

    /// <param name="seconds">A monotonic clock in seconds.</param>
    public TokenBucket(double ratePerSecond, double capacity, Func<double> seconds)
    {
        if (ratePerSecond <= 0 || capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(ratePerSecond), "The rate must be positive and the burst at least 1.");
        }
        _rate = ratePerSecond;
        _capacity = capacity;
        _seconds = seconds;
        _tokens = capacity;
        _last = seconds();
    }

    /// <summary>Takes one token; when none is left returns false and the seconds until one is.</summary>
    public bool TryTake(out double retryAfterSeconds)
    {
        var now = _seconds();
        _tokens = Math.Min(_capacity, _tokens + (now - _last) * _rate);
        _last = now;
        if (_tokens >= 1)
        {
            _tokens -= 1;
            retryAfterSeconds = 0;
            return true;
        }
        retryAfterSeconds = (1 - _tokens) / _rate;
        return false;
    }
}
