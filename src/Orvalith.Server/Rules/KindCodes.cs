namespace Orvalith.Server.Rules;

/// <summary>Short codes and strings the rules give a meaning of their own.</summary>
public static class KindCodes
{
    public const string CommandCenter = "commandCenter";
    public const string DroidHut = "droidHut";
    public const string ResearchLab = "researchLab";

    public const string TypeItem = "item";
    public const string TypeTroop = "troop";
    public const string TypeHero = "hero";
    public const string TypeSpell = "spell";
    public const string TypeVirtualGood = "vGood";

    public const string Gold = "gold";
    public const string Gas = "gas";
    public const string Gem = "gem";

    /// <summary>Seconds a client's clock may run ahead of ours before a timer counts as not yet over.</summary>
    public const double ClockSlackSeconds = 2;
}
