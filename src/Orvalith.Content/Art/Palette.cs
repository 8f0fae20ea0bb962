/*
 * Supplies the shared colours, three lookups that turn a level band into hull, trim and light
 * colours, and small arithmetic that derives further tones. The named colours are parsed once,
 * when the type is first used, so a malformed hex string would fail there as a type initialisation
 * error and not at the line that draws. SKColor is a value type, so the helpers return new colours
 * and leave the shared ones as they are.
 */
using SkiaSharp;

namespace Orvalith.Content.Art;

/// <summary>The colours the painters share: the interface blues, hull metals, resource and glow colours.</summary>
internal static class Palette
{
    public static readonly SKColor BlueZodiac = SKColor.Parse("#0C273F");
    public static readonly SKColor MatisseBlue = SKColor.Parse("#1576A8");
    public static readonly SKColor Elephant = SKColor.Parse("#0E324D");
    public static readonly SKColor Aqua = SKColor.Parse("#24F8FF");
    public static readonly SKColor FoamBlue = SKColor.Parse("#d4f6fc");
    public static readonly SKColor Malachite = SKColor.Parse("#01E64F");
    public static readonly SKColor ParisDaisy = SKColor.Parse("#FFF774");
    public static readonly SKColor RedRibbon = SKColor.Parse("#dc033f");

    public static readonly SKColor Gold = SKColor.Parse("#FFC53A");
    public static readonly SKColor GoldDark = SKColor.Parse("#B9791A");
    public static readonly SKColor Gas = SKColor.Parse("#B65CFF");
    public static readonly SKColor GasDark = SKColor.Parse("#5B1E9C");
    public static readonly SKColor Gem = SKColor.Parse("#3DF5A8");
    public static readonly SKColor Concrete = SKColor.Parse("#7E8A93");
    public static readonly SKColor Soil = SKColor.Parse("#6F7E4E");
    public static readonly SKColor Warning = SKColor.Parse("#FFB020");
    public static readonly SKColor Fire = SKColor.Parse("#FF7A2A");
    public static readonly SKColor Ice = SKColor.Parse("#9BE8FF");
    public static readonly SKColor Heal = SKColor.Parse("#5CFF8A");

    /// <summary>Hull metal per level band: plain steel, blue steel, dark alloy, white ceramic.</summary>
    public static SKColor Hull(int band) => band switch
    {
        0 => SKColor.Parse("#9AA6B2"),
        1 => SKColor.Parse("#7F9DB8"),
        2 => SKColor.Parse("#5E6B7D"),
        _ => SKColor.Parse("#E4EAF0"),
    };

    /// <summary>Trim per level band: none-ish grey, matisse blue, gold, aqua energy.</summary>
    public static SKColor Trim(int band) => band switch
    {
        0 => SKColor.Parse("#5C6772"),
        1 => MatisseBlue,
        2 => Gold,
        _ => Aqua,
    };

    /// <summary>Glow of lights per level band.</summary>
    public static SKColor Light(int band) => band switch
    {
        0 => SKColor.Parse("#8FE3FF"),
        1 => Aqua,
        2 => ParisDaisy,
        _ => SKColor.Parse("#7DFFFF"),
    };

    /// <summary>
    /// Keeps the alpha and moves only red, green and blue; the byte casts cut fractions off. A
    /// channel of 100 becomes 45 at f = 0.45 and 177 at f = 1.5 (100 + 155 * 0.5 = 177.5).
    /// </summary>
    public static SKColor Shade(this SKColor c, float f)
    {
        // f < 1 darkens, f > 1 lightens towards white.
        if (f <= 1)
            return new SKColor((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
        // Capped at 1, so any f from 2 up gives plain white instead of overflowing the bytes.
        float t = Math.Min(1, f - 1);
        return new SKColor((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t),
            (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);
    }

    /// <summary>
    /// Replaces the alpha outright; it does not multiply the one the colour already has.
    /// </summary>
    public static SKColor Alpha(this SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>
    /// Blends all four channels in a straight line: t = 0 gives a, t = 1 gives b. Gas to Aqua at
    /// 0.5 gives (109, 170, 255). Keep t within 0 to 1, since it is not clamped here.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
}
