/*
 * Checks the text helpers for durations and money, and the choice of amount and icons for a cost
 * label.
 */
using System.Globalization;
using Orvalith.Data.Items;

namespace Orvalith.Data.Tests;

public class SharedHelperTests
{
    /// <summary>
    /// Zero parts are left out, so 86405 seconds, one day and five seconds, gives "1d 5s". A part
    /// other than seconds keeps its trailing space, and anything under one second, negatives
    /// included, is "0s".
    /// </summary>
    [Theory]
    [InlineData(0, "0s")]
    [InlineData(0.4, "0s")]
    [InlineData(-5, "0s")]
    [InlineData(59.9, "59s")]
    [InlineData(60, "1m ")]
    [InlineData(3600, "1h ")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(90061, "1d 1h 1m 1s")]
    [InlineData(172800, "2d ")]
    [InlineData(86405, "1d 5s")]
    public void TimeFormate_writes_each_nonzero_part(double seconds, string expected)
    {
        Assert.Equal(expected, Utility.TimeFormate(seconds));
    }

    [Theory]
    [InlineData(999, "$999")]
    [InlineData(1000, "$1.00K")]
    [InlineData(1550, "$1.55K")]
    [InlineData(2500000, "$2.50M")]
    [InlineData(3000000000, "$3.00B")]
    [InlineData(4200000000000, "$4.20T")]
    public void Short_currency_format_scales_by_the_largest_unit(double amount, string expected)
    {
        Assert.Equal(expected, Utility.currencyShortFormate(amount));
        // Cloning gives a writable culture, as the invariant one is read-only.
        var euro = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        euro.NumberFormat.CurrencySymbol = "€";
        Assert.Equal(expected.Replace('$', '€'), Utility.currencyShortFormate(amount, euro));
    }

    /// <summary>
    /// The amount comes from the first nonzero of gem, gas and gold, not the largest: gas 10 wins
    /// over gold 20. The icons still include the other nonzero currencies.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 30, CurrencyIcons.Gold | CurrencyIcons.Gas | CurrencyIcons.Gem)]
    [InlineData(10, 20, 0, 10, CurrencyIcons.Gold | CurrencyIcons.Gas)]
    [InlineData(0, 20, 0, 20, CurrencyIcons.Gold)]
    [InlineData(0, 0, 0, 0, CurrencyIcons.None)]
    public void Cost_label_prints_gems_then_gas_then_gold(int gas, int gold, int gem, int amount, CurrencyIcons icons)
    {
        Assert.Equal(amount, CurrencyLabel.CheckCurrency(new Resource(gas, gold, gem), out var shown));
        Assert.Equal(icons, shown);
    }
}
