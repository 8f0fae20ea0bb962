/*
 * Sizes text for layout by asking the GameFonts font of the requested size and weight, and returns
 * no height below that font's line height.
 */
using System.Text;
using Orvalith.Desktop.Fonts;
using Orvalith.Engine.Hosting;

namespace Orvalith.Desktop.Rendering;

/// <summary>Measures text with the same fonts the renderer draws with, so wrapping and hit areas match.</summary>
public sealed class FontTextMeasurer(GameFonts fonts) : ITextMeasurer
{
    /// <summary>
    /// Shared by each Measure call, so calls on one instance must not overlap.
    /// </summary>
    private readonly StringBuilder _scratch = new(256);

    public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = fonts.Get(fontSize, bold);
        float lineHeight = font.LineHeight;
        // Empty text has no width but still takes up one line.
        if (text.IsEmpty) return new System.Numerics.Vector2(0, lineHeight);
        _scratch.Clear().Append(text);
        var size = font.MeasureString(_scratch);
        return new System.Numerics.Vector2(size.X, MathF.Max(size.Y, lineHeight));
    }

    public float LineHeight(float fontSize, bool bold) => fonts.Get(fontSize, bold).LineHeight;
}
