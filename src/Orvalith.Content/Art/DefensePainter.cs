/*
 * Draws the defensive towers as separate pictures that share one projected origin: Platform paints
 * the base for a level, Head the turning gun for a band and facing, Missile the projectile and
 * Ring the range circle. Dir turns a facing into a ground direction for Head, Missile and Muzzle,
 * so gun, shot and firing point agree. Platform and Muzzle multiply by HeadScale while Head scales
 * the canvas by it, and the parts meet because the factor is the same. WeaponOf picks a shot name
 * that Missile switches on. No state is kept between calls.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Defensive towers: a platform per level, a turning head per band with 16 facings, shots and the range ring.</summary>
internal static class DefensePainter
{
    /// <summary>
    /// Height of the head's base before scaling. Platform's collar ends at HeadY * u and Head
    /// scales its canvas by the same u, so both move together when this changes. It must stay above
    /// 0.48, the unscaled deck height, or the collar has no height.
    /// </summary>
    public const float HeadY = 0.62f;
    public const int Facings = 16;
    public const float RingRadius = 6f;

    /// <summary>
    /// Facing 0 points along +z and the angle grows towards +x: with 16 facings, 4 gives (1, 0) and
    /// 8 gives (0, -1). The result has length 1, and a facing outside 0..n-1 wraps round because
    /// sine and cosine repeat. n must not be 0.
    /// </summary>
    public static (float dx, float dz) Dir(int facing, int n = Facings)
    {
        double a = facing * 2 * Math.PI / n;
        return ((float)Math.Sin(a), (float)Math.Cos(a));
    }

    /// <summary>Heads and deck heights grow with the footprint, so a big tower does not carry a toy gun.</summary>
    public static float HeadScale(ArtKind k) => Math.Clamp((k.gridSizeX + k.gridSizeZ) / 4f, 1f, 1.75f);

    /// <summary>
    /// Paints from the ground up, because later shapes cover earlier ones. The level acts in three
    /// ways: its band picks colours and extras, its step sets the number of armour plates, and the
    /// raw number sets the row of small lights.
    /// </summary>
    public static void Platform(SKCanvas c, ArtKind k, int level)
    {
        int band = Looks.BandOf(level), step = Looks.StepInBand(level);
        // A 2 by 2 footprint gives 4 / 4 = 1, 3 by 3 gives 1.5, and 4 by 4 would give 2 but is
        // held at 1.75. Heights are multiplied by u, while the ground outline follows the
        // footprint itself.
        float u = HeadScale(k);
        float hx = k.gridSizeX / 2f - 0.12f, hz = k.gridSizeZ / 2f - 0.12f;
        var hull = Palette.Hull(band);
        Shadow(c, -hx, -hz, hx, hz, 1.0f * u);
        // Bevelled platform: a lower slab, a raised deck with armour plates, a turret ring.
        Box(c, -hx, -hz, hx, hz, 0, 0.16f * u, SKColor.Parse("#66707A"));
        // The deck is inset 0.18 from the slab and starts at the slab's top, 0.16 * u, so the
        // height passed to its box is what remains up to top.
        float a = hx - 0.18f, b = hz - 0.18f, top = 0.48f * u;
        Box(c, -a, -b, a, b, 0.16f * u, top - 0.16f * u, hull);
        using var trim = Stroke(Palette.Trim(band), 1.4f);
        // Trim goes on the -z and -x edges, the two that face the viewer: a larger x + z lies
        // further up the screen.
        c.DrawLine(P(-a, top - 0.06f * u, -b), P(a, top - 0.06f * u, -b), trim);
        c.DrawLine(P(-a, top - 0.06f * u, -b), P(-a, top - 0.06f * u, b), trim);
        // Step 0 already gives one plate on each visible side, and every further step adds one.
        // Plates are 0.25 wide at a pitch of 0.35; on a 2 by 2 footprint a is 0.70, so they start
        // at -0.55, -0.20 and 0.15.
        for (int i = 0; i <= step; i++)
        {
            float t = -a + 0.15f + i * 0.35f;
            Box(c, t, -b - 0.05f, t + 0.25f, -b + 0.02f, 0.18f * u, 0.18f * u, hull.Shade(0.8f), false);
            float z = -b + 0.15f + i * 0.35f;
            Box(c, -a - 0.05f, z, -a + 0.02f, z + 0.25f, 0.18f * u, 0.18f * u, hull.Shade(0.85f), false);
        }
        // The band extras add up: band 3 gets the corner lights, the upper slab and the ring.
        if (band >= 1)
            foreach (var (x, z) in new[] { (a, b), (-a, b), (a, -b), (-a, -b) })
                Glow(c, P(x, top + 0.02f, z), 1.4f, Palette.Light(band), 150);
        if (band >= 2) Box(c, -a * 0.6f, -b * 0.6f, a * 0.6f, b * 0.6f, top, 0.06f * u, Palette.Trim(band).Shade(0.8f));
        // The ring lies at 0.07 * u above the deck, just clear of the 0.06 * u slab that band 2
        // and up put there.
        if (band >= 3)
        {
            using var ring = Stroke(Palette.Aqua.WithAlpha(200), 1.5f);
            c.DrawOval(GroundOval(0, 0, Math.Min(a, b) * 0.75f, top + 0.07f * u), ring);
        }
        // The collar fills the gap between the deck at 0.48 * u and the head's base at HeadY * u.
        Cylinder(c, 0, 0, 0.34f * u, top, (HeadY - 0.48f) * u, SKColor.Parse("#4E5B68"));
        // One light per level up to 12. The spacing is a twelfth of the usable side whatever the
        // level, so existing lights keep their place when a tower gains a level.
        for (int i = 0; i < Math.Min(level, 12); i++)
            Glow(c, P(-hx + 0.06f, 0.08f * u, -hz + 0.1f + i * (2 * hz - 0.2f) / 12f), 0.9f, Palette.Light(band), 110);
    }

    /// <summary>The head turned to a facing; frame 1 of the attack shows recoil and the muzzle flash.</summary>
    public static void Head(SKCanvas c, ArtKind k, int band, int facing, bool firing)
    {
        c.Save();
        // Scaling the canvas enlarges stroke widths and glow radii along with the shapes, so the
        // cases below can use fixed sizes. Save and Restore keep the scale from leaking into the
        // caller's drawing.
        c.Scale(HeadScale(k));
        HeadAtUnitScale(c, k, band, facing, firing);
        c.Restore();
    }

    /// <summary>
    /// Paints the gun for one kind around the origin, with heights counted from HeadY. There is no
    /// depth buffer, so each case orders its own parts by whether the gun points away from the
    /// viewer; an unlisted short code gets the laser turret.
    /// </summary>
    private static void HeadAtUnitScale(SKCanvas c, ArtKind k, int band, int facing, bool firing)
    {
        var (dx, dz) = Dir(facing);
        // With 16 facings dx + dz is 0, or at least 0.54 in size. The 0.05 margin absorbs rounding
        // at facings 6 and 14, which point sideways on screen and count as not away.
        bool away = dx + dz > 0.05f;
        var hull = Palette.Hull(band).Shade(1.05f);
        float recoil = firing ? -0.08f : 0f;
        switch (k.shortCode)
        {
            case "plasmaMortar":
            {
                float len = 0.55f + recoil;
                var b0 = P(0, HeadY + 0.25f, 0);
                var tip = P(dx * len, HeadY + 0.6f, dz * len);
                // A barrel pointing away is drawn before the dome, which then hides its root; one
                // pointing at the viewer is drawn after it and covers the dome.
                if (away) Rod(c, b0, tip, 11, hull.Shade(0.85f));
                Dome(c, 0, 0, 0.42f, HeadY, hull, 0.8f);
                if (!away) Rod(c, b0, tip, 11, hull.Shade(0.85f));
                using var mouth = Fill(SKColor.Parse("#20102E"));
                c.DrawCircle(tip, 4.4f, mouth);
                Glow(c, tip, firing ? 4f : 2f, Palette.Gas, firing ? (byte)240 : (byte)140);
                if (band >= 2) Glow(c, P(0, HeadY + 0.3f, 0), 1.5f, Palette.Gold, 150);
                break;
            }
            case "skyDefense":
            {
                // A launcher block on a yoke: box faces drawn far to near, four missile noses on the front.
                Dome(c, 0, 0, 0.36f, HeadY, hull.Shade(0.8f), 0.7f);
                // The sideways unit vector, the facing turned by a quarter. W below uses it to
                // place a point by distance forward, distance sideways and height, so the launcher
                // can be described once for all facings.
                var (rx, rz) = (dz, -dx);
                float y0 = HeadY + 0.22f, y1 = HeadY + 0.62f, back = -0.3f, front = 0.35f + recoil, half = 0.36f;
                SKPoint W(float u, float v, float y) => P(dx * u + rx * v, y, dz * u + rz * v);
                // The front face climbs a little: the launcher is raised towards the sky.
                float lift = 0.12f;
                // Corners run round the block, and face i joins corner i to the next: 0 is the -v
                // side, 1 the front, 2 the +v side and 3 the back. The normals chosen below depend
                // on this order.
                var corners = new[] { (back, -half), (front, -half), (front, half), (back, half) };
                var faces = new List<(float Depth, SKPoint[] Pts, float Light)>();
                for (int i = 0; i < 4; i++)
                {
                    var (u0, v0) = corners[i]; var (u1, v1) = corners[(i + 1) % 4];
                    // Corners with positive u are the front ones, so the front edge alone is
                    // lifted and the side faces become slanted.
                    float l0 = u0 > 0 ? lift : 0, l1 = u1 > 0 ? lift : 0;
                    var pts = new[] { W(u0, v0, y0 + l0), W(u1, v1, y0 + l1), W(u1, v1, y1 + l1), W(u0, v0, y1 + l0) };
                    float nx = i switch { 0 => -rx, 1 => dx, 2 => rx, _ => -dx }, nz = i switch { 0 => -rz, 1 => dz, 2 => rz, _ => -dz };
                    // Depth is the negated x + z of the normal, so ascending order starts with the
                    // face turned furthest from the viewer and the near faces paint over it.
                    // Normals with nx < nz point to the left of the screen and get the lighter
                    // shade.
                    faces.Add((-(nx + nz), pts, nx < nz ? 0.8f : 0.55f));
                }
                foreach (var f in faces.OrderBy(f => f.Depth))
                {
                    using var fp = Poly(f.Pts);
                    using var fill = Fill(hull.Shade(f.Light));
                    c.DrawPath(fp, fill);
                    using var edge = Stroke(hull.Shade(0.35f), 0.8f);
                    c.DrawPath(fp, edge);
                }
                using var topFace = Poly(W(back, -half, y1), W(front, -half, y1 + lift), W(front, half, y1 + lift), W(back, half, y1));
                Gradient(c, topFace, hull.Shade(1.2f), hull.Shade(0.9f), W(back, -half, y1), W(front, half, y1));
                using var stripe = Stroke(Palette.Trim(band), 1.2f);
                c.DrawLine(W(back * 0.5f, -half, y1 + 0.02f), W(back * 0.5f, half, y1 + 0.02f), stripe);
                // Noses sit on the front face, so they are skipped when that face is hidden. For
                // the 16 facings this picks the same ones as !away, the sideways pair included.
                bool facingViewer = dx + dz < 0.2f;
                if (facingViewer)
                    for (int i = 0; i < 4; i++)
                    {
                        // Nose 0 and 1 form the lower row, 2 and 3 the upper; even ones sit at
                        // -0.17 and odd ones at 0.17. The muzzle glow further down repeats the
                        // position of nose 0, the one that lights up.
                        float v = (i % 2 == 0 ? -0.17f : 0.17f), y = (i < 2 ? y0 + 0.12f : y0 + 0.3f) + lift;
                        var nose = W(front + 0.04f, v, y);
                        using var tube = Fill(SKColor.Parse("#1D242C"));
                        c.DrawCircle(nose, 3.2f, tube);
                        using var tip = Fill(firing && i == 0 ? Palette.Fire : SKColor.Parse("#EEF2F6"));
                        c.DrawCircle(nose, 2.1f, tip);
                        using var red = Fill(Palette.RedRibbon);
                        c.DrawCircle(nose + new SKPoint(-0.4f, -0.5f), 0.9f, red);
                    }
                if (firing) Glow(c, W(front + 0.1f, -0.17f, y0 + 0.12f + lift), 3.5f, Palette.Fire, 230);
                break;
            }
            case "railCannon":
            {
                // The rail gun kicks back twice as far as the others: 1.15 - 0.16 = 0.99 while
                // firing.
                float len = 1.15f + recoil * 2;
                var b0 = P(-dx * 0.2f, HeadY + 0.22f, -dz * 0.2f);
                var tip = P(dx * len, HeadY + 0.3f, dz * len);
                // Rails has to follow Rod directly in both orders, since its lines lie on top of
                // the barrel.
                if (away) { Rod(c, b0, tip, 7, SKColor.Parse("#3E4A57")); Rails(c, b0, tip, band); }
                Box(c, -0.34f, -0.34f, 0.34f, 0.34f, HeadY, 0.28f, hull);
                Box(c, -0.2f, -0.2f, 0.2f, 0.2f, HeadY + 0.28f, 0.08f, Palette.Trim(band).Shade(0.8f), false);
                if (!away) { Rod(c, b0, tip, 7, SKColor.Parse("#3E4A57")); Rails(c, b0, tip, band); }
                Glow(c, tip, firing ? 3.5f : 1.4f, Palette.Aqua, firing ? (byte)255 : (byte)150);
                break;
            }
            case "teslaTower":
            {
                // A copper coil on an insulated column, a charged sphere on top and a striking prong.
                Cylinder(c, 0, 0, 0.3f, HeadY, 0.16f, hull.Shade(0.8f));
                Cylinder(c, 0, 0, 0.2f, HeadY + 0.16f, 0.62f, SKColor.Parse("#6C5A3A"));
                using var coil = Stroke(SKColor.Parse("#E09A48"), 2.2f);
                using var coilDark = Stroke(SKColor.Parse("#7A4A1E"), 3.2f);
                // The windings share a fixed rise of 0.52, so a higher band packs them closer: 5
                // turns at band 0, 8 at band 3.
                for (int i = 0; i < 5 + band; i++)
                {
                    var q = P(0, HeadY + 0.22f + i * (0.52f / (5 + band)), 0);
                    var rect = new SKRect(q.X - 12, q.Y - 4.5f, q.X + 12, q.Y + 4.5f);
                    // An arc from 0 over 180 degrees is the lower half of the ellipse on screen,
                    // the part of a winding in front of the column. The wider dark stroke goes
                    // first and stays visible as an outline.
                    c.DrawArc(rect, 0, 180, false, coilDark);
                    c.DrawArc(rect, 0, 180, false, coil);
                }
                var orb = P(0, HeadY + 0.98f, 0);
                using var halo = Blurred(Palette.Aqua.WithAlpha(firing ? (byte)230 : (byte)140), 5);
                c.DrawCircle(orb, 12, halo);
                using var sphere = SKShader.CreateRadialGradient(orb + new SKPoint(-2.5f, -2.5f), 8,
                    new[] { SKColors.White, Palette.FoamBlue, Palette.MatisseBlue }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
                using var sp = new SKPaint { Shader = sphere, IsAntialias = true };
                c.DrawCircle(orb, 7.5f, sp);
                var prong = P(dx * 0.42f, HeadY + 0.9f, dz * 0.42f);
                using var pr = Stroke(SKColor.Parse("#C8D0D8"), 2f);
                // The prong starts at the sphere's centre. When it points away, the sphere is
                // painted again to hide that inner end.
                if (away) { c.DrawLine(orb, prong, pr); c.DrawCircle(orb, 7.5f, sp); }
                else c.DrawLine(orb, prong, pr);
                Glow(c, prong, 1.6f, Palette.Aqua, 200);
                // The seed depends on the facing alone, so the same facing gives the same bolt on
                // every render.
                if (firing) Bolt(c, prong, P(dx * 1.3f, HeadY + 0.5f, dz * 1.3f), facing + 3);
                break;
            }
            default:
            {
                // Laser turret: twin emitters either side of a rounded head.
                var r = (x: dz, z: -dx);
                float len = 0.75f + recoil;
                SKPoint Tip(float side) => P(r.x * side + dx * len, HeadY + 0.28f, r.z * side + dz * len);
                SKPoint Base(float side) => P(r.x * side, HeadY + 0.28f, r.z * side);
                // Same rule as for the other barrels: both emitters go behind the body when
                // pointing away and in front of it otherwise.
                if (away) { Rod(c, Base(-0.11f), Tip(-0.11f), 3.4f, hull.Shade(0.8f)); Rod(c, Base(0.11f), Tip(0.11f), 3.4f, hull.Shade(0.8f)); }
                Box(c, -0.26f, -0.26f, 0.26f, 0.26f, HeadY, 0.18f, hull.Shade(0.9f));
                Dome(c, 0, 0, 0.28f, HeadY + 0.18f, hull, 0.75f);
                if (!away) { Rod(c, Base(-0.11f), Tip(-0.11f), 3.4f, hull.Shade(0.8f)); Rod(c, Base(0.11f), Tip(0.11f), 3.4f, hull.Shade(0.8f)); }
                var eye = P(dx * 0.2f, HeadY + 0.32f, dz * 0.2f);
                if (!away) Glow(c, eye, 1.6f, Palette.RedRibbon, 200);
                Glow(c, Tip(-0.11f), firing ? 3f : 1.2f, Palette.Aqua, firing ? (byte)255 : (byte)140);
                Glow(c, Tip(0.11f), firing ? 3f : 1.2f, Palette.Aqua, firing ? (byte)255 : (byte)140);
                if (band >= 2) Glow(c, P(0, HeadY + 0.55f, 0), 1.4f, Palette.Gold, 150);
                break;
            }
        }
    }

    /// <summary>
    /// Decorates a barrel already drawn from a to b, in screen units: a highlight 3 above its axis
    /// and four coil marks at 1/5 to 4/5 of its length, so the ends stay free.
    /// </summary>
    private static void Rails(SKCanvas c, SKPoint a, SKPoint b, int band)
    {
        using var rail = Stroke(Palette.Trim(band).Shade(1.1f), 1.2f);
        var n = new SKPoint(0, -3);
        c.DrawLine(a + n, b + n, rail);
        using var coil = Stroke(Palette.Aqua.WithAlpha(180), 1f);
        for (int i = 1; i < 5; i++)
        {
            var p = new SKPoint(a.X + (b.X - a.X) * i / 5f, a.Y + (b.Y - a.Y) * i / 5f);
            c.DrawLine(p + new SKPoint(0, -4), p + new SKPoint(0, 3), coil);
        }
    }

    /// <summary>
    /// Draws a zigzag from a to b with five inner points at 1/6 to 5/6 of the way, each moved by up
    /// to 4 units in x and y. The ends are exact, so the bolt touches what it connects, and equal
    /// seeds give equal shapes.
    /// </summary>
    public static void Bolt(SKCanvas c, SKPoint a, SKPoint b, int seed)
    {
        var r = new Rng((uint)seed * 7919u + 1);
        using var path = new SKPath();
        path.MoveTo(a);
        for (int i = 1; i < 6; i++)
        {
            float t = i / 6f;
            path.LineTo(a.X + (b.X - a.X) * t + r.Range(-4, 4), a.Y + (b.Y - a.Y) * t + r.Range(-4, 4));
        }
        path.LineTo(b);
        using var glow = Blurred(Palette.Aqua.WithAlpha(200), 2);
        // The path is open, so it has to be stroked; a fill would paint the area between the
        // zigzag and its chord.
        glow.Style = SKPaintStyle.Stroke; glow.StrokeWidth = 3;
        c.DrawPath(path, glow);
        using var core = Stroke(SKColors.White, 1.1f);
        c.DrawPath(path, core);
    }

    /// <summary>The shot of an armed kind flying along a facing, centred on its pivot.</summary>
    public static void Missile(SKCanvas c, string weapon, int facing, int n)
    {
        var (dx, dz) = Dir(facing, n);
        // Projects the ground direction to the screen, where x follows dx - dz at double weight
        // and y goes up with dx + dz. Facing 0 gives (-2, -1), which becomes about (-0.89, -0.45)
        // at length 1. The length cannot be 0, because dx and dz are never both 0.
        var d = new SKPoint((dx - dz) * 2, -(dx + dz));
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        d = new SKPoint(d.X / len, d.Y / len);
        switch (weapon)
        {
            case "plasma":
            {
                using var halo = Blurred(Palette.Gas.WithAlpha(200), 3);
                c.DrawCircle(0, 0, 6, halo);
                using var core = Fill(SKColor.Parse("#F2D8FF"));
                c.DrawCircle(0, 0, 3, core);
                break;
            }
            case "missile":
            {
                var tail = new SKPoint(-d.X * 9, -d.Y * 9);
                using var flame = Blurred(Palette.Fire.WithAlpha(220), 2);
                c.DrawCircle(tail, 3, flame);
                Rod(c, tail, new SKPoint(d.X * 7, d.Y * 7), 3, SKColor.Parse("#E8ECF0"));
                using var nose = Fill(Palette.RedRibbon);
                c.DrawCircle(d.X * 7, d.Y * 7, 1.6f, nose);
                break;
            }
            case "rail":
            {
                using var glow = Blurred(Palette.Aqua.WithAlpha(220), 2);
                glow.Style = SKPaintStyle.Stroke; glow.StrokeWidth = 4;
                c.DrawLine(-d.X * 13, -d.Y * 13, d.X * 13, d.Y * 13, glow);
                using var core = Stroke(SKColors.White, 1.4f);
                c.DrawLine(-d.X * 12, -d.Y * 12, d.X * 12, d.Y * 12, core);
                break;
            }
            case "tesla":
                Bolt(c, new SKPoint(-d.X * 12, -d.Y * 12), new SKPoint(d.X * 12, d.Y * 12), facing);
                break;
            // WeaponOf does not return "bullet" or "bomb"; they are drawn when a caller passes the
            // name itself. The bomb, like the plasma ball, looks the same for all facings.
            case "bullet":
            {
                using var trail = Stroke(Palette.ParisDaisy.WithAlpha(150), 1.2f);
                c.DrawLine(-d.X * 8, -d.Y * 8, 0, 0, trail);
                using var core = Fill(SKColors.White);
                c.DrawCircle(0, 0, 1.5f, core);
                break;
            }
            case "bomb":
            {
                using var body = Fill(SKColor.Parse("#2E3540"));
                c.DrawOval(new SKRect(-3.5f, -5, 3.5f, 5), body);
                using var fin = Fill(Palette.Warning);
                c.DrawRect(-2.5f, -7, 5, 2, fin);
                break;
            }
            default:
            {
                using var glow = Blurred(Palette.Aqua.WithAlpha(210), 2);
                glow.Style = SKPaintStyle.Stroke; glow.StrokeWidth = 4;
                c.DrawLine(-d.X * 9, -d.Y * 9, d.X * 9, d.Y * 9, glow);
                using var core = Stroke(SKColor.Parse("#E8FFFF"), 1.6f);
                c.DrawLine(-d.X * 8, -d.Y * 8, d.X * 8, d.Y * 8, core);
                break;
            }
        }
    }

    /// <summary>
    /// Known towers map by short code. For other kinds the damage type is tested first, so one that
    /// is not "single" gets plasma even if it targets air. "laser" has no case in Missile and is
    /// drawn by its default.
    /// </summary>
    public static string WeaponOf(ArtKind k) => k.shortCode switch
    {
        "plasmaMortar" => "plasma",
        "skyDefense" => "missile",
        "railCannon" => "rail",
        "teslaTower" => "tesla",
        "laserTurret" => "laser",
        _ => k.damageType != "single" ? "plasma" : k.unitTypeTarget == "air" ? "missile" : "laser",
    };

    /// <summary>Where the head's shot leaves, per facing, from the item's anchor.</summary>
    public static SKPoint Muzzle(ArtKind k, int facing)
    {
        // The distances and heights below repeat the resting barrel tips in HeadAtUnitScale, such
        // as 1.15 and 0.3 for the rail cannon, without recoil. Change both places together, or
        // shots will start beside the barrel.
        var (dx, dz) = Dir(facing);
        float u = HeadScale(k);
        var p = k.shortCode switch
        {
            "plasmaMortar" => P(dx * 0.55f, HeadY + 0.6f, dz * 0.55f),
            "skyDefense" => P(dx * 0.4f, HeadY + 0.46f, dz * 0.4f),
            "railCannon" => P(dx * 1.15f, HeadY + 0.3f, dz * 1.15f),
            "teslaTower" => P(dx * 0.42f, HeadY + 0.9f, dz * 0.42f),
            _ => P(dx * 0.75f, HeadY + 0.28f, dz * 0.75f),
        };
        // Multiplying the projected point has the same effect as the canvas scale in Head, so the
        // result fits the head as drawn.
        return new SKPoint(p.X * u, p.Y * u);
    }

    public static void Ring(SKCanvas c)
    {
        var rect = GroundOval(0, 0, RingRadius);
        using var fill = Fill(Palette.Aqua.WithAlpha(22));
        c.DrawOval(rect, fill);
        using var glow = Blurred(Palette.Aqua.WithAlpha(120), 2);
        glow.Style = SKPaintStyle.Stroke; glow.StrokeWidth = 4;
        c.DrawOval(rect, glow);
        using var line = Stroke(Palette.FoamBlue.WithAlpha(230), 1.6f);
        c.DrawOval(rect, line);
    }
}
