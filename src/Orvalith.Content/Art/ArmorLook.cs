using SkiaSharp;

namespace Orvalith.Content.Art;

/// <summary>
/// The colours of an armour, shared by its icon and by the materials that dress characters with it: the plate,
/// the panel pattern (transparent for none), the rims and the lights.
/// </summary>
internal sealed record ArmorLook(SKColor Plate, SKColor Pattern, SKColor Trim, SKColor Glow)
{
    public static ArmorLook For(string shortCode) => shortCode switch
    {
        "exoSuit" => new(SKColor.Parse("#C7A14A"), SKColors.Transparent, SKColor.Parse("#7A5A1E"), Palette.ParisDaisy),
        "nanoArmor" => new(SKColor.Parse("#4E5D70"), Palette.Aqua.WithAlpha(70), Palette.Aqua, Palette.Aqua),
        "shieldPlate" => new(SKColor.Parse("#6C8FB0"), SKColors.Transparent, Palette.FoamBlue, Palette.FoamBlue),
        _ => Seeded(shortCode),
    };

    /// <summary>A stable look for armours the painters have no entry for.</summary>
    private static ArmorLook Seeded(string shortCode)
    {
        var rng = new Rng(Looks.Seed(shortCode));
        var plate = SKColor.FromHsl(rng.Range(0, 360), rng.Range(20, 45), rng.Range(38, 55));
        var light = SKColor.FromHsl(rng.Range(0, 360), 90, 70);
        return new(plate, SKColors.Transparent, plate.Shade(1.5f), light);
    }
}
