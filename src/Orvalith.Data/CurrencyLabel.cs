using Orvalith.Data.Items;

namespace Orvalith.Data;

/// <summary>The rules of a cost label: which currency icons it shows and which amount it prints.</summary>
public static class CurrencyLabel
{
    /// <summary>
    /// The amount to print: gems if any, otherwise gas if any, otherwise gold if any, otherwise 0.
    /// <paramref name="icons"/> gets every currency the cost asks for.
    /// </summary>
    public static int CheckCurrency(Resource currency, out CurrencyIcons icons)
    {
        icons = CurrencyIcons.None;
        if (currency.gold > 0)
        {
            icons |= CurrencyIcons.Gold;
        }
        if (currency.gas > 0)
        {
            icons |= CurrencyIcons.Gas;
        }
        if (currency.gem > 0)
        {
            icons |= CurrencyIcons.Gem;
        }
        if (currency.gem > 0)
        {
            return currency.gem;
        }
        if (currency.gas > 0)
        {
            return currency.gas;
        }
        return currency.gold > 0 ? currency.gold : 0;
    }
}
