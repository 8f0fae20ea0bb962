namespace Orvalith.Data.Tests;

/// <summary>Tests that read the shared clock run one at a time, each on a clock of its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClockCollection
{
    public const string Name = "clock";
}

/// <summary>Puts the shared clock at a fixed device time with no server offset, and restores it afterwards.</summary>
public sealed class ClockScope : IDisposable
{
    public const double Start = 1_700_000_000_000;

    public ClockScope(double deviceMilliseconds = Start)
    {
        DeviceNow = deviceMilliseconds;
        Epoch.DeviceClock = () => DeviceNow;
        Epoch.serverTimeDiff = 0;
        Epoch.IsDefenceMode = null;
    }

    public double DeviceNow { get; set; }

    public void Advance(double seconds) => DeviceNow += seconds * 1000;

    public void Dispose()
    {
        Epoch.DeviceClock = null!;
        Epoch.serverTimeDiff = 0;
        Epoch.IsDefenceMode = null;
    }
}
