using Orvalith.Data.Items;

namespace Orvalith.Server.Rules;

/// <summary>The gem price of finishing work at once, from the seconds it still has to run on our clock.</summary>
public static class FinishPrice
{
    public static int Gems(double remainingSeconds) => ItemData.GemsForSeconds((float)remainingSeconds);
}
