using System.Globalization;

namespace Orvalith.Data.Assets;

/// <summary>
/// How one armour looks on one character (asset of type "material" in the character's bundle, named by the
/// armour's short code): a colour for each of the character template's armour layers. The layers are painted
/// in neutral greys and white, so the colour given here is what the player sees; a layer the material does
/// not name stays hidden.
/// </summary>
public sealed class ArmorMaterial
{
    public const int CurrentFormat = 1;

    public int format { get; set; } = CurrentFormat;
    /// <summary>The armour's short code.</summary>
    public string name { get; set; } = "";
    public List<LayerTint> tints { get; set; } = new();

    /// <summary>The colour for a layer as (r, g, b, a) from 0 to 1, or null when the material leaves it hidden.</summary>
    public (float R, float G, float B, float A)? TintFor(string layer)
    {
        foreach (var t in tints)
            if (t.layer == layer && LayerTint.TryParse(t.color, out var c))
                return c;
        return null;
    }
}

/// <summary>The colour of one armour layer, "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class LayerTint
{
    public string layer { get; set; } = "";
    public string color { get; set; } = "#FFFFFF";

    public static bool TryParse(string? hex, out (float R, float G, float B, float A) color)
    {
        color = default;
        if (hex is not { Length: 7 or 9 } || hex[0] != '#')
            return false;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        if (hex.Length == 7)
            v = (v << 8) | 0xFF;
        color = (((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
