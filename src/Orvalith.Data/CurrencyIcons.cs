namespace Orvalith.Data;

/// <summary>The currency icons a cost label shows.</summary>
[Flags]
public enum CurrencyIcons
{
    None = 0,
    Gold = 1,
    Gas = 2,
    Gem = 4,
}
