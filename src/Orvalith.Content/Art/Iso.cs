using SkiaSharp;

namespace Orvalith.Content.Art;

/// <summary>
/// 2:1 isometric drawing in sprite space (scale-1 pixels, origin at the item's anchor on the ground).
/// World +x runs up-right, +z up-left, y is height; light comes from the upper left, so tops are
/// brightest, faces towards the lower left are mid and faces towards the lower right are darkest,
/// and shadows fall to the lower right.
/// </summary>
internal static class Iso
{
    public const float Half = 32f;      // screen x per cell along x or z
    public const float Quarter = 16f;   // screen y per cell along x or z
    public const float HeightPx = 50f;  // screen pixels per unit of height

    public static SKPoint P(float x, float y, float z) => new((x - z) * Half, -(x + z) * Quarter - y * HeightPx);

    public static SKPath Poly(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i]);
        p.Close();
        return p;
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        Color = c, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    /// <summary>The flat diamond of a footprint rectangle on the ground at height y.</summary>
    public static SKPath Diamond(float x0, float z0, float x1, float z1, float y = 0) =>
        Poly(P(x0, y, z0), P(x1, y, z0), P(x1, y, z1), P(x0, y, z1));

    /// <summary>Soft shadow of a box footprint, thrown to the lower right by the upper-left light.</summary>
    public static void Shadow(SKCanvas c, float x0, float z0, float x1, float z1, float height, byte alpha = 90)
    {
        float d = Math.Min(1.6f, height * 0.55f + 0.15f);
        using var path = Poly(P(x0, 0, z0), P(x1, 0, z0), P(x1 + d * 0.2f, 0, z0 - d), P(x1 + d * 0.2f, 0, z1 - d),
            P(x1, 0, z1), P(x0, 0, z1));
        using var paint = Blurred(new SKColor(8, 14, 22, alpha), 4f);
        c.DrawPath(path, paint);
    }

    /// <summary>Soft round shadow on the ground.</summary>
    public static void BlobShadow(SKCanvas c, float cx, float cz, float r, byte alpha = 100)
    {
        var p = P(cx + r * 0.25f, 0, cz - r * 0.25f);
        using var paint = Blurred(new SKColor(8, 14, 22, alpha), Math.Max(1.5f, r * 4));
        c.DrawOval(p, new SKSize(r * Half * 1.3f, r * Quarter * 1.3f), paint);
    }

    /// <summary>A lit box from height y0 to y0 + h over the footprint rectangle.</summary>
    public static void Box(SKCanvas c, float x0, float z0, float x1, float z1, float y0, float h, SKColor color,
        bool edges = true)
    {
        float y1 = y0 + h;
        using var left = Poly(P(x0, y0, z0), P(x0, y1, z0), P(x0, y1, z1), P(x0, y0, z1));
        using var right = Poly(P(x0, y0, z0), P(x1, y0, z0), P(x1, y1, z0), P(x0, y1, z0));
        using var top = Diamond(x0, z0, x1, z1, y1);
        Gradient(c, left, color.Shade(0.78f), color.Shade(0.66f), P(x0, y1, z1), P(x0, y0, z0));
        Gradient(c, right, color.Shade(0.58f), color.Shade(0.46f), P(x0, y1, z0), P(x1, y0, z0));
        Gradient(c, top, color.Shade(1.12f), color.Shade(0.98f), P(x0, y1, z1), P(x1, y1, z0));
        if (!edges) return;
        // Panel seams on tall faces give walls a built, plated look without a texture.
        if (h >= 0.3f)
        {
            using var seam = Stroke(color.Shade(0.35f).WithAlpha(55), 0.6f);
            using var seamHi = Stroke(color.Shade(1.4f).WithAlpha(35), 0.6f);
            for (float y = y0 + 0.22f; y < y1 - 0.08f; y += 0.22f)
            {
                c.DrawLine(P(x0, y, z0), P(x1, y, z0), seam);
                c.DrawLine(P(x0, y, z0), P(x0, y, z1), seam);
                c.DrawLine(P(x0, y - 0.015f, z0), P(x0, y - 0.015f, z1), seamHi);
            }
            for (float x = x0 + 0.5f; x < x1 - 0.1f; x += 0.5f) c.DrawLine(P(x, y0, z0), P(x, y1, z0), seam);
            for (float z = z0 + 0.5f; z < z1 - 0.1f; z += 0.5f) c.DrawLine(P(x0, y0, z), P(x0, y1, z), seam);
        }
        // A darker line where the box meets what it stands on.
        using var foot = Stroke(new SKColor(10, 14, 20, 90), 1.2f);
        c.DrawLine(P(x0, y0, z0), P(x1, y0, z0), foot);
        c.DrawLine(P(x0, y0, z0), P(x0, y0, z1), foot);
        using var rim = Stroke(color.Shade(1.35f).WithAlpha(200), 0.8f);
        c.DrawLine(P(x0, y1, z0), P(x1, y1, z0), rim);
        c.DrawLine(P(x0, y1, z0), P(x0, y1, z1), rim);
        using var dark = Stroke(color.Shade(0.3f).WithAlpha(170), 0.7f);
        c.DrawLine(P(x0, y0, z0), P(x0, y1, z0), dark);
    }

    public static void Gradient(SKCanvas c, SKPath path, SKColor a, SKColor b, SKPoint pa, SKPoint pb)
    {
        using var shader = SKShader.CreateLinearGradient(pa, pb, new[] { a, b }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, paint);
    }

    /// <summary>An upright cylinder centred on (cx, cz) with world radius r.</summary>
    public static void Cylinder(SKCanvas c, float cx, float cz, float r, float y0, float h, SKColor color, bool cap = true)
    {
        var b = P(cx, y0, cz);
        var t = P(cx, y0 + h, cz);
        float rx = r * Half * 1.414f, ry = r * Quarter * 1.414f;
        using var body = new SKPath();
        body.AddRect(new SKRect(b.X - rx, t.Y, b.X + rx, b.Y));
        body.AddOval(new SKRect(b.X - rx, b.Y - ry, b.X + rx, b.Y + ry));
        using var shader = SKShader.CreateLinearGradient(new SKPoint(b.X - rx, 0), new SKPoint(b.X + rx, 0),
            new[] { color.Shade(0.8f), color.Shade(1.1f), color.Shade(0.72f), color.Shade(0.45f) },
            new[] { 0f, 0.3f, 0.65f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(body, paint);
        if (!cap) return;
        using var capPaint = Fill(color.Shade(1.15f));
        c.DrawOval(new SKRect(t.X - rx, t.Y - ry, t.X + rx, t.Y + ry), capPaint);
        using var rim = Stroke(color.Shade(1.4f).WithAlpha(180), 0.8f);
        c.DrawArc(new SKRect(t.X - rx, t.Y - ry, t.X + rx, t.Y + ry), 180, 180, false, rim);
    }

    /// <summary>A half sphere lit from the upper left.</summary>
    public static void Dome(SKCanvas c, float cx, float cz, float r, float y0, SKColor color, float squash = 1f)
    {
        var b = P(cx, y0, cz);
        float rx = r * Half * 1.414f, ry = rx * squash;
        using var path = new SKPath();
        path.AddArc(new SKRect(b.X - rx, b.Y - ry, b.X + rx, b.Y + ry), 180, 180);
        path.AddArc(new SKRect(b.X - rx, b.Y - rx * 0.5f, b.X + rx, b.Y + rx * 0.5f), 0, 180);
        using var shader = SKShader.CreateRadialGradient(new SKPoint(b.X - rx * 0.35f, b.Y - ry * 0.6f), rx * 1.3f,
            new[] { color.Shade(1.5f), color, color.Shade(0.45f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawPath(path, paint);
    }

    /// <summary>A glowing light: a soft halo and a bright core.</summary>
    public static void Glow(SKCanvas c, SKPoint p, float r, SKColor color, byte haloAlpha = 150)
    {
        using var halo = Blurred(color.WithAlpha(haloAlpha), r * 1.1f);
        c.DrawCircle(p, r * 1.8f, halo);
        using var core = Fill(color.Shade(1.5f));
        c.DrawCircle(p, r * 0.6f, core);
    }

    /// <summary>A ground ellipse of world radius r (for rings, patches and blast areas).</summary>
    public static SKRect GroundOval(float cx, float cz, float r, float y = 0)
    {
        var p = P(cx, y, cz);
        float rx = r * Half * 1.414f, ry = r * Quarter * 1.414f;
        return new SKRect(p.X - rx, p.Y - ry, p.X + rx, p.Y + ry);
    }

    /// <summary>A thick beam between two world points, drawn as a shaded rod.</summary>
    public static void Rod(SKCanvas c, SKPoint a, SKPoint b, float w, SKColor color)
    {
        using var dark = Stroke(color.Shade(0.45f), w + 1.2f);
        c.DrawLine(a, b, dark);
        using var body = Stroke(color, w);
        c.DrawLine(a, b, body);
        using var hi = Stroke(color.Shade(1.45f).WithAlpha(200), Math.Max(0.6f, w * 0.3f));
        var off = new SKPoint(-w * 0.18f, -w * 0.22f);
        c.DrawLine(a + off, b + off, hi);
    }
}
