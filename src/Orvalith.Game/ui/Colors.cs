using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>The interface's named colours, kept as HTML colour text.</summary>
public static class Colors
{
    public const string blueZodiac = "#0C273F";
    public const string matisseBlue = "#1576A8";
    public const string elephant = "#0E324D";
    public const string aqua = "#24F8FF";
    public const string foamBlue = "#d4f6fc";
    public const string malachite = "#01E64F";
    public const string parisDaisy = "#FFF774";
    public const string green = "#1EFF00";
    public const string springGreen = "#00FF5A";
    public const string redRibbon = "#dc033f";
    public const string red = "#FF0000";

    /// <summary>The colour written as <paramref name="colorName"/> (HTML notation) with the given alpha; white when it cannot be read.</summary>
    public static Color SetColor(string colorName, float alpha = 1f)
    {
        if (!Color.TryParseHtml(colorName, out var c)) c = Color.White;
        return c.WithAlpha(alpha);
    }
}
