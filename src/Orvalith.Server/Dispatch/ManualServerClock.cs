namespace Orvalith.Server.Dispatch;

/// <summary>A clock that moves only when told to; for tests and replays.</summary>
public sealed class ManualServerClock(double start = 1_800_000_000_000) : IServerClock
{
    private long _bits = BitConverter.DoubleToInt64Bits(start);

    public double Now
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));
        set => Interlocked.Exchange(ref _bits, BitConverter.DoubleToInt64Bits(value));
    }

    /// <summary>Moves the clock forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Now += seconds * 1000;
}
