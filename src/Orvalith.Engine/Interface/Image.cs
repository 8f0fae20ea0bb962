/*
 * Turns an image element into interface quads when Build runs. Build reads the rectangle, the
 * screen matrix and the tinted colour, optionally shrinks the rectangle to the sprite's
 * proportions, then takes the slicing or filling path or emits one plain rectangle. Positions stay
 * in element space and the InterfaceBuilder maps them through the matrix, so the helpers here only
 * match geometry to texture coordinates.
 */
using System.Numerics;

namespace Orvalith.Engine.Interface;

public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and middle stretch (uses the sprite's border).</summary>
    Sliced,
    /// <summary>Shows only <see cref="Image.FillAmount"/> of the picture (progress bars, timers).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// Draws a sprite (or, without one, a plain colour) over the element's rectangle. Fill origins: horizontal 0 =
/// left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = bottom, 1 = right, 2 = top, 3 = left.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>Scales the sprite's slice borders (1 = one canvas unit per texture pixel at 100 pixels per unit).</summary>
    public float BorderScale { get; set; } = 1f;

    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }

    internal override void Build(InterfaceBuilder b)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        var m = rt.ToScreen;
        var color = Color * Tint;
        int tex = Sprite?.Texture.Id ?? 0;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is { } sp && sp.Region.Height > 0 && r.Height > 0)
        {
            float aspect = sp.Region.Width / sp.Region.Height;
            // Fits inside and centres: a 200x100 sprite in a 100x100 element has aspect 2, so the
            // height becomes 50 and the top moves down by 25.
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        switch (Type)
        {
            // Without a sprite or a border there is nothing to slice, so the guard lets the
            // default case draw one rectangle.
            case ImageType.Sliced when Sprite is { } s && !s.Border.IsZero:
                BuildSliced(b, m, r, s, color);
                break;
            case ImageType.Filled:
                BuildFilled(b, m, r, uv, tex, color);
                break;
            default:
                b.Rect(m, r, uv, tex, color);
                break;
        }
    }

    private void BuildSliced(InterfaceBuilder b, in Matrix3x2 m, Rect r, Sprite s, Color color)
    {
        // Borders are in texture pixels; at 50 pixels per unit and BorderScale 1 a 10-pixel border
        // becomes 20 canvas units.
        float unit = 100f / s.PixelsPerUnit * BorderScale;
        float l = s.Border.Left * unit, t = s.Border.Top * unit, rr = s.Border.Right * unit, bt = s.Border.Bottom * unit;
        // A rectangle smaller than its borders shrinks them in proportion instead of overlapping them.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (t + bt > r.Height && t + bt > 0) { float k = r.Height / (t + bt); t *= k; bt *= k; }
        Span<float> xs = [r.X, r.X + l, r.Right - rr, r.Right];
        Span<float> ys = [r.Y, r.Y + t, r.Bottom - bt, r.Bottom];
        var reg = s.Region;
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        // Texture cuts use the unscaled pixel borders, so when the drawn borders shrink the
        // corners are squeezed, not cropped.
        Span<float> us = [reg.X / tw, (reg.X + s.Border.Left) / tw, (reg.Right - s.Border.Right) / tw, reg.Right / tw];
        Span<float> vs = [reg.Y / th, (reg.Y + s.Border.Top) / th, (reg.Bottom - s.Border.Bottom) / th, reg.Bottom / th];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                b.Rect(m, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                    new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]), s.Texture.Id, color);
    }

    private void BuildFilled(InterfaceBuilder b, in Matrix3x2 m, Rect r, Rect uv, int tex, Color color)
    {
        float f = _fill;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Geometry and texture range are cut by the same fraction, so the picture is
                // uncovered rather than squeezed: at 0.25 a 200-wide element shows 50 units.
                float w = r.Width * f, uw = uv.Width * f;
                if (FillOrigin == 1) b.Rect(m, new Rect(r.Right - w, r.Y, w, r.Height), new Rect(uv.Right - uw, uv.Y, uw, uv.Height), tex, color);
                else b.Rect(m, new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), tex, color);
                break;
            }
            case FillMethod.Vertical:
            {
                // Y grows downwards, so filling from the top keeps r.Y while filling from the
                // bottom starts at r.Bottom - h.
                float h = r.Height * f, vh = uv.Height * f;
                if (FillOrigin == 1) b.Rect(m, new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, vh), tex, color);
                else b.Rect(m, new Rect(r.X, r.Bottom - h, r.Width, h), new Rect(uv.X, uv.Bottom - vh, uv.Width, vh), tex, color);
                break;
            }
            default:
                BuildRadial(b, m, r, uv, tex, color, f);
                break;
        }
    }

    private void BuildRadial(InterfaceBuilder b, in Matrix3x2 m, Rect r, Rect uv, int tex, Color color, float f)
    {
        if (f >= 1f) { b.Rect(m, r, uv, tex, color); return; }
        // Angles in screen terms: 0 = up, growing clockwise (y is down). The sector starts at the origin side.
        float start = FillOrigin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        // Origin 0 clockwise at 0.25 sweeps from 180 to 270 degrees, bottom to left; the cut at
        // 225 splits it into two triangles.
        float sweep = 360f * f * (FillClockwise ? 1 : -1);
        var c = r.Center;
        // Eight slots suffice: a sweep under 360 degrees holds at most four diagonal cuts, plus
        // its two ends.
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = start;
        // Break the sweep at the rectangle's corner directions so every triangle's far edge lies on one side.
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        for (int k = -8; k <= 8 && n < 7; k++)
        {
            float corner = 45f + 90f * k;
            if (corner > lo && corner < hi) cuts[n++] = corner;
        }
        cuts[n++] = start + sweep;
        // A counter-clockwise sweep ends below its start, so sorting is needed before neighbours
        // can be paired.
        cuts[..n].Sort();
        for (int i = 0; i + 1 < n; i++)
        {
            var p1 = Edge(r, c, cuts[i]);
            var p2 = Edge(r, c, cuts[i + 1]);
            // The centre is passed as both first and last corner, which reduces the quad to a
            // triangle.
            b.Quad(m, c, p1, p2, c, Uv(r, uv, c), Uv(r, uv, p1), Uv(r, uv, p2), Uv(r, uv, c), tex, color);
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the first side it meets. A direction almost parallel to a
    /// pair of sides gets an infinite distance to them, which avoids dividing by zero; in a 200x100
    /// rectangle 90 degrees lands 100 right of the centre.
    /// </summary>
    private static Vector2 Edge(Rect r, Vector2 c, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.PositiveInfinity : hx / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.PositiveInfinity : hy / MathF.Abs(dir.Y);
        return c + dir * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Maps a point linearly from the rectangle to the texture range; the tiny minimum keeps a
    /// zero-sized rectangle from dividing by zero.
    /// </summary>
    private static Vector2 Uv(Rect r, Rect uv, Vector2 p)
        => new(uv.X + (p.X - r.X) / Math.Max(r.Width, 1e-6f) * uv.Width, uv.Y + (p.Y - r.Y) / Math.Max(r.Height, 1e-6f) * uv.Height);
}
