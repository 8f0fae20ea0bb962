using System.Collections;
using Orvalith.Data;
using Orvalith.Engine;

namespace Orvalith.Game.Army;

/// <summary>
/// The wait shared by training, brewing and research: until <c>seconds</c> after a start time on the
/// server-aligned clock. Measured against that clock rather than a frame count, so time spent with the game
/// closed or the machine asleep counts exactly as the server counts it.
/// </summary>
internal static class ArmyTimer
{
    /// <summary>Seconds still to wait for a timer of <paramref name="seconds"/> started at <paramref name="start"/>; never negative.</summary>
    public static double Remaining(double seconds, double start) => Math.Max(0, seconds - Epoch.SecondsElapsed(start));

    public static IEnumerator WaitFrom(double start, double seconds)
    {
        double end = start + seconds * 1000.0;
        // The first check is on the next frame, so a timer that is already over still ends one frame later.
        yield return null;
        while (Epoch.Now < end)
        {
            yield return null;
        }
    }
}
