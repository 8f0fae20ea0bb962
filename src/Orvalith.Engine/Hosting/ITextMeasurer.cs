using System.Numerics;

namespace Orvalith.Engine.Hosting;

/// <summary>
/// Measures text in the host's fonts so the engine can wrap, align and hit-test texts itself; the host then
/// draws exactly the lines the engine hands over (see <see cref="DrawKind.Text"/>).
/// </summary>
/// <remarks>
/// Sizes are in pixels of the draw list's space. The same text, size and weight must always measure the same.
/// The headless measurer uses 0.55 em per character and a line height of 1.2 em.
/// </remarks>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line (no line breaks inside) at <paramref name="fontSize"/> pixels.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two consecutive lines.</summary>
    float LineHeight(float fontSize, bool bold);
}
