namespace Orvalith.Content.Art;

/// <summary>Painter families and the level bands that pictures change style at.</summary>
internal static class Looks
{
    public const string Building = "building";
    public const string Defense = "defense";
    public const string Trap = "trap";
    public const string Wall = "wall";
    public const string Droid = "droid";
    public const string Troop = "troop";
    public const string Hero = "hero";
    public const string Spell = "spell";
    public const string AirStrike = "airStrike";
    public const string Goods = "goods";

    public static string Of(ArtKind k)
    {
        string sc = k.shortCode;
        if (sc == "droid") return Droid;
        if (sc.EndsWith("Plan", StringComparison.Ordinal)) return AirStrike;
        if (k.isWeapon || k.isArmor) return Goods;
        switch (k.type)
        {
            case "troop": return Troop;
            case "hero": return Hero;
            case "spell": return Spell;
            case "currency": case "vGood": return Goods;
        }
        if (k.isCharacter) return k.category == "airStrike" ? AirStrike : Troop;
        if (k.isTrap) return Trap;
        if (k.name == "Wall" || sc == "wall") return Wall;
        if (k.isShield) return Building;
        if (k.category == "defense") return Defense;
        if (k.type == "item" || k.type.Length == 0) return Building;
        return Goods;
    }

    /// <summary>Level bands: 1-3, 4-6, 7-9, 10 and up.</summary>
    public static int BandOf(int level) => Math.Clamp((Math.Max(1, level) - 1) / 3, 0, 3);

    public static int BandCount(int maxLevel) => BandOf(Math.Max(1, maxLevel)) + 1;

    public static int BandMinLevel(int band) => band * 3 + 1;

    /// <summary>0 at the first level of a band, up to 2 at its last (more for the open top band).</summary>
    public static int StepInBand(int level) => level <= 9 ? (level - 1) % 3 : Math.Min(5, level - 10);

    /// <summary>A stable 32-bit seed from a name.</summary>
    public static uint Seed(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }
}

/// <summary>A small fixed-sequence random source, so that scattered details land in the same place every build.</summary>
internal sealed class Rng
{
    private uint _s;
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    public float F() => (Next() & 0xFFFFFF) / 16777216f;
    public float Range(float a, float b) => a + (b - a) * F();
}
