namespace Orvalith.Server.Dispatch;

/// <summary>Checks on the shape of event keys before any lookup.</summary>
public static class GameEventKeys
{
    /// <summary>The key under which the buy-virtual-goods request reaches handlers' context.</summary>
    public const string BuyVirtualGoods = "buyVirtualGoods";

    /// <summary>1 to 64 ASCII letters and digits, starting with a letter.</summary>
    public static bool IsWellFormed(string key)
    {
        if (key.Length is 0 or > 64 || !char.IsAsciiLetter(key[0]))
        {
            return false;
        }
        foreach (var ch in key)
        {
            if (!char.IsAsciiLetterOrDigit(ch))
            {
                return false;
            }
        }
        return true;
    }
}
