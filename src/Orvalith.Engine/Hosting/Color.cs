/*
 * Holds a colour as four floats and converts it to and from bytes, packed integers and HTML hex
 * text. Nothing limits the components on construction or multiplication; ToPackedRgba clamps them
 * only when packing.
 */
using System.Globalization;

namespace Orvalith.Engine;

/// <summary>A straight (not premultiplied) RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Packs to bytes R, G, B, A from the lowest byte up (the layout of most GPU colour types).</summary>
    public uint ToPackedRgba()
    {
        // Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held
        // at 255 instead of spilling into the neighbouring channel's bits.
        static uint P(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return P(R) | (P(G) << 8) | (P(B) << 16) | (P(A) << 24);
    }

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s[0] == '#') s = s[1..];
        if (s.Length is 3 or 4)
        {
            // Doubles each digit of the short forms, so "F80" becomes "FF8800" and shares the
            // parsing below.
            var expanded = new char[s.Length * 2];
            for (int i = 0; i < s.Length; i++) { expanded[2 * i] = s[i]; expanded[2 * i + 1] = s[i]; }
            s = new string(expanded);
        }
        // A lone "#" is empty by now and is rejected here, with color left at its all-zero
        // default.
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque one is appended: FF8800 becomes FF8800FF. Red is
        // now the top byte, the reverse of ToPackedRgba's order.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
