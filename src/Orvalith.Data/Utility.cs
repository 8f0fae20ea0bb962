using System.Globalization;
using System.Text;

namespace Orvalith.Data;

/// <summary>Formatting helpers shared by the windows and the notifications.</summary>
public static class Utility
{
    /// <summary>Hands an address to the platform to open; the client sets it (the data model opens nothing).</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// A duration as days, hours, minutes and whole seconds, each part only when above 0: 3661 gives "1h 1m 1s",
    /// 3600 gives "1h " (the trailing blank is part of the format), anything under a second "0s".
    /// </summary>
    public static string TimeFormate(double timeInSeconds)
    {
        if (!(timeInSeconds > 0))
        {
            return "0s";
        }
        // Beyond this no player waits; clamping keeps the whole-second arithmetic exact.
        long total = (long)Math.Floor(Math.Min(timeInSeconds, 1e15));
        long days = total / 86400;
        long hours = total % 86400 / 3600;
        long minutes = total % 3600 / 60;
        long seconds = total % 60;
        var text = new StringBuilder();
        if (days > 0)
        {
            text.Append(days.ToString(CultureInfo.InvariantCulture)).Append("d ");
        }
        if (hours > 0)
        {
            text.Append(hours.ToString(CultureInfo.InvariantCulture)).Append("h ");
        }
        if (minutes > 0)
        {
            text.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append("m ");
        }
        if (seconds > 0)
        {
            text.Append(seconds.ToString(CultureInfo.InvariantCulture)).Append('s');
        }
        return text.Length == 0 ? "0s" : text.ToString();
    }

    private static readonly (double Divisor, string Letter)[] Scales =
    [
        (1e12, "T"),
        (1e9, "B"),
        (1e6, "M"),
        (1e3, "K"),
    ];

    /// <summary>
    /// The format amounts use when no culture is given. The game runs without locale data, whose currency
    /// sign would be the generic "¤"; amounts read as dollars, as on a phone set to US English.
    /// </summary>
    public static CultureInfo AmountCulture { get; set; } = DollarCulture();

    private static CultureInfo DollarCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.CurrencySymbol = "$";
        return CultureInfo.ReadOnly(culture);
    }

    /// <summary>
    /// A short amount: 1000 and more as the amount divided by the largest of 1000 (K), a million (M), a
    /// billion (B) and a trillion (T) not above it, in the currency format with two decimals and the letter;
    /// smaller amounts in the currency format without decimals.
    /// </summary>
    public static string currencyShortFormate(double amount, CultureInfo? culture = null)
    {
        culture ??= AmountCulture;
        foreach (var (divisor, letter) in Scales)
        {
            if (amount >= divisor)
            {
                return (amount / divisor).ToString("C2", culture) + letter;
            }
        }
        return amount.ToString("C0", culture);
    }

    public static void openURL(string url) => UrlOpener?.Invoke(url);
}
