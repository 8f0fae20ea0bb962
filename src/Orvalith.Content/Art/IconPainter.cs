/*
 * Paints interface artwork as vector shapes on a caller's canvas, sized by a radius, a side length
 * or a width and height. Panel and ProgressBar treat the origin as their top left corner, while
 * the other painters centre on it or on the x and y they are given, so the caller translates the
 * canvas first. Shapes are layered back to front, because later drawing covers earlier drawing.
 * Many outlines scale with the radius but are held at 1 or more, so small icons keep a visible
 * edge. Gem, StarPath and LeagueMetal serve the larger pictures too, and Category also borrows
 * from GroundPainter and TemplateBuilder.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Interface icons, buttons, panel frames, shop category cards, badges and league emblems.</summary>
internal static class IconPainter
{
    /// <summary>
    /// Draws a cut stone centred on (x, y). The whole outline is filled dark first and three
    /// lighter facets go over it, so the parts they leave bare, the two upper shoulders and the
    /// lower right, become the shaded facets without paths of their own.
    /// </summary>
    public static void Gem(SKCanvas c, float x, float y, float r)
    {
        using var shadow = Blurred(new SKColor(0, 0, 0, 90), r * 0.15f);
        c.DrawOval(new SKRect(x - r * 0.8f, y + r * 0.75f, x + r * 0.9f, y + r * 1.05f), shadow);
        // The girdle points share the height y - 0.25r; the facets meet there without gaps only
        // while these values agree.
        var top = new SKPoint(x, y - r); var l = new SKPoint(x - r, y - r * 0.25f); var rr = new SKPoint(x + r, y - r * 0.25f);
        var bot = new SKPoint(x, y + r); var tl = new SKPoint(x - r * 0.5f, y - r * 0.25f); var tr = new SKPoint(x + r * 0.5f, y - r * 0.25f);
        using var whole = Poly(top, rr, bot, l);
        using var f1 = Fill(Palette.Gem.Shade(0.7f)); c.DrawPath(whole, f1);
        using var crown = Poly(top, tr, tl); using var f2 = Fill(Palette.Gem.Shade(1.45f)); c.DrawPath(crown, f2);
        using var left = Poly(l, tl, bot); using var f3 = Fill(Palette.Gem.Shade(1.1f)); c.DrawPath(left, f3);
        using var mid = Poly(tl, tr, bot); using var f4 = Fill(Palette.Gem); c.DrawPath(mid, f4);
        // The outline follows the facets because it covers their outer edges. Its minimum width
        // takes over below a radius of about 17: r = 10 would give 0.6 and gets 1.
        using var o = Stroke(Palette.Gem.Shade(0.35f), Math.Max(1, r * 0.06f)); c.DrawPath(whole, o);
        using var spark = Fill(SKColors.White.WithAlpha(230));
        c.DrawCircle(x - r * 0.3f, y - r * 0.55f, r * 0.09f, spark);
    }

    /// <summary>
    /// The radius comes first here and in GasDrop, but last in Gem. All three are floats, so a
    /// mixed-up call still compiles.
    /// </summary>
    public static void GoldCoins(SKCanvas c, float r, float x, float y)
    {
        for (int i = 2; i >= 0; i--)
        {
            // For i = 2, 1, 0 the centres lie at y - 0.21r, y + 0.07r and y + 0.35r, so each coin
            // overlaps the one before it from below. Only the middle coin shifts right, by 0.12r.
            float cy = y + r * 0.35f - i * r * 0.28f, cx = x + (i == 1 ? r * 0.12f : 0);
            var rect = new SKRect(cx - r * 0.8f, cy - r * 0.38f, cx + r * 0.8f, cy + r * 0.38f);
            using var edge = Fill(Palette.GoldDark);
            // The same ellipse moved down by 0.12r shows below the face as the coin's thickness,
            // so it must be drawn before the face.
            c.DrawOval(rect.MidX, rect.MidY + r * 0.12f, rect.Width / 2, rect.Height / 2, edge);
            using var sh = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right, rect.Bottom),
                new[] { Palette.Gold.Shade(1.5f), Palette.Gold, Palette.GoldDark }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawOval(rect, p);
            using var rim = Stroke(Palette.GoldDark, Math.Max(1, r * 0.05f));
            c.DrawOval(rect, rim);
        }
        using var star = Stroke(Palette.GoldDark.Shade(0.8f), Math.Max(1, r * 0.08f));
        // This mark is a single horizontal bar, drawn after the loop because the coins would
        // otherwise cover it.
        c.DrawLine(x - r * 0.2f, y - r * 0.2f, x + r * 0.2f, y - r * 0.2f, star);
    }

    public static void GasDrop(SKCanvas c, float r, float x, float y)
    {
        using var drop = new SKPath();
        drop.MoveTo(x, y - r);
        drop.CubicTo(x + r * 0.2f, y - r * 0.55f, x + r * 0.75f, y - r * 0.1f, x + r * 0.75f, y + r * 0.3f);
        // The arc's circle is centred at y + 0.3r with radius 0.75r, so it starts exactly where
        // the first curve ended and finishes where the next one starts. Changing either number in
        // one place only would put a kink in the outline. The drop reaches down to y + 1.05r,
        // slightly more than r.
        drop.ArcTo(new SKRect(x - r * 0.75f, y - r * 0.45f, x + r * 0.75f, y + r * 1.05f), 0, 180, false);
        drop.CubicTo(x - r * 0.75f, y - r * 0.1f, x - r * 0.2f, y - r * 0.55f, x, y - r);
        drop.Close();
        using var sh = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.3f, y), r * 1.2f,
            new[] { Palette.Gas.Shade(1.6f), Palette.Gas, Palette.GasDark }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(drop, p);
        using var o = Stroke(Palette.GasDark.Shade(0.6f), Math.Max(1, r * 0.06f));
        c.DrawPath(drop, o);
        using var hi = Fill(SKColors.White.WithAlpha(200));
        c.DrawOval(new SKRect(x - r * 0.4f, y - r * 0.05f, x - r * 0.15f, y + r * 0.35f), hi);
    }

    public static void DroidIcon(SKCanvas c, float r)
    {
        // The gradient's centre sits up and to the left of the ball's, which makes it look lit
        // from the upper left.
        using var body = SKShader.CreateRadialGradient(new SKPoint(-r * 0.3f, -r * 0.3f), r * 1.3f,
            new[] { SKColors.White, SKColor.Parse("#C8D2DC"), SKColor.Parse("#6E7A86") }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = body, IsAntialias = true };
        c.DrawCircle(0, 0, r * 0.75f, p);
        using var band = Stroke(Palette.Warning, r * 0.12f);
        // Angles run clockwise from the right with y pointing down, so 0 to 180 is the lower half
        // of the ellipse. The flat ellipse makes the band seem to wrap round the ball, dipping to
        // 0.5r.
        c.DrawArc(new SKRect(-r * 0.75f, -r * 0.2f, r * 0.75f, r * 0.5f), 0, 180, false, band);
        Glow(c, new SKPoint(r * 0.15f, -r * 0.15f), r * 0.14f, Palette.Aqua, 220);
        using var o = Stroke(SKColor.Parse("#1A2430"), Math.Max(1, r * 0.05f));
        c.DrawCircle(0, 0, r * 0.75f, o);
    }

    public static void Trophy(SKCanvas c, float r)
    {
        using var cup = new SKPath();
        // The contour runs clockwise from the rim's left end, down the right side, along the foot
        // and back up the left. The left side mirrors the right with x negated, so a change to one
        // needs the same change to the other.
        cup.MoveTo(-r * 0.6f, -r * 0.7f); cup.LineTo(r * 0.6f, -r * 0.7f);
        cup.CubicTo(r * 0.6f, r * 0.1f, r * 0.2f, r * 0.25f, r * 0.1f, r * 0.3f);
        cup.LineTo(r * 0.1f, r * 0.55f); cup.LineTo(r * 0.4f, r * 0.75f); cup.LineTo(-r * 0.4f, r * 0.75f);
        cup.LineTo(-r * 0.1f, r * 0.55f); cup.LineTo(-r * 0.1f, r * 0.3f);
        cup.CubicTo(-r * 0.2f, r * 0.25f, -r * 0.6f, r * 0.1f, -r * 0.6f, -r * 0.7f); cup.Close();
        Gradient(c, cup, Palette.Gold.Shade(1.5f), Palette.GoldDark, new SKPoint(-r, -r), new SKPoint(r, r));
        using var handle = Stroke(Palette.GoldDark, r * 0.12f);
        // Starting at 90 and sweeping 180 traces the left half of the ellipse; starting at 270
        // traces the right half. The open ends therefore face the cup on both sides.
        c.DrawArc(new SKRect(-r * 0.95f, -r * 0.6f, -r * 0.35f, 0), 90, 180, false, handle);
        c.DrawArc(new SKRect(r * 0.35f, -r * 0.6f, r * 0.95f, 0), 270, 180, false, handle);
        using var o = Stroke(Palette.GoldDark.Shade(0.6f), Math.Max(1, r * 0.05f));
        c.DrawPath(cup, o);
    }

    /// <summary>
    /// Builds a five-pointed star centred on (x, y) with one point straight up. The caller owns the
    /// returned path and must dispose it.
    /// </summary>
    public static SKPath StarPath(float r, float x = 0, float y = 0)
    {
        var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Even steps are tips at r and odd steps are notches at 0.45r, 36 degrees apart. Step
            // 0 is at -90 degrees, which is up as y points down; step 1 is at -54 degrees, about
            // (0.26r, -0.36r) from the centre.
            float rad = i % 2 == 0 ? r : r * 0.45f;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            if (i == 0) p.MoveTo(x + MathF.Cos(a) * rad, y + MathF.Sin(a) * rad);
            else p.LineTo(x + MathF.Cos(a) * rad, y + MathF.Sin(a) * rad);
        }
        p.Close();
        return p;
    }

    /// <summary>
    /// Both states use the same path and outline width, so a filled and an empty star take up the
    /// same space in a row.
    /// </summary>
    public static void Star(SKCanvas c, float r, bool filled)
    {
        using var path = StarPath(r);
        if (filled)
        {
            Gradient(c, path, Palette.ParisDaisy.Shade(1.3f), Palette.Gold.Shade(0.8f), new SKPoint(-r, -r), new SKPoint(r, r));
            using var o = Stroke(Palette.GoldDark, Math.Max(1, r * 0.08f));
            c.DrawPath(path, o);
        }
        else
        {
            using var f = Fill(Palette.BlueZodiac.WithAlpha(200));
            c.DrawPath(path, f);
            using var o = Stroke(Palette.MatisseBlue, Math.Max(1, r * 0.08f));
            c.DrawPath(path, o);
        }
    }

    public static void Xp(SKCanvas c, float r)
    {
        using var hex = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            // Starting at 30 degrees puts corners at 90 and 270, so the hexagon stands on a point
            // and has upright sides at 0.87r.
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            if (i == 0) hex.MoveTo(MathF.Cos(a) * r, MathF.Sin(a) * r); else hex.LineTo(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        hex.Close();
        Gradient(c, hex, Palette.Aqua.Shade(1.3f), Palette.MatisseBlue, new SKPoint(0, -r), new SKPoint(0, r));
        using var o = Stroke(Palette.Elephant, Math.Max(1, r * 0.08f));
        c.DrawPath(hex, o);
        using var star = StarPath(r * 0.5f);
        using var f = Fill(SKColors.White);
        c.DrawPath(star, f);
    }

    public static void ShieldIcon(SKCanvas c, float r)
    {
        using var s = new SKPath();
        // The right side is drawn from the top down to the tip at (0, r), then the left side
        // returns with x mirrored.
        s.MoveTo(0, -r); s.LineTo(r * 0.8f, -r * 0.65f); s.LineTo(r * 0.7f, r * 0.2f); s.QuadTo(r * 0.4f, r * 0.75f, 0, r);
        s.QuadTo(-r * 0.4f, r * 0.75f, -r * 0.7f, r * 0.2f); s.LineTo(-r * 0.8f, -r * 0.65f); s.Close();
        Gradient(c, s, Palette.Aqua.Shade(1.3f), Palette.MatisseBlue.Shade(0.8f), new SKPoint(-r, -r), new SKPoint(r, r));
        using var o = Stroke(Palette.FoamBlue, Math.Max(1, r * 0.08f));
        c.DrawPath(s, o);
        Glow(c, new SKPoint(-r * 0.2f, -r * 0.3f), r * 0.12f, SKColors.White, 200);
    }

    /// <summary>A rounded button face with bevel; kind picks the colour and symbol.</summary>
    public static void Button(SKCanvas c, float w, float h, string kind)
    {
        // The kind is read twice, here for the colour and below for the symbol. Kinds such as
        // "info", "back" and "plus" take the default blue, and a kind without a symbol case gives
        // a plain face.
        var col = kind switch
        {
            "primary" => SKColor.Parse("#1EB85A"),
            "secondary" => Palette.MatisseBlue,
            "danger" or "close" => Palette.RedRibbon,
            "disabled" => SKColor.Parse("#5B6672"),
            _ => Palette.MatisseBlue,
        };
        var rect = new SKRect(-w / 2, -h / 2, w / 2, h / 2);
        float rad = Math.Min(w, h) * 0.28f;
        using var shadow = Fill(new SKColor(0, 0, 0, 120));
        // The shadow is the face moved down by 0.08h, so it needs that much room below the button.
        c.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left, rect.Top + h * 0.08f, rect.Right, rect.Bottom + h * 0.08f), rad, rad), shadow);
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
            new[] { col.Shade(1.35f), col, col.Shade(0.7f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawRoundRect(new SKRoundRect(rect, rad, rad), p);
        using var gloss = Fill(SKColors.White.WithAlpha(50));
        // The gloss covers the upper half only. Its insets of 3 and 2 are fixed, unlike the other
        // measures of the face, which follow w and h.
        c.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left + 3, rect.Top + 2, rect.Right - 3, rect.MidY), rad * 0.8f, rad * 0.8f), gloss);
        using var o = Stroke(col.Shade(0.4f), 1.5f);
        c.DrawRoundRect(new SKRoundRect(rect, rad, rad), o);
        using var sym = Stroke(SKColors.White, Math.Min(w, h) * 0.11f);
        // Using the shorter side keeps the symbol square on a wide button: at 200 by 50, s is 11
        // and the line is 5.5 thick.
        float s = Math.Min(w, h) * 0.22f;
        switch (kind)
        {
            case "close": c.DrawLine(-s, -s, s, s, sym); c.DrawLine(-s, s, s, -s, sym); break;
            // The stroke is half as wide as s, more than the circle's tiny diameter, so the ring
            // closes into a solid dot.
            case "info": c.DrawLine(0, -s * 0.2f, 0, s, sym); c.DrawCircle(0, -s * 0.85f, s * 0.12f, sym); break;
            case "back": c.DrawLine(s * 0.4f, -s, -s * 0.5f, 0, sym); c.DrawLine(-s * 0.5f, 0, s * 0.4f, s, sym); break;
            case "plus": c.DrawLine(0, -s, 0, s, sym); c.DrawLine(-s, 0, s, 0, sym); break;
        }
    }

    /// <summary>A nine-slice panel frame: the border is <paramref name="slice"/> pixels on every side.</summary>
    public static void Panel(SKCanvas c, float w, float h, int slice, bool header)
    {
        // The fill is inset by 1 so that the border, 2 wide and centred 2 from the edge, covers
        // its rim. The header flag changes only the border's colour.
        var rect = new SKRect(1, 1, w - 1, h - 1);
        float rad = slice * 0.6f;
        using var fill = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            new[] { Palette.Elephant, Palette.BlueZodiac }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = fill, IsAntialias = true };
        c.DrawRoundRect(new SKRoundRect(rect, rad, rad), p);
        using var border = Stroke(header ? Palette.Aqua : Palette.MatisseBlue, 2f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, w - 2, h - 2), rad, rad), border);
        using var inner = Stroke(Palette.MatisseBlue.WithAlpha(120), 1f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(5, 5, w - 5, h - 5), rad * 0.7f, rad * 0.7f), inner);
        // Corner brackets, inside the slice so they never stretch.
        using var corner = Stroke(Palette.Aqua, 2f);
        // A bracket arm ends at 4 + 0.7 × slice, plus 1 for the round cap. It fits inside the
        // slice from about 17 pixels up: a slice of 24 gives 21.8.
        float k = slice * 0.7f;
        // Each entry is a corner and the signs that point inwards from it, so the same two lines
        // serve all four corners.
        foreach (var (x, y, sx, sy) in new[] { (4f, 4f, 1f, 1f), (w - 4, 4f, -1f, 1f), (4f, h - 4, 1f, -1f), (w - 4, h - 4, -1f, -1f) })
        {
            c.DrawLine(x, y + sy * k, x, y, corner);
            c.DrawLine(x, y, x + sx * k, y, corner);
        }
    }

    /// <summary>
    /// Draws one layer per call: the coloured bar when fill is true, otherwise the empty track. No
    /// progress value is applied here, as the shape simply takes the w it is given.
    /// </summary>
    public static void ProgressBar(SKCanvas c, float w, float h, bool fill)
    {
        var rect = new SKRect(0, 0, w, h);
        if (fill)
        {
            using var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Palette.Malachite.Shade(1.3f), Palette.Malachite.Shade(0.7f) }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = sh, IsAntialias = true };
            c.DrawRoundRect(new SKRoundRect(rect, h / 2, h / 2), p);
        }
        else
        {
            using var p = Fill(Palette.BlueZodiac);
            c.DrawRoundRect(new SKRoundRect(rect, h / 2, h / 2), p);
            using var o = Stroke(Palette.MatisseBlue, 1.5f);
            // The inset of 0.75 is half the stroke width, which keeps the outline's outer edge on
            // the bar's own bounds.
            c.DrawRoundRect(new SKRoundRect(new SKRect(0.75f, 0.75f, w - 0.75f, h - 0.75f), h / 2, h / 2), o);
        }
    }

    /// <summary>A shop category card picture chosen by keywords of the category's short code.</summary>
    public static void Category(SKCanvas c, string shortCode, Func<string, ArtKind?> kind, float size)
    {
        string s = shortCode.ToLowerInvariant();
        float r = size / 2;
        using var bg = SKShader.CreateRadialGradient(new SKPoint(0, -r * 0.2f), r * 1.1f, new[] { Palette.MatisseBlue, Palette.Elephant }, SKShaderTileMode.Clamp);
        using var bp = new SKPaint { Shader = bg, IsAntialias = true };
        c.DrawRoundRect(new SKRoundRect(new SKRect(-r, -r, r, r), r * 0.18f, r * 0.18f), bp);
        using var frame = Stroke(Palette.Aqua, 2);
        c.DrawRoundRect(new SKRoundRect(new SKRect(-r + 2, -r + 2, r - 2, r - 2), r * 0.16f, r * 0.16f), frame);
        c.Save();
        // From here on coordinates belong to a card 128 wide, from -64 to 64; a size of 256
        // doubles them. The background and frame above are already in real size, so they must stay
        // outside this scale.
        c.Scale(size / 128f);
        // The first match wins, so the order matters: a code with both "defen" and "wall" shows
        // the turret. A null arm means the picture is painted directly, without a lookup.
        string? picture = s switch
        {
            _ when s.Contains("currency") || s.Contains("gem") => null,
            _ when s.Contains("resource") => "goldMiner",
            _ when s.Contains("defen") => "laserTurret",
            _ when s.Contains("trap") => "landMine",
            _ when s.Contains("army") || s.Contains("troop") => "soldierBarracks",
            _ when s.Contains("wall") => "wall",
            _ when s.Contains("shield") => "twoHourShield",
            _ when s.Contains("deco") => null,
            _ => "commandCenter",
        };
        var k = picture == null ? null : kind(picture);
        // These tests repeat the keywords of the null arms above. A keyword added to a null arm
        // alone would end up at the star below.
        if (s.Contains("currency") || s.Contains("gem"))
        {
            // The largest gem comes last so that it lies over the other two.
            Gem(c, -14, 6, 22); Gem(c, 18, 10, 18); Gem(c, 2, -14, 26);
        }
        else if (s.Contains("deco"))
        {
            GroundPainter.Decoration(c, "crystal", 1.6f);
        }
        else if (k != null) TemplateBuilder.PaintThumb(c, k, 104);
        else
        {
            // Reached when the lookup finds no kind for the chosen picture.
            using var star = StarPath(30);
            using var f = Fill(Palette.ParisDaisy);
            c.DrawPath(star, f);
        }
        c.Restore();
    }

    /// <summary>
    /// A badge: a shield in its league's metal with one chevron per rank inside the league (rank 3 is
    /// the first step, rank 1 the last; a badge without a rank is a league of its own and gets a crown).
    /// </summary>
    public static void Badge(SKCanvas c, int league, int chevrons, float size)
    {
        float r = size * 0.45f;
        var metal = LeagueMetal(league);
        using var s = new SKPath();
        // The crown and star below are placed relative to this outline, whose top centre is at -r
        // and whose tip is at r.
        s.MoveTo(0, -r); s.LineTo(r * 0.85f, -r * 0.6f); s.LineTo(r * 0.75f, r * 0.3f); s.LineTo(0, r); s.LineTo(-r * 0.75f, r * 0.3f); s.LineTo(-r * 0.85f, -r * 0.6f); s.Close();
        Gradient(c, s, metal.Shade(1.5f), metal.Shade(0.5f), new SKPoint(-r, -r), new SKPoint(r, r));
        using var o = Stroke(metal.Shade(0.35f), Math.Max(1, r * 0.07f));
        c.DrawPath(s, o);
        using var chevron = Stroke(Palette.BlueZodiac, r * 0.14f);
        // Zero or less gives three chevrons, and the crown is then added below; larger counts are
        // capped at three, so 5 also draws 3.
        int n = chevrons <= 0 ? 3 : Math.Min(chevrons, 3);
        for (int i = 0; i < n; i++)
        {
            // The chevrons step down by 0.22r, and each is a V whose tip is 0.25r lower than its
            // ends.
            float y = r * (0.05f + i * 0.22f);
            c.DrawLine(-r * 0.45f, y - r * 0.15f, 0, y + r * 0.1f, chevron);
            c.DrawLine(0, y + r * 0.1f, r * 0.45f, y - r * 0.15f, chevron);
        }
        using var star = StarPath(r * 0.22f, 0, -r * 0.45f);
        using var sf = Fill(Palette.ParisDaisy);
        c.DrawPath(star, sf);
        if (chevrons <= 0)
        {
            // The crown is drawn last, over the shield's upper edge. It rises to 1.2r, which is
            // 0.54 of size, above the origin.
            using var crown = Poly(new SKPoint(-r * 0.4f, -r * 0.95f), new SKPoint(-r * 0.25f, -r * 1.2f), new SKPoint(0, -r * 1.0f),
                new SKPoint(r * 0.25f, -r * 1.2f), new SKPoint(r * 0.4f, -r * 0.95f));
            using var cf = Fill(Palette.Gold);
            c.DrawPath(crown, cf);
        }
    }

    /// <summary>
    /// Badge and League both take their colour from here, so a league looks the same in either.
    /// Values outside 0 to 5, negative ones included, get the red.
    /// </summary>
    public static SKColor LeagueMetal(int rank) => rank switch
    {
        0 => SKColor.Parse("#8C6A4A"), 1 => SKColor.Parse("#B87333"), 2 => SKColor.Parse("#C0C8D0"), 3 => Palette.Gold,
        4 => SKColor.Parse("#7FE0FF"), 5 => Palette.Gas, _ => Palette.RedRibbon,
    };

    /// <summary>A league emblem: a winged ring that gains wings and gems with the league's rank.</summary>
    public static void League(SKCanvas c, int rank, float size)
    {
        float r = size * 0.3f;
        var metal = LeagueMetal(rank);
        using var wing = Fill(metal.Shade(0.85f));
        // Feathers per side: rank 0 has 2, rank 3 has 5, and from rank 5 on it stays at 7. Besides
        // the metal, this is all that varies with rank; the single gem in the middle is the same.
        int feathers = 2 + Math.Min(rank, 5);
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < feathers; i++)
            {
                // The first feather points 30 degrees up and each further one turns 18 degrees
                // down, so a higher rank extends the wing downwards; the seventh is at 78.
                float a = (-30 + i * 18) * MathF.PI / 180;
                // Only x is multiplied by s, which mirrors the wing. The root at 0.7r lies inside
                // the ring, so the disc drawn later hides it. Tips reach almost 2r, or 0.6 of
                // size, to each side.
                using var f = Poly(new SKPoint(s * r * 0.7f, 0), new SKPoint(s * (r * 0.9f + MathF.Cos(a) * r * 1.1f), MathF.Sin(a) * r * 1.1f - r * 0.1f),
                    new SKPoint(s * (r * 0.85f + MathF.Cos(a) * r * 0.6f), MathF.Sin(a) * r * 0.6f + r * 0.15f));
                c.DrawPath(f, wing);
            }
        using var ring = SKShader.CreateRadialGradient(new SKPoint(-r * 0.3f, -r * 0.3f), r * 1.4f, new[] { metal.Shade(1.6f), metal, metal.Shade(0.4f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var rp = new SKPaint { Shader = ring, IsAntialias = true };
        c.DrawCircle(0, 0, r, rp);
        using var inner = Fill(Palette.BlueZodiac);
        // The dark disc covers the middle of the metal one, leaving a ring from 0.68r to r, with
        // the gem inside it.
        c.DrawCircle(0, 0, r * 0.68f, inner);
        Gem(c, 0, 0, r * 0.45f);
        using var o = Stroke(metal.Shade(0.3f), Math.Max(1, r * 0.06f));
        c.DrawCircle(0, 0, r, o);
    }
}
