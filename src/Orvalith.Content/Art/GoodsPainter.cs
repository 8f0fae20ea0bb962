/*
 * Draws items as icons and weapons as a character holds them. Icon scales the canvas to a 100-unit
 * square and sends the item to one painter, chosen by its flags, type and words in its short code.
 * Held draws a weapon in the hand from screen directions supplied by UnitPainter, with HeldShape
 * choosing among blade, lance and rifle. Weapon uses the same words, so an item's icon and its
 * held form show the same sort of weapon.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Pictures of things that are never placed: weapons, armours, shields, gem packs, resource refills.</summary>
internal static class GoodsPainter
{
    /// <summary>Paints the icon centred on the origin, fitting a square of <paramref name="size"/>.</summary>
    public static void Icon(SKCanvas c, ArtKind k, float size)
    {
        // The painters below work in a square from -50 to 50, so sizes such as 38 or 44 are fixed
        // numbers and this scale alone fits them to the requested size.
        float s = size / 100f;
        c.Save();
        c.Scale(s);
        using var shadow = Blurred(new SKColor(0, 0, 0, 110), 4);
        c.DrawOval(new SKRect(-34, 30, 38, 44), shadow);
        string sc = k.shortCode;
        // The first match wins, so order matters. The flags come before the words, which keeps an
        // armour called "shieldPlate" out of Shield, and a "currency" item shows gems even if its
        // code mentions gold. What matches nothing becomes a crate.
        if (k.isWeapon) Weapon(c, sc);
        else if (k.isArmor) Armor(c, sc);
        else if (sc.Contains("Shield", StringComparison.OrdinalIgnoreCase)) Shield(c, sc);
        else if (k.type == "currency" || sc.Contains("gem", StringComparison.OrdinalIgnoreCase)) Gems(c, sc);
        else if (sc.Contains("gas", StringComparison.OrdinalIgnoreCase)) IconPainter.GasDrop(c, 38, 0, 0);
        else if (sc.Contains("gold", StringComparison.OrdinalIgnoreCase)) IconPainter.GoldCoins(c, 38, 0, 0);
        else if (sc.Contains("droid", StringComparison.OrdinalIgnoreCase)) IconPainter.DroidIcon(c, 38);
        else Crate(c, sc);
        c.Restore();
    }

    private static void Weapon(SKCanvas c, string sc)
    {
        c.Save();
        // The shapes are drawn upright with the tip at negative y; this turn leans the tip to the
        // left. A tip at -48 stays inside the 50-unit half square.
        c.RotateDegrees(-35);
        // Colour goes by the exact code but shape by a word in it, so another blade or lance gets
        // its shape with the warning colour.
        var col = sc switch { "plasmaBlade" => Palette.Gas, "ionLance" => Palette.Aqua, _ => Palette.Warning };
        if (sc == "plasmaBlade" || sc.Contains("Blade", StringComparison.Ordinal))
        {
            using var glow = Blurred(col.WithAlpha(200), 5);
            c.DrawRoundRect(new SKRoundRect(new SKRect(-7, -44, 7, 12), 7, 7), glow);
            using var blade = Fill(SKColors.White);
            c.DrawRoundRect(new SKRoundRect(new SKRect(-3.5f, -42, 3.5f, 10), 3.5f, 3.5f), blade);
            using var hilt = Fill(SKColor.Parse("#3A4250"));
            c.DrawRect(-12, 10, 24, 6, hilt);
            c.DrawRect(-4, 16, 8, 22, hilt);
        }
        else if (sc == "ionLance" || sc.Contains("Lance", StringComparison.Ordinal))
        {
            Rod(c, new SKPoint(0, 40), new SKPoint(0, -30), 5, SKColor.Parse("#8894A2"));
            using var head = Poly(new SKPoint(0, -48), new SKPoint(9, -28), new SKPoint(0, -22), new SKPoint(-9, -28));
            Gradient(c, head, SKColors.White, col, new SKPoint(-9, -48), new SKPoint(9, -22));
            Glow(c, new SKPoint(0, -32), 4, col, 200);
        }
        else
        {
            using var body = Fill(SKColor.Parse("#3A4452"));
            c.DrawRoundRect(new SKRoundRect(new SKRect(-9, -36, 9, 20), 4, 4), body);
            using var barrel = Fill(SKColor.Parse("#262C35"));
            c.DrawRect(-3, -48, 6, 14, barrel);
            c.DrawRect(-7, 16, 14, 24, body);
            using var stripe = Fill(col);
            c.DrawRect(-9, -20, 18, 5, stripe);
            Glow(c, new SKPoint(0, -48), 3, Palette.Aqua, 200);
        }
        c.Restore();
    }

    private static void Armor(SKCanvas c, string sc)
    {
        // Plate colour and glow come from ArmorLook; the outline is shared by all armours, and
        // "shieldPlate" adds an arc.
        var look = ArmorLook.For(sc);
        var col = look.Plate;
        using var body = new SKPath();
        body.MoveTo(-30, -30); body.LineTo(-12, -38); body.LineTo(0, -30); body.LineTo(12, -38); body.LineTo(30, -30);
        body.LineTo(26, 10); body.LineTo(0, 36); body.LineTo(-26, 10); body.Close();
        Gradient(c, body, col.Shade(1.4f), col.Shade(0.5f), new SKPoint(-30, -38), new SKPoint(30, 36));
        using var o = Stroke(SKColor.Parse("#0E1620"), 2);
        c.DrawPath(body, o);
        using var seam = Stroke(col.Shade(0.5f), 1.5f);
        c.DrawLine(0, -30, 0, 34, seam);
        Glow(c, new SKPoint(0, -8), 5, look.Glow, 200);
        if (sc == "shieldPlate")
        {
            using var plate = Stroke(Palette.FoamBlue.WithAlpha(200), 2.5f);
            // 140 degrees from 200 is centred on 270, the top of the circle, so the arc sits
            // evenly over the chest.
            c.DrawArc(new SKRect(-22, -22, 22, 22), 200, 140, false, plate);
        }
    }

    /// <summary>Which of the three held shapes a weapon kind has.</summary>
    public static string HeldShape(string sc) =>
        sc.Contains("Blade", StringComparison.Ordinal) ? "blade" : sc.Contains("Lance", StringComparison.Ordinal) ? "lance" : "rifle";

    /// <summary>
    /// The weapon as a character holds it, grip on the origin, pointing along the world facing
    /// <paramref name="angle"/>, at <paramref name="scale"/> times a plain trooper's size; <paramref name="firing"/>
    /// adds the shot or the strike.
    /// </summary>
    public static void Held(SKCanvas c, ArtKind k, float angle, float scale, bool firing)
    {
        // f is the forward and side the sideways direction on screen. Points below are built from
        // these two, plus small y offsets that are the same for every facing and tilt the weapon
        // up or down.
        var (f, side, _) = UnitPainter.Facing(angle);
        c.Save();
        c.Scale(scale);
        var dark = SKColor.Parse("#2A3038");
        switch (HeldShape(k.shortCode))
        {
            case "blade":
            {
                var col = Palette.Gas;
                var hiltEnd = new SKPoint(f.X * 1.8f, f.Y * 1.8f);
                UnitPainter.Limb(c, new SKPoint(-f.X * 2, -f.Y * 2 + 0.5f), hiltEnd, 2.2f, SKColor.Parse("#3A4250"));
                using (var guard = Stroke(SKColor.Parse("#8894A2"), 1.2f))
                    c.DrawLine(hiltEnd - new SKPoint(side.X * 2.4f, side.Y * 2.4f), hiltEnd + new SKPoint(side.X * 2.4f, side.Y * 2.4f), guard);
                // A strike lengthens the forward reach from 11 to 11 * 1.25 = 13.75 and swings the
                // tip 3 units sideways.
                float sweep = firing ? 1.25f : 1f;
                // The fixed -8 raises the tip whichever way the holder faces, so the blade does
                // not lie flat when f is short on screen.
                var tip = hiltEnd + new SKPoint(f.X * 11 * sweep + side.X * (firing ? 3 : 0), f.Y * 11 * sweep - 8);
                using (var glow = Blurred(col.WithAlpha(firing ? (byte)235 : (byte)190), firing ? 2.2f : 1.5f))
                {
                    glow.Style = SKPaintStyle.Stroke; glow.StrokeWidth = firing ? 4.5f : 3.5f;
                    c.DrawLine(hiltEnd, tip, glow);
                }
                using (var core = Stroke(SKColors.White, 1.3f))
                    c.DrawLine(hiltEnd, tip, core);
                break;
            }
            case "lance":
            {
                // The grip is the origin, so the shaft runs from 7 behind the hand to 15 ahead;
                // the short dark limb marks the hand's place on it.
                var back = new SKPoint(-f.X * 7, -f.Y * 7 + 1);
                var head = new SKPoint(f.X * 15, f.Y * 15 - 2);
                UnitPainter.Limb(c, back, head, 1.7f, SKColor.Parse("#8894A2"));
                UnitPainter.Limb(c, new SKPoint(-f.X * 1.5f, -f.Y * 1.5f), new SKPoint(f.X * 1.5f, f.Y * 1.5f), 2.6f, dark);
                var point = head + new SKPoint(f.X * 4, f.Y * 4 - 0.5f);
                using (var blade = Poly(point, head + new SKPoint(side.X * 1.8f, side.Y * 1.8f), head - new SKPoint(f.X * 1.2f, f.Y * 1.2f), head - new SKPoint(side.X * 1.8f, side.Y * 1.8f)))
                {
                    using var o = UnitPainter.Outline();
                    // The outline is stroked first, so the gradient fill covers its inner half and
                    // leaves a thin border.
                    c.DrawPath(blade, o);
                    Gradient(c, blade, SKColors.White, Palette.Aqua, head, point);
                }
                Glow(c, head, firing ? 2.8f : 1.5f, Palette.Aqua, firing ? (byte)240 : (byte)190);
                if (firing)
                {
                    using var arc = Stroke(Palette.FoamBlue.WithAlpha(220), 0.8f);
                    for (int i = 0; i < 3; i++)
                    {
                        // 2.1 radians is about a third of a turn, so three sparks spread round the
                        // point; the added f * 3 pushes them forward.
                        float a = i * 2.1f;
                        c.DrawLine(point, point + new SKPoint(MathF.Cos(a) * 4 + f.X * 3, MathF.Sin(a) * 3 + f.Y * 3), arc);
                    }
                }
                break;
            }
            default:
            {
                var stock = new SKPoint(-f.X * 3.5f, -f.Y * 3.5f + 0.8f);
                var muzzle = new SKPoint(f.X * 11.5f, f.Y * 11.5f - 1);
                UnitPainter.Limb(c, stock, muzzle, 2.6f, SKColor.Parse("#3A4452"));
                UnitPainter.Limb(c, new SKPoint(f.X * 3, f.Y * 3), new SKPoint(f.X * 6.5f, f.Y * 6.5f - 0.3f), 1.6f, Palette.Warning);
                Glow(c, muzzle, 0.9f, Palette.Aqua, 170);
                // The flash sits 2.2 beyond the muzzle, so it appears ahead of the barrel and not
                // on it.
                if (firing) Glow(c, muzzle + new SKPoint(f.X * 2.2f, f.Y * 2.2f), 2.4f, Palette.ParisDaisy, 240);
                break;
            }
        }
        c.Restore();
    }

    private static void Shield(SKCanvas c, string sc)
    {
        // The tier is read from the code, with case mattering here: "two" with "Hour" is 0, "one"
        // with "Day" is 1, any other "Day" is 2, and the rest is 3. "oneDayShield" would give tier
        // 1 and, at the end, two pips, as the pip loop includes the tier itself.
        int tier = sc.StartsWith("two", StringComparison.Ordinal) && sc.Contains("Hour", StringComparison.Ordinal) ? 0
            : sc.StartsWith("one", StringComparison.Ordinal) && sc.Contains("Day", StringComparison.Ordinal) ? 1
            : sc.Contains("Day", StringComparison.Ordinal) ? 2 : 3;
        var col = tier switch { 0 => Palette.Aqua, 1 => SKColor.Parse("#4FA8FF"), 2 => Palette.Gas, _ => Palette.Gold };
        using var dome = new SKPath();
        dome.AddArc(new SKRect(-38, -38, 38, 38), 180, 180);
        // The line drops to (38, 14), where the lower arc begins; that arc runs along the bottom
        // to (-38, 14), and Close joins it to the dome's left end.
        dome.LineTo(38, 14); dome.ArcTo(new SKRect(-38, 0, 38, 28), 0, 180, false); dome.Close();
        using var sh = SKShader.CreateRadialGradient(new SKPoint(-12, -18), 55, new[] { SKColors.White.WithAlpha(230), col.WithAlpha(180), col.Shade(0.4f).WithAlpha(210) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawPath(dome, p);
        using var hex = Stroke(SKColors.White.WithAlpha(110), 1.5f);
        // The outer lines start 4 units lower per step from the centre, which keeps their tops
        // inside the curve of the dome.
        for (int i = -2; i <= 2; i++) c.DrawLine(i * 14, -30 + Math.Abs(i) * 4, i * 14, 12, hex);
        using var rim = Stroke(col.Shade(1.4f), 3);
        c.DrawPath(dome, rim);
        // Pips tell the duration tier.
        for (int i = 0; i <= tier; i++) Glow(c, new SKPoint(-12 + i * 8, 22), 2.5f, Palette.ParisDaisy, 220);
    }

    private static void Gems(SKCanvas c, string sc)
    {
        // A code without a size word gets 1 to 3 gems from its seed, the same number each time.
        // The tests below overwrite one another, so the last match wins: a code with both "small"
        // and "chest" shows 3.
        int n = 1 + (int)(Looks.Seed(sc) % 3);
        if (sc.Contains("small", StringComparison.OrdinalIgnoreCase)) n = 1;
        if (sc.Contains("medium", StringComparison.OrdinalIgnoreCase) || sc.Contains("pouch", StringComparison.OrdinalIgnoreCase)) n = 2;
        if (sc.Contains("large", StringComparison.OrdinalIgnoreCase) || sc.Contains("chest", StringComparison.OrdinalIgnoreCase) || sc.Contains("crate", StringComparison.OrdinalIgnoreCase)) n = 3;
        if (sc.Contains("huge", StringComparison.OrdinalIgnoreCase) || sc.Contains("vault", StringComparison.OrdinalIgnoreCase)) n = 4;
        // Each entry is x, y and size. The count is capped at 4, the length of this table, so a
        // fifth gem needs a new entry and a higher cap.
        var spots = new[] { (0f, 0f, 30f), (-24f, 12f, 20f), (24f, 14f, 20f), (0f, 24f, 18f) };
        // Counts down so that the large middle gem, entry 0, is painted last and lies over the
        // smaller ones.
        for (int i = Math.Min(n, 4) - 1; i >= 0; i--) IconPainter.Gem(c, spots[i].Item1, spots[i].Item2 - 6, spots[i].Item3);
    }

    /// <summary>
    /// The fallback picture. It does not depend on the short code, so all crates look alike.
    /// </summary>
    private static void Crate(SKCanvas c, string sc)
    {
        c.Save();
        c.Scale(2.6f);
        // Applied after the scale, so the shift is 8 * 2.6 = 20.8 units of the icon square; it
        // moves the box down, as its height is drawn upwards from the origin.
        c.Translate(0, 8);
        Box(c, -0.45f, -0.45f, 0.45f, 0.45f, 0, 0.55f, SKColor.Parse("#6F7F52"));
        using var band = Stroke(Palette.Warning, 1);
        // The band runs at about half of the 0.55 height along the -z and -x faces, the two the
        // viewer sees.
        c.DrawLine(P(-0.45f, 0.28f, -0.45f), P(0.45f, 0.28f, -0.45f), band);
        c.DrawLine(P(-0.45f, 0.28f, -0.45f), P(-0.45f, 0.28f, 0.45f), band);
        c.Restore();
        _ = sc;
    }
}
