/*
 * Draws buildings, walls and traps in an isometric view with Skia, entirely from code. Positions
 * are in grid cells around the centre of the footprint with y pointing up, and P turns them into
 * canvas points; offsets added to such a point are pixels, with y pointing down. There is no depth
 * test, so the order of calls is the depth: parts with a large x + z are far away and come first,
 * the sides at -x and -z face the viewer and come last. Body picks a drawing by short code, while
 * ground, rubble, scaffold, fill and moving parts are separate calls around the same centre. No
 * state is kept and random details use fixed seeds, so equal arguments repeat the same random
 * choices.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>
/// Buildings, walls and traps: one body per level (each level adds lights, antennas and height, each
/// band of levels changes the hull and adds modules), working parts, fill states, scaffolding,
/// rubble and the ground patch.
/// </summary>
internal static class BuildingPainter
{
    /// <summary>
    /// Canvas size for a kind and the point PX, PY inside it, which has top pixels above it and s *
    /// 8 + 18 or a little more below. A 3 by 3 kind has s = 6, so it gets 240 by 320 pixels with
    /// the point at 120, 254. extraTop adds room at the top only and moves the point down by as
    /// much.
    /// </summary>
    public static (int W, int H, float PX, float PY) Frame(ArtKind k, float extraTop = 0)
    {
        int s = k.gridSizeX + k.gridSizeZ;
        int w = s * 32 + 48;
        float top = s * 8 + s * 26 + 50 + extraTop;
        int h = (int)Math.Ceiling(top + s * 8 + 18);
        return (w, h, w / 2f, top);
    }

    public static void Patch(SKCanvas c, ArtKind k)
    {
        // The patch reaches 0.12 cells past the footprint on each side, so a rim of ground shows
        // around the building.
        float hx = k.gridSizeX / 2f + 0.12f, hz = k.gridSizeZ / 2f + 0.12f;
        using var d = Diamond(-hx, -hz, hx, hz);
        Gradient(c, d, SKColor.Parse("#5C6670"), SKColor.Parse("#434B54"), P(-hx, 0, hz), P(hx, 0, -hz));
        using var edge = Stroke(SKColor.Parse("#2B3138").WithAlpha(200), 1.2f);
        c.DrawPath(d, edge);
        using var seam = Stroke(SKColor.Parse("#6D7882").WithAlpha(120), 0.6f);
        // Seams lie one cell apart, counted from the patch edge. For 3 cells hx is 1.62 and the
        // lines fall at -0.62, 0.38 and 1.38; the 0.2 keeps a seam from landing right beside the
        // far edge.
        for (float x = -hx + 1; x < hx - 0.2f; x += 1) c.DrawLine(P(x, 0, -hz), P(x, 0, hz), seam);
        for (float z = -hz + 1; z < hz - 0.2f; z += 1) c.DrawLine(P(-hx, 0, z), P(hx, 0, z), seam);
    }

    public static void Rubble(SKCanvas c, ArtKind k)
    {
        float hx = k.gridSizeX / 2f - 0.1f, hz = k.gridSizeZ / 2f - 0.1f;
        using var scorch = Blurred(new SKColor(20, 18, 16, 170), 6);
        c.DrawOval(GroundOval(0, 0, Math.Min(hx, hz) * 1.1f), scorch);
        // Seeded by the short code, so a kind leaves the same heap each time. The pieces, embers
        // and their positions draw from this one sequence, and an extra draw anywhere shifts
        // everything after it.
        var r = new Rng(Looks.Seed(k.shortCode + "rubble"));
        // The number of pieces grows with the footprint: a 2 by 2 building gives 18.
        int n = 6 + (k.gridSizeX + k.gridSizeZ) * 3;
        var pieces = new List<(float x, float z, float s, float h, SKColor col)>();
        for (int i = 0; i < n; i++)
            pieces.Add((r.Range(-hx, hx) * 0.85f, r.Range(-hz, hz) * 0.85f, r.Range(0.12f, 0.34f), r.Range(0.05f, 0.35f),
                Palette.Mix(Palette.Hull(0), SKColor.Parse("#3A3530"), r.F())));
        // Random order is not depth order, so the pieces are collected first and then drawn from
        // the farthest to the nearest.
        foreach (var p in pieces.OrderByDescending(p => p.x + p.z))
            Box(c, p.x - p.s, p.z - p.s, p.x + p.s, p.z + p.s, 0, p.h, p.col, false);
        using var ember = Blurred(Palette.Fire.WithAlpha(160), 2);
        for (int i = 0; i < 3; i++) c.DrawCircle(P(r.Range(-hx, hx) * 0.5f, 0.05f, r.Range(-hz, hz) * 0.5f), 2.2f, ember);
        using var smoke = Blurred(new SKColor(60, 60, 64, 90), 7);
        c.DrawCircle(P(0, 0.9f, 0) + new SKPoint(4, -8), 9, smoke);
    }

    public static void Scaffold(SKCanvas c, ArtKind k, int frame)
    {
        // Poles get higher with the footprint: 2 by 2 gives 1.38, which leaves room for bars at
        // 0.3, 0.6, 0.9 and 1.2.
        float hx = k.gridSizeX / 2f - 0.05f, hz = k.gridSizeZ / 2f - 0.05f, h = 0.9f + (k.gridSizeX + k.gridSizeZ) * 0.12f;
        using var pole = Stroke(Palette.Warning.Shade(0.85f), 1.4f);
        using var bar = Stroke(Palette.Warning.Shade(0.7f), 1f);
        // The far corner pole comes first and the near one last.
        foreach (var (x, z) in new[] { (hx, hz), (-hx, hz), (hx, -hz), (-hx, -hz) })
            c.DrawLine(P(x, 0, z), P(x, h, z), pole);
        for (float y = 0.3f; y <= h; y += 0.3f)
        {
            // Bars run along the two near sides only, at z = -hz and x = -hx.
            c.DrawLine(P(-hx, y, -hz), P(hx, y, -hz), bar);
            c.DrawLine(P(-hx, y, -hz), P(-hx, y, hz), bar);
        }
        using var stripe = Stroke(new SKColor(30, 30, 30, 200), 1.6f) ;
        // The dash pattern is 6 pixels long, so moving it by 3 swaps dashes and gaps. Frame 2
        // would look like frame 0 again, which makes this a two-frame animation.
        stripe.PathEffect = SKPathEffect.CreateDash(new[] { 3f, 3f }, frame * 3);
        c.DrawLine(P(-hx, 0.05f, -hz), P(hx, 0.05f, -hz), stripe);
        c.DrawLine(P(-hx, 0.05f, -hz), P(-hx, 0.05f, hz), stripe);
        // The welding spark jumps between two places on the near side, one for frame 0 and one for
        // other frames.
        var spark = P(hx * (frame == 0 ? 0.2f : -0.3f), h * 0.6f, -hz);
        Glow(c, spark, 2.2f, Palette.ParisDaisy, 200);
        using var sp = Stroke(Palette.ParisDaisy, 0.8f);
        for (int i = 0; i < 4; i++)
        {
            // The four rays are 1.7 radians apart and turn by 0.9 with each frame. The added 2 in
            // the next line pulls them downwards, as y grows down on the canvas.
            float a = (i * 1.7f + frame * 0.9f);
            c.DrawLine(spark, spark + new SKPoint(MathF.Cos(a) * 5, MathF.Sin(a) * 4 + 2), sp);
        }
    }

    /// <summary>The standing building at one level.</summary>
    public static void Body(SKCanvas c, ArtKind k, int level)
    {
        // The band selects colours and larger modules, the step within the band adds small details
        // such as windows and antennas. Both are worked out once here and handed to the drawing
        // methods.
        int band = Looks.BandOf(level), step = Looks.StepInBand(level);
        float hx = k.gridSizeX / 2f, hz = k.gridSizeZ / 2f;
        // Level 1 gives 1.0 and level 11 gives 1.5. It stretches the shadow of each kind, but only
        // the command centre takes it for its own height.
        float grow = 1f + 0.05f * (level - 1);
        var hull = Palette.Hull(band);
        // The shadow has to be first, or it would darken the building.
        Shadow(c, -hx + 0.1f, -hz + 0.1f, hx - 0.1f, hz - 0.1f, 1.1f * grow);
        switch (k.shortCode)
        {
            case "commandCenter": CommandCenter(c, hx, hz, level, band, step, grow, hull); break;
            case "goldMiner": Miner(c, hx, hz, level, band, step, hull); break;
            case "gasRefinery": Refinery(c, hx, hz, level, band, step, hull); break;
            case "goldStorage": Storage(c, hx, hz, level, band, step, hull, Palette.Gold, false); break;
            case "gasStorage": Storage(c, hx, hz, level, band, step, hull, Palette.Gas, true); break;
            case "droidHut": DroidHut(c, hx, hz, level, band, step, hull); break;
            case "soldierBarracks": Barracks(c, hx, hz, level, band, step, hull); break;
            case "vehicleFactory": Factory(c, hx, hz, level, band, step, hull); break;
            case "transportationHub": Hub(c, hx, hz, level, band, step, hull); break;
            case "techSkillsFactory": SpellFactory(c, hx, hz, level, band, step, hull); break;
            case "researchLab": Lab(c, hx, hz, level, band, step, hull); break;
            case "shieldGenerator": ShieldGen(c, hx, hz, level, band, step, hull); break;
            default:
                // A kind without its own drawing borrows one by role. Producer is tested before
                // storage, so a kind that is both looks like a miner; a kind that is neither gets
                // a generic block varied by its short code.
                if (k.producer) Miner(c, hx, hz, level, band, step, hull);
                else if (k.storage) Storage(c, hx, hz, level, band, step, hull, k.resource == "gas" ? Palette.Gas : Palette.Gold, k.resource == "gas");
                else Generic(c, hx, hz, level, band, step, hull, Looks.Seed(k.shortCode));
                break;
        }
        // Drawn last so that the body can't cover the lights.
        LevelPips(c, hx, hz, level, band);
    }

    // ---- shared pieces -------------------------------------------------------------------------

    private static void Plinth(SKCanvas c, float hx, float hz, int band, float inset = 0.08f, float h = 0.14f)
    {
        // The slab under a building. Its default height of 0.14 is the y at which the drawings
        // that use it place their bodies, so a change here must be made there too, or bodies float
        // or sink.
        Box(c, -hx + inset, -hz + inset, hx - inset, hz - inset, 0, h, SKColor.Parse("#6B7580"));
        using var trim = Stroke(Palette.Trim(band), 1.2f);
        // The trim line follows only the two sides that face the viewer.
        c.DrawLine(P(-hx + inset, h * 0.5f, -hz + inset), P(hx - inset, h * 0.5f, -hz + inset), trim);
        c.DrawLine(P(-hx + inset, h * 0.5f, -hz + inset), P(-hx + inset, h * 0.5f, hz - inset), trim);
    }

    /// <summary>Small lights along the front edges: one per level, so every level shows one more.</summary>
    private static void LevelPips(SKCanvas c, float hx, float hz, int level, int band)
    {
        // There are twelve places in all, so levels above 12 show no further light.
        int n = Math.Min(level, 12);
        var col = Palette.Light(band);
        for (int i = 0; i < n; i++)
        {
            // Even lights go along the x edge and odd ones along the z edge. Level 3 puts them at
            // 0.04 and 0.21 of the first edge and 0.125 of the second. A place depends on i alone,
            // so existing lights stay put when a level is gained.
            float t = (i + 0.5f) / 12f;
            var p = i % 2 == 0 ? P(-hx + 0.08f + t * (2 * hx - 0.16f), 0.07f, -hz + 0.08f) : P(-hx + 0.08f, 0.07f, -hz + 0.08f + t * (2 * hz - 0.16f));
            Glow(c, p, 1.1f, col, 120);
        }
    }

    /// <summary>
    /// The mast stands at x, z with its foot at height y and is h cells long; note that z comes
    /// before y. The light at the tip changes colour from band 2 on.
    /// </summary>
    private static void Antenna(SKCanvas c, float x, float z, float y, float h, int band)
    {
        using var mast = Stroke(SKColor.Parse("#C9D2DA"), 1.1f);
        c.DrawLine(P(x, y, z), P(x, y + h, z), mast);
        using var cross = Stroke(SKColor.Parse("#9AA6B2"), 0.8f);
        c.DrawLine(P(x - 0.08f, y + h * 0.7f, z), P(x + 0.08f, y + h * 0.7f, z), cross);
        Glow(c, P(x, y + h, z), 1.4f, band >= 2 ? Palette.RedRibbon : Palette.Aqua, 170);
    }

    /// <summary>
    /// Position is in cells but r is in pixels, since it is only used for offsets on the canvas.
    /// The bowl is an ellipse a little above the foot.
    /// </summary>
    private static void Dish(SKCanvas c, float x, float z, float y, float r, int band)
    {
        var p = P(x, y, z);
        using var stand = Stroke(SKColor.Parse("#8592A0"), 1.4f);
        c.DrawLine(p, p + new SKPoint(0, -r * 0.8f), stand);
        var centre = p + new SKPoint(0, -r * 0.9f);
        using var dish = new SKPath();
        dish.AddOval(new SKRect(centre.X - r, centre.Y - r * 0.55f, centre.X + r, centre.Y + r * 0.55f));
        Gradient(c, dish, SKColor.Parse("#F2F6FA"), SKColor.Parse("#8896A4"), centre + new SKPoint(-r, -r), centre + new SKPoint(r, r));
        using var rim = Stroke(Palette.Trim(band), 0.9f);
        c.DrawPath(dish, rim);
        Glow(c, centre, 1.2f, Palette.Aqua);
    }

    private static void Windows(SKCanvas c, float x0, float x1, float z, float y, int n, int band)
    {
        using var glass = Fill(Palette.Light(band).WithAlpha(220));
        for (int i = 0; i < n; i++)
        {
            // Each pane fills the middle 60 percent of its share of the wall. Two panes between 0
            // and 1 run from 0.1 to 0.4 and from 0.6 to 0.9. A count of zero draws nothing.
            float t0 = x0 + (x1 - x0) * (i + 0.2f) / n, t1 = x0 + (x1 - x0) * (i + 0.8f) / n;
            using var w = Poly(P(t0, y, z), P(t1, y, z), P(t1, y + 0.16f, z), P(t0, y + 0.16f, z));
            c.DrawPath(w, glass);
        }
    }

    /// <summary>
    /// The counterpart of Windows for a wall of constant x, running along z, with slightly fainter
    /// glass.
    /// </summary>
    private static void WindowsLeft(SKCanvas c, float x, float z0, float z1, float y, int n, int band)
    {
        using var glass = Fill(Palette.Light(band).WithAlpha(200));
        for (int i = 0; i < n; i++)
        {
            float t0 = z0 + (z1 - z0) * (i + 0.2f) / n, t1 = z0 + (z1 - z0) * (i + 0.8f) / n;
            using var w = Poly(P(x, y, t0), P(x, y, t1), P(x, y + 0.16f, t1), P(x, y + 0.16f, t0));
            c.DrawPath(w, glass);
        }
    }

    /// <summary>
    /// Draws an L along the two near sides that meet at x0, z0, so that pair has to be the near
    /// corner of the box; x1 and z1 only say how far the lines run.
    /// </summary>
    private static void Stripe(SKCanvas c, float x0, float z0, float x1, float z1, float y, int band, float w = 1.4f)
    {
        using var s = Stroke(Palette.Trim(band), w);
        c.DrawLine(P(x0, y, z0), P(x1, y, z0), s);
        c.DrawLine(P(x0, y, z0), P(x0, y, z1), s);
    }

    /// <summary>
    /// r is in pixels. The halo goes under the ball, and the bright centre of the gradient is moved
    /// up and left so that light seems to come from there.
    /// </summary>
    private static void Orb(SKCanvas c, SKPoint p, float r, SKColor col)
    {
        using var halo = Blurred(col.WithAlpha(140), r);
        c.DrawCircle(p, r * 1.6f, halo);
        using var sh = SKShader.CreateRadialGradient(p + new SKPoint(-r * 0.35f, -r * 0.35f), r,
            new[] { SKColors.White, col, col.Shade(0.5f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh, IsAntialias = true };
        c.DrawCircle(p, r, paint);
    }

    // ---- kinds ---------------------------------------------------------------------------------

    private static void CommandCenter(SKCanvas c, float hx, float hz, int level, int band, int step, float grow, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        // The main hall stays 0.35 cells inside the footprint, which leaves the front corner free
        // for the landing pad.
        float a = hx - 0.35f, b = hz - 0.35f;
        float h1 = 0.55f * grow;
        // Back corner tower first (it is furthest away), then wings, then the main hall.
        if (band >= 2) Box(c, a - 0.7f, b - 0.7f, a, b, 0.14f, h1 * 1.6f, hull.Shade(0.9f));
        if (band >= 1)
        {
            Box(c, a - 0.9f, -b, a, -b + 0.9f, 0.14f, h1 * 0.8f, hull.Shade(0.92f));
            Box(c, -a, b - 0.9f, -a + 0.9f, b, 0.14f, h1 * 0.8f, hull.Shade(0.92f));
        }
        Box(c, -a, -b, a, b, 0.14f, h1, hull);
        Windows(c, -a + 0.1f, a - 0.1f, -b, 0.14f + h1 * 0.45f, 4 + step, band);
        WindowsLeft(c, -a, -b + 0.1f, b - 0.1f, 0.14f + h1 * 0.45f, 4 + step, band);
        Stripe(c, -a, -b, a, b, 0.14f + h1 * 0.15f, band);
        // Main doors in the middle of the front-left face.
        using (var door = Poly(P(-a, 0.14f, -0.3f), P(-a, 0.14f, 0.3f), P(-a, 0.14f + h1 * 0.35f, 0.3f), P(-a, 0.14f + h1 * 0.35f, -0.3f)))
        using (var dp = Fill(SKColor.Parse("#16212C")))
            c.DrawPath(door, dp);
        Glow(c, P(-a, 0.14f + h1 * 0.42f, 0), 1.6f, Palette.Light(band), 170);
        float y2 = 0.14f + h1;
        // The second storey is 62 percent as wide as the hall and stands on its roof at y2. Being
        // higher and farther in, it has to be drawn after the hall.
        float a2 = a * 0.62f, b2 = b * 0.62f, h2 = 0.45f * grow;
        Box(c, -a2, -b2, a2, b2, y2, h2, hull.Shade(1.05f));
        Windows(c, -a2 + 0.1f, a2 - 0.1f, -b2, y2 + h2 * 0.35f, 3 + step, band);
        Stripe(c, -a2, -b2, a2, b2, y2 + h2 * 0.75f, band, 1.8f);
        float y3 = y2 + h2;
        if (band >= 2)
        {
            Box(c, -a2 * 0.55f, -b2 * 0.55f, a2 * 0.55f, b2 * 0.55f, y3, 0.3f, hull.Shade(1.1f));
            // The extra deck raises y3, so the spire, rings and orb that follow stand on top of
            // it.
            y3 += 0.3f;
        }
        // Command spire with a beacon ring; the ring gains a band per band of levels.
        float spire = 0.45f + 0.08f * step + 0.1f * band;
        Cylinder(c, 0, 0, 0.3f, y3, spire, SKColor.Parse("#5A6A7C"));
        using (var ring = Stroke(Palette.Trim(band), 1.6f))
            for (int i = 0; i <= band; i++)
            {
                // The rings sit at 0.3, 0.48, 0.66 and so on of the spire's height. Angles from 0
                // to 180 are the lower half of the ellipse, the part in front of the spire; the
                // other half would be hidden behind it.
                var q = P(0, y3 + spire * (0.3f + 0.18f * i), 0);
                c.DrawArc(new SKRect(q.X - 13.6f, q.Y - 6.8f, q.X + 13.6f, q.Y + 6.8f), 0, 180, false, ring);
            }
        Orb(c, P(0, y3 + spire + 0.18f, 0), 5 + band, band >= 3 ? Palette.Aqua : Palette.MatisseBlue.Shade(1.3f));
        // One antenna more than the step, each 0.3 cells further left and 0.15 taller than the
        // last.
        for (int i = 0; i <= step; i++) Antenna(c, a2 - 0.15f - i * 0.3f, -b2 + 0.15f, y2 + h2, 0.6f + 0.15f * i, band);
        if (band >= 1) Dish(c, -a2 + 0.3f, b2 - 0.3f, y2 + h2, 6 + band, band);
        // Landing pad on the front corner, marked with an H.
        var padCentre = P(hx - 0.45f, 0.15f, -hz + 0.45f);
        using (var pad = Stroke(Palette.Warning.WithAlpha(220), 1.2f))
        {
            // The circle is placed in cells, but the three strokes of the letter are pixel offsets
            // from its centre and don't scale with the building.
            c.DrawOval(GroundOval(hx - 0.45f, -hz + 0.45f, 0.28f, 0.15f), pad);
            c.DrawLine(padCentre + new SKPoint(-3, -2), padCentre + new SKPoint(-3, 2), pad);
            c.DrawLine(padCentre + new SKPoint(3, -2), padCentre + new SKPoint(3, 2), pad);
            c.DrawLine(padCentre + new SKPoint(-3, 0), padCentre + new SKPoint(3, 0), pad);
        }
    }

    private static void Miner(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        float a = hx - 0.18f, b = hz - 0.18f;
        // Control house at the back right, ore hopper at the back left, the derrick over the bore in front.
        Box(c, 0.05f, 0.05f, a, b, 0.14f, 0.42f + 0.04f * step, hull);
        Windows(c, 0.1f, a - 0.05f, 0.05f, 0.3f, 1 + step, band);
        Box(c, -a, 0.1f, -0.1f, b, 0.14f, 0.3f, hull.Shade(0.85f));
        // The heap lies at 0.44, the top of the hopper: 0.14 for the base plus 0.3 for the box.
        using var ore = Diamond(-a + 0.06f, 0.16f, -0.16f, b - 0.06f, 0.44f);
        Gradient(c, ore, Palette.Gold.Shade(1.35f), Palette.GoldDark, P(-a, 0.44f, b), P(0, 0.44f, 0));
        using var nug = Fill(Palette.Gold.Shade(1.5f));
        // A fixed seed keeps the nuggets in place. Each takes two draws, so a higher step only
        // adds nuggets after the ones already there.
        var rr = new Rng(31);
        for (int i = 0; i < 4 + step; i++) c.DrawCircle(P(rr.Range(-a + 0.1f, -0.2f), 0.46f, rr.Range(0.2f, b - 0.1f)), 1.6f, nug);
        // Conveyor from the bore to the hopper.
        Rod(c, P(-0.1f, 0.3f, -0.25f), P(-0.35f, 0.5f, 0.25f), 3, SKColor.Parse("#56616C"));
        if (band >= 1) Box(c, a - 0.35f, -b, a, -b + 0.35f, 0.14f, 0.3f, Palette.Trim(band).Shade(0.75f));
        // Derrick: four legs leaning to a crown block; taller and braced more with every level.
        float top = 1.3f + 0.09f * level;
        var legColor = band >= 2 ? Palette.Gold.Shade(0.95f) : SKColor.Parse("#D9A441");
        // The legs, the drill string and the light all meet at this point. It rises from 1.39 at
        // level 1 to 2.2 at level 10.
        var crown = P(-0.2f, top, -0.3f);
        // The feet stand around the bore at -0.2, -0.3, which is their midpoint. Work draws its
        // sparks at the same spot, so the two have to be moved together.
        var feet = new[] { (0.2f, -0.7f), (-0.6f, -0.7f), (0.2f, 0.1f), (-0.6f, 0.1f) };
        using var leg = Stroke(legColor.Shade(0.7f), 2.2f);
        using var legHi = Stroke(legColor, 1.3f);
        // Far legs first. Each leg is a wide dark line with a narrower light one on top, which
        // makes it look round.
        foreach (var (x, z) in feet.OrderByDescending(f => f.Item1 + f.Item2))
        {
            c.DrawLine(P(x, 0.14f, z), crown, leg);
            c.DrawLine(P(x, 0.14f, z), crown, legHi);
        }
        using var brace = Stroke(legColor.Shade(0.8f), 0.9f);
        // Level 5 gives 2 + 2 = 4 braces, at one fifth to four fifths of the way up.
        int braces = 2 + level / 2;
        for (int i = 1; i <= braces; i++)
        {
            float t = i / (braces + 1f);
            // The point a share t of the way from a foot to the crown, measured on the canvas, so
            // brace ends lie exactly on the legs.
            SKPoint L(float x, float z) => new(P(x, 0.14f, z).X + (crown.X - P(x, 0.14f, z).X) * t, P(x, 0.14f, z).Y + (crown.Y - P(x, 0.14f, z).Y) * t);
            // Only the two near faces of the derrick are braced.
            c.DrawLine(L(0.2f, -0.7f), L(-0.6f, -0.7f), brace);
            c.DrawLine(L(-0.6f, -0.7f), L(-0.6f, 0.1f), brace);
        }
        // Drill string down the middle of the derrick.
        Rod(c, crown, P(-0.2f, 0.18f, -0.3f), 3.2f, SKColor.Parse("#8C98A4"));
        Box(c, -0.32f, -0.42f, -0.08f, -0.18f, 0.14f + top * 0.45f, 0.18f, Palette.Warning.Shade(0.9f));
        Glow(c, crown + new SKPoint(0, -2), 1.8f, Palette.RedRibbon, 190);
        if (band >= 3) Orb(c, P(0.5f, 0.75f, 0.5f), 3, Palette.Aqua);
    }

    private static void Refinery(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        // Tank and stack both rise with the level. The coloured ring on the tank is set at 60
        // percent of its height and so rises with it.
        float tankH = 0.8f + 0.07f * level;
        Cylinder(c, -0.45f, 0.45f, 0.38f, 0.14f, tankH, hull);
        using var band1 = Stroke(Palette.Gas.WithAlpha(230), 1.6f);
        var p = P(-0.45f, 0.14f + tankH * 0.6f, 0.45f);
        c.DrawArc(new SKRect(p.X - 17.3f, p.Y - 8.6f, p.X + 17.3f, p.Y + 8.6f), 0, 180, false, band1);
        Cylinder(c, 0.5f, 0.3f, 0.22f, 0.14f, 1.3f + 0.1f * level, SKColor.Parse("#5E6876"));
        // The stack ends at 1.44 plus 0.1 per level, so this light sits just above its mouth. Work
        // lets its gas puffs rise at the same x and z.
        Glow(c, P(0.5f, 1.5f + 0.1f * level, 0.3f), 2.5f, Palette.Gas, 160);
        Box(c, -0.1f, -0.7f, 0.75f, -0.05f, 0.14f, 0.4f + 0.04f * step, hull.Shade(0.95f));
        using var pipe = Stroke(SKColor.Parse("#B6C1CC"), 2f);
        c.DrawLine(P(-0.1f, 0.45f, 0.45f), P(-0.1f, 0.45f, -0.3f), pipe);
        c.DrawLine(P(-0.1f, 0.45f, -0.3f), P(0.3f, 0.45f, -0.3f), pipe);
        if (band >= 1) Cylinder(c, -0.6f, -0.45f, 0.2f, 0.14f, 0.55f, hull.Shade(0.85f));
        if (band >= 2) Stripe(c, -0.1f, -0.7f, 0.75f, -0.05f, 0.4f, band, 1.6f);
        Windows(c, -0.05f, 0.7f, -0.7f, 0.26f, 1 + step, band);
    }

    private static void Storage(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull, SKColor res, bool gas)
    {
        Plinth(c, hx, hz, band);
        float a = hx - 0.22f, b = hz - 0.22f;
        // Gas gets a round base with a ring, gold a square vault with posts and a lid. The
        // contents are not drawn here but by FillState.
        if (gas)
        {
            Cylinder(c, 0, 0, Math.Min(a, b) * 0.9f, 0.14f, 0.25f, hull.Shade(0.8f));
            StorageGlass(c, hx, hz, level);
            using var ring = Stroke(Palette.Trim(band), 1.5f + step * 0.5f);
            float r = Math.Min(a, b) * 0.8f;
            // The ring climbs by 0.05 cells per level, and only its near half is drawn.
            var q = P(0, 0.39f + 0.55f + 0.05f * level, 0);
            c.DrawArc(new SKRect(q.X - r * 45, q.Y - r * 22.6f, q.X + r * 45, q.Y + r * 22.6f), 0, 180, false, ring);
        }
        else
        {
            Box(c, -a, -b, a, b, 0.14f, 0.32f, hull.Shade(0.9f));
            Stripe(c, -a, -b, a, b, 0.3f, band, 1.6f);
            // Four corner posts hold the glass vault.
            float ph = 0.75f + 0.06f * level;
            // Three posts come before the glass. The one at the near corner stands in front of it
            // and follows after.
            foreach (var (x, z) in new[] { (a - 0.1f, b - 0.1f), (-a + 0.1f, b - 0.1f), (a - 0.1f, -b + 0.1f) })
                Box(c, x - 0.07f, z - 0.07f, x + 0.07f, z + 0.07f, 0.46f, ph, hull);
            StorageGlass(c, hx, hz, level);
            Box(c, -a + 0.03f, -b + 0.03f, -a + 0.17f, -b + 0.17f, 0.46f, ph, hull);
            // The lid rests on the posts, which start at 0.46, the top of the 0.32 high base on
            // its 0.14 slab.
            Box(c, -a, -b, a, b, 0.46f + ph, 0.1f, hull.Shade(1.05f));
        }
        if (band >= 1) Antenna(c, a - 0.1f, b - 0.1f, gas ? 1.2f : 1.4f, 0.4f + 0.1f * step, band);
        _ = res;
    }

    private static void StorageGlass(SKCanvas c, float hx, float hz, int level)
    {
        float a = hx - 0.35f, b = hz - 0.35f;
        using var d = Diamond(-a, -b, a, b, 0.46f);
        using var glass = Fill(Palette.FoamBlue.WithAlpha(40));
        c.DrawPath(d, glass);
        _ = level;
    }

    /// <summary>The resource inside a storage: bars or gas rising with the fill step (0 empty … 4 full).</summary>
    public static void FillState(SKCanvas c, ArtKind k, int band, int fillStep)
    {
        // The short code is tested as well, so a gas storage is recognised even when its resource
        // is not set.
        bool gas = k.resource == "gas" || k.shortCode == "gasStorage";
        float hx = k.gridSizeX / 2f, hz = k.gridSizeZ / 2f;
        float a = hx - 0.4f, b = hz - 0.4f;
        // The height at fill step 4, and it depends on the band alone: 0.7 at band 0 and 1.24 at
        // band 3. The level is not known here.
        float maxH = 0.7f + 0.06f * band * 3;
        float h = maxH * fillStep / 4f;
        var col = gas ? Palette.Gas : Palette.Gold;
        if (gas)
        {
            float r = Math.Min(a, b) * 1.05f;
            // An empty gas tank skips the gas but still gets its glass shell below; an empty gold
            // vault draws nothing.
            if (fillStep > 0)
            {
                var b0 = P(0, 0.39f, 0); var t0 = P(0, 0.39f + h, 0);
                float rx = r * 45.25f, ry = r * 22.6f;
                // A standing cylinder on the canvas is a rectangle with an ellipse as its rounded
                // bottom. The surface is a separate, lighter ellipse drawn over the upper edge.
                // The half axes keep a ratio of about 2 to 1.
                using var body = new SKPath();
                body.AddRect(new SKRect(b0.X - rx, t0.Y, b0.X + rx, b0.Y));
                body.AddOval(new SKRect(b0.X - rx, b0.Y - ry, b0.X + rx, b0.Y + ry));
                using var sh = SKShader.CreateLinearGradient(new SKPoint(b0.X - rx, 0), new SKPoint(b0.X + rx, 0),
                    new[] { col.Shade(1.2f).WithAlpha(220), col.WithAlpha(200), col.Shade(0.55f).WithAlpha(220) }, SKShaderTileMode.Clamp);
                using var paint = new SKPaint { Shader = sh, IsAntialias = true };
                c.DrawPath(body, paint);
                using var top = Fill(col.Shade(1.45f).WithAlpha(230));
                c.DrawOval(new SKRect(t0.X - rx, t0.Y - ry, t0.X + rx, t0.Y + ry), top);
            }
            // Glass shell over the gas.
            float shellH = maxH + 0.1f;
            // The shell is 8 percent wider and 0.1 cells higher than a full tank, so the gas stays
            // inside it at each step. It comes after the gas because it is translucent and has to
            // tint it.
            var sb = P(0, 0.39f, 0); var st = P(0, 0.39f + shellH, 0);
            float sx = r * 1.08f * 45.25f, sy = r * 1.08f * 22.6f;
            using var shell = new SKPath();
            shell.AddRect(new SKRect(sb.X - sx, st.Y, sb.X + sx, sb.Y));
            using var glass = Fill(Palette.FoamBlue.WithAlpha(45));
            c.DrawPath(shell, glass);
            using var glassTop = Fill(Palette.FoamBlue.WithAlpha(70));
            c.DrawOval(new SKRect(st.X - sx, st.Y - sy, st.X + sx, st.Y + sy), glassTop);
            using var hi = Stroke(SKColors.White.WithAlpha(120), 1.2f);
            c.DrawLine(new SKPoint(sb.X - sx * 0.7f, sb.Y - 2), new SKPoint(st.X - sx * 0.7f, st.Y + 3), hi);
            using var cap = Fill(Palette.Hull(band).Shade(0.9f));
            c.DrawOval(new SKRect(st.X - sx * 0.5f, st.Y - sy * 0.5f - 2, st.X + sx * 0.5f, st.Y + sy * 0.5f - 2), cap);
            return;
        }
        if (fillStep == 0) return;
        // Stacked bars, row by row from the back so nearer bars cover farther ones.
        int rows = fillStep * (2 + band);
        // Dividing by the row count of a full vault makes step 4 reach maxH in each band. Band 1
        // has 12 rows when full and 9 at step 3; higher bands stack thinner bars.
        float barH = maxH / (4 * (2 + band));
        for (int r = 0; r < rows; r++)
        {
            float y = 0.46f + r * barH;
            // Nine bars to a row, counted down so that the far ones come first. The rows
            // themselves go from the bottom up.
            for (int i = 2; i >= 0; i--)
                for (int j = 2; j >= 0; j--)
                {
                    // The vault is divided into thirds each way, and 0.03 is taken off each side
                    // of a bar to leave a visible gap.
                    float x0 = -a + (2 * a) * i / 3f, z0 = -b + (2 * b) * j / 3f;
                    Box(c, x0 + 0.03f, z0 + 0.03f, x0 + 2 * a / 3f - 0.03f, z0 + 2 * b / 3f - 0.03f, y, barH * 0.92f, col, false);
                }
        }
        using var sparkle = Fill(SKColors.White.WithAlpha(220));
        // The sparkle sits just above the topmost row, so it moves up with the fill.
        var sp = P(-a * 0.3f, 0.46f + rows * barH + 0.02f, -b * 0.4f);
        c.DrawCircle(sp, 1.2f, sparkle);
    }

    private static void DroidHut(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        // This hut asks for a slab of 0.1 instead of the default. The ring therefore starts at
        // 0.1, and the dome at 0.28, which is 0.1 plus the ring's 0.18.
        Plinth(c, hx, hz, band, 0.1f, 0.1f);
        float r = Math.Min(hx, hz) - 0.2f;
        Cylinder(c, 0, 0, r, 0.1f, 0.18f, hull.Shade(0.85f), false);
        Dome(c, 0, 0, r * 0.95f, 0.28f, hull, 0.75f);
        // The door's position follows the radius, but its rounded shape is given in pixels and
        // keeps its size.
        var door = P(-r * 0.35f, 0.28f, -r * 0.35f);
        using var d = new SKPath();
        d.AddRoundRect(new SKRoundRect(new SKRect(door.X - 5, door.Y - 9, door.X + 5, door.Y + 1), 4, 4));
        using var dp = Fill(SKColor.Parse("#1B2A38"));
        c.DrawPath(d, dp);
        Glow(c, door + new SKPoint(0, -10), 1.3f, Palette.Light(band));
        Antenna(c, r * 0.3f, r * 0.3f, 0.28f + r * 0.9f, 0.35f + 0.1f * step, band);
        _ = level;
    }

    private static void Barracks(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        // Walls are 0.54 cells high at level 1 and gain 0.04 per level; roof, door, windows and
        // flag are all placed from this height.
        float a = hx - 0.25f, b = hz - 0.25f, h = 0.5f + 0.04f * level;
        Box(c, -a, -b, a, b, 0.14f, h, hull);
        // Gable roof along x: the back slope catches the light, the front slope is in shade.
        float y = 0.14f + h, rh = 0.32f + 0.03f * band;
        var roof = Palette.Trim(band);
        // The ridge runs along z = 0. The far slope is drawn before the near one, and then the
        // gable at the near end, x = -a; the gable at the other end can't be seen.
        using (var back = Poly(P(-a, y, b), P(a, y, b), P(a, y + rh, 0), P(-a, y + rh, 0)))
            Gradient(c, back, roof.Shade(1.15f), roof.Shade(0.95f), P(-a, y, b), P(a, y + rh, 0));
        using (var front = Poly(P(-a, y, -b), P(a, y, -b), P(a, y + rh, 0), P(-a, y + rh, 0)))
            Gradient(c, front, roof.Shade(0.75f), roof.Shade(0.55f), P(-a, y + rh, 0), P(a, y, -b));
        using (var gable = Poly(P(-a, y, -b), P(-a, y, b), P(-a, y + rh, 0)))
            Gradient(c, gable, hull.Shade(0.78f), hull.Shade(0.66f), P(-a, y + rh, 0), P(-a, y, -b));
        using (var ridge = Stroke(roof.Shade(1.4f), 1.2f))
            c.DrawLine(P(-a, y + rh, 0), P(a, y + rh, 0), ridge);
        using (var eave = Stroke(roof.Shade(0.4f), 1f))
            c.DrawLine(P(-a, y, -b), P(a, y, -b), eave);
        // Double door on the front face.
        using (var door = Poly(P(-0.25f, 0.14f, -b), P(0.25f, 0.14f, -b), P(0.25f, 0.14f + h * 0.6f, -b), P(-0.25f, 0.14f + h * 0.6f, -b)))
        using (var dp = Fill(SKColor.Parse("#1B2A38")))
            c.DrawPath(door, dp);
        using (var split = Stroke(Palette.Light(band).WithAlpha(160), 0.8f))
            c.DrawLine(P(0, 0.14f, -b), P(0, 0.14f + h * 0.6f, -b), split);
        WindowsLeft(c, -a, -b + 0.15f, b - 0.15f, 0.14f + h * 0.5f, 2 + step, band);
        // Flag: the banner grows with the band.
        var pole = P(a - 0.2f, 0.14f + h + rh * 0.2f, b - 0.2f);
        using var pp = Stroke(SKColor.Parse("#D0D8E0"), 1f);
        // The pole is 24 pixels high plus 4 per band, and the flag's points use the same figures,
        // so both must change together.
        c.DrawLine(pole, pole + new SKPoint(0, -24 - band * 4), pp);
        using var flag = Poly(pole + new SKPoint(0, -24 - band * 4), pole + new SKPoint(12 + band * 2, -20 - band * 4), pole + new SKPoint(0, -15 - band * 3));
        using var fp = Fill(band >= 2 ? Palette.Gold : Palette.RedRibbon);
        c.DrawPath(flag, fp);
        // This annex stands at the near side, in front of the hall, so it is drawn after it.
        if (band >= 1) Box(c, a - 0.5f, -b, a, -b + 0.5f, 0.14f, h * 0.6f, hull.Shade(0.9f));
    }

    private static void Factory(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        float a = hx - 0.2f, b = hz - 0.2f, h = 0.6f + 0.04f * level;
        Box(c, -a, -b, a, b, 0.14f, h, hull);
        // Sawtooth roof.
        int teeth = 3 + (band >= 2 ? 1 : 0);
        for (int i = teeth - 1; i >= 0; i--)
        {
            float z0 = -b + 2 * b * i / teeth, z1 = -b + 2 * b * (i + 1) / teeth;
            // Each tooth climbs from roof level at its near edge to 0.3 above it at its far edge,
            // where the upright strip of glass stands. The loop counts down because nearer teeth
            // overlap farther ones.
            using var t = Poly(P(-a, 0.14f + h, z0), P(a, 0.14f + h, z0), P(a, 0.14f + h + 0.3f, z1), P(-a, 0.14f + h + 0.3f, z1));
            Gradient(c, t, hull.Shade(1.1f), hull.Shade(0.8f), P(-a, 0, z1), P(a, 0, z0));
            using var glass = Poly(P(-a, 0.14f + h, z1), P(a, 0.14f + h, z1), P(a, 0.14f + h + 0.3f, z1), P(-a, 0.14f + h + 0.3f, z1));
            using var g = Fill(Palette.Light(band).WithAlpha(170));
            c.DrawPath(glass, g);
        }
        // Big door on the front.
        using var door = Poly(P(-a * 0.5f, 0.14f, -b), P(a * 0.5f, 0.14f, -b), P(a * 0.5f, 0.14f + h * 0.75f, -b), P(-a * 0.5f, 0.14f + h * 0.75f, -b));
        using var dp = Fill(SKColor.Parse("#24303C"));
        c.DrawPath(door, dp);
        using var slats = Stroke(SKColor.Parse("#3C4C5C"), 0.8f);
        // y is measured from the foot of the door, and the loop ends below the door's top at 0.75
        // * h, so a higher door gets more slats.
        for (float y = 0.2f; y < h * 0.75f; y += 0.09f) c.DrawLine(P(-a * 0.5f, 0.14f + y, -b), P(a * 0.5f, 0.14f + y, -b), slats);
        using var hazard = Stroke(Palette.Warning, 1.5f);
        hazard.PathEffect = SKPathEffect.CreateDash(new[] { 3f, 3f }, 0);
        c.DrawLine(P(-a * 0.5f, 0.16f, -b), P(a * 0.5f, 0.16f, -b), hazard);
        // Crane arm grows with the band.
        var mast = P(-a + 0.2f, 0.14f + h, b - 0.2f);
        using var crane = Stroke(Palette.Warning.Shade(0.9f), 1.8f);
        // The crane is drawn in pixels from its foot on the roof: the mast grows by 5 per band,
        // the arm by 4 per step.
        c.DrawLine(mast, mast + new SKPoint(0, -22 - band * 5), crane);
        c.DrawLine(mast + new SKPoint(0, -22 - band * 5), mast + new SKPoint(26 + step * 4, -18 - band * 5), crane);
        WindowsLeft(c, -a, -b + 0.1f, b - 0.1f, 0.14f + h * 0.55f, 3 + step, band);
    }

    private static void Hub(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        // The army camp is open ground: a pad with markings, low fences and beacons.
        float a = hx - 0.15f, b = hz - 0.15f;
        // There is no slab here. The pad lies at 0.04, and everything on the site stands on that
        // height.
        using var pad = Diamond(-a, -b, a, b, 0.04f);
        Gradient(c, pad, SKColor.Parse("#56626E"), SKColor.Parse("#3E4852"), P(-a, 0, b), P(a, 0, -b));
        using var ring = Stroke(Palette.Warning.WithAlpha(220), 2f);
        c.DrawOval(GroundOval(0, 0, Math.Min(a, b) * 0.6f, 0.04f), ring);
        using var inner = Stroke(Palette.Trim(band).WithAlpha(220), 1.2f);
        c.DrawOval(GroundOval(0, 0, Math.Min(a, b) * 0.35f, 0.04f), inner);
        // This counts the gaps, so one more post is drawn than the number says: step 1 in band 1
        // gives 6 gaps and 7 posts. It is at least 4, which keeps the division below valid.
        int posts = 4 + step + band;
        for (int i = 0; i <= posts; i++)
        {
            float t = -a + 2 * a * i / posts;
            // Fences line only the two far sides, so nothing blocks the view of the pad from the
            // front.
            Box(c, t - 0.04f, b - 0.08f, t + 0.04f, b, 0.04f, 0.22f, hull);
            float u = -b + 2 * b * i / posts;
            Box(c, a - 0.08f, u - 0.04f, a, u + 0.04f, 0.04f, 0.22f, hull);
        }
        using var rail = Stroke(Palette.Trim(band), 1.2f);
        c.DrawLine(P(-a, 0.22f, b), P(a, 0.22f, b), rail);
        c.DrawLine(P(a, 0.22f, -b), P(a, 0.22f, b), rail);
        // Beacons mark three corners and leave out the near one at -a, -b.
        foreach (var (x, z) in new[] { (-a, b), (a, -b), (a, b) })
        {
            Box(c, x - 0.07f, z - 0.07f, x + 0.07f, z + 0.07f, 0.04f, 0.45f, hull.Shade(0.9f));
            Glow(c, P(x, 0.55f, z), 1.6f, Palette.Light(band));
        }
        // Supply crates: more of them at higher levels.
        var r = new Rng(77);
        // Level 1 shows one crate and level 5 shows three; from level 10 on there are six, the
        // limit.
        for (int i = 0; i < 1 + level / 2 && i < 6; i++)
        {
            // Crates stand in rows of three: number 4 goes to the second column of the second row,
            // at -a + 0.55 and -b + 0.55.
            float x = -a + 0.25f + (i % 3) * 0.3f, z = -b + 0.25f + (i / 3) * 0.3f;
            Box(c, x - 0.11f, z - 0.11f, x + 0.11f, z + 0.11f, 0.04f, 0.18f + r.F() * 0.05f, SKColor.Parse("#6F7F52"));
        }
    }

    private static void SpellFactory(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        float a = hx - 0.3f, b = hz - 0.3f, h = 0.45f + 0.03f * level;
        Box(c, -a, -b, a, b, 0.14f, h, hull);
        WindowsLeft(c, -a, -b + 0.1f, b - 0.1f, 0.14f + h * 0.45f, 2 + step, band);
        Windows(c, -a + 0.1f, a - 0.1f, -b, 0.14f + h * 0.45f, 2 + step, band);
        float y = 0.14f + h;
        Cylinder(c, 0, 0, 0.35f, y, 0.55f + 0.05f * level, hull.Shade(0.85f));
        // Coils around the tower: one more per band.
        using var coil = Stroke(Palette.Gold.Shade(0.9f), 1.6f);
        for (int i = 0; i <= band; i++)
        {
            // Coils are 0.14 cells apart, starting 0.12 above the roof, and only the near half of
            // each is drawn.
            var q = P(0, y + 0.12f + i * 0.14f, 0);
            c.DrawArc(new SKRect(q.X - 16.5f, q.Y - 8, q.X + 16.5f, q.Y + 8), 0, 180, false, coil);
        }
        // The tower is 0.55 high plus 0.05 per level, so the orb floats 0.25 above it at each
        // level.
        var top = P(0, y + 0.8f + 0.05f * level, 0);
        Orb(c, top, 6 + band, band >= 2 ? Palette.Gas : SKColor.Parse("#7A6CFF"));
        using var arc = Stroke(Palette.FoamBlue.WithAlpha(200), 0.8f);
        c.DrawLine(top + new SKPoint(-5, 2), top + new SKPoint(-12, 9), arc);
        c.DrawLine(top + new SKPoint(5, 2), top + new SKPoint(11, 10), arc);
    }

    private static void Lab(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        float a = hx - 0.2f, b = hz - 0.2f, h = 0.35f + 0.03f * level;
        Box(c, -a, -b, a, b, 0.14f, h, hull.Shade(0.95f));
        Stripe(c, -a, -b, a, b, 0.14f + h * 0.7f, band, 1.5f);
        float r = Math.Min(a, b) * 0.75f;
        // The dome stands slightly towards the back, which leaves the near part of the roof to the
        // antennas.
        Dome(c, 0.1f, 0.1f, r, 0.14f + h, SKColor.Parse("#9FD8F0"), 0.85f);
        // Ribs on the glass dome.
        var dc = P(0.1f, 0.14f + h, 0.1f);
        using var rib = Stroke(hull.Shade(1.1f).WithAlpha(200), 1f);
        // Half the dome's width in pixels. The ribs take 75, 50 and 25 percent of it, and the
        // angles from 180 to 360 draw only their upper halves. The factor 0.85 is the one given to
        // the dome, so the ribs reach its top.
        float rx = r * 45.25f;
        for (int i = 1; i < 4; i++)
        {
            float w = rx * (1 - i / 4f);
            c.DrawArc(new SKRect(dc.X - w, dc.Y - rx * 0.85f, dc.X + w, dc.Y + rx * 0.85f), 180, 180, false, rib);
        }
        Dish(c, -a + 0.35f, b - 0.35f, 0.14f + h, 7 + band * 1.5f, band);
        for (int i = 0; i < step + 1; i++) Antenna(c, a - 0.15f, -b + 0.15f + i * 0.25f, 0.14f + h, 0.5f, band);
        WindowsLeft(c, -a, -b + 0.1f, b - 0.1f, 0.14f + h * 0.3f, 3 + step, band);
    }

    private static void ShieldGen(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull)
    {
        Plinth(c, hx, hz, band);
        float r = Math.Min(hx, hz) - 0.3f;
        Cylinder(c, 0, 0, r, 0.14f, 0.2f, hull.Shade(0.85f));
        float ph = 0.9f + 0.07f * level;
        // Three legs come before the central column and the fourth, nearest one after it. All lean
        // inwards to 40 percent of their distance at the foot; 0.24 below is that same 0.6 times
        // 0.4.
        foreach (var (x, z) in new[] { (r * 0.6f, r * 0.6f), (-r * 0.6f, r * 0.6f), (r * 0.6f, -r * 0.6f) })
            Rod(c, P(x, 0.34f, z), P(x * 0.4f, 0.34f + ph, z * 0.4f), 2.2f, hull);
        Cylinder(c, 0, 0, 0.14f, 0.34f, ph, SKColor.Parse("#55677A"));
        Rod(c, P(-r * 0.6f, 0.34f, -r * 0.6f), P(-r * 0.24f, 0.34f + ph, -r * 0.24f), 2.2f, hull);
        // The orb and its ring hover 0.15 above the column, so they rise with the level.
        var top = P(0, 0.34f + ph + 0.15f, 0);
        using var ring = Stroke(Palette.Trim(band), 2f + step * 0.4f);
        c.DrawOval(new SKRect(top.X - 14, top.Y - 5, top.X + 14, top.Y + 5), ring);
        Orb(c, top, 5 + band, Palette.Aqua);
    }

    private static void Generic(SKCanvas c, float hx, float hz, int level, int band, int step, SKColor hull, uint seed)
    {
        Plinth(c, hx, hz, band);
        var r = new Rng(seed);
        // The random share makes unknown kinds differ in height. The seed comes from the short
        // code, so one kind keeps its share over all levels.
        float a = hx - 0.25f, b = hz - 0.25f, h = 0.45f + 0.04f * level + r.F() * 0.2f;
        Box(c, -a, -b, a, b, 0.14f, h, hull);
        Stripe(c, -a, -b, a, b, 0.14f + h * 0.5f, band);
        Windows(c, -a + 0.1f, a - 0.1f, -b, 0.14f + h * 0.3f, 2 + step, band);
        Box(c, -a * 0.5f, -b * 0.5f, a * 0.5f, b * 0.5f, 0.14f + h, 0.2f + 0.05f * band, hull.Shade(1.05f));
        // 0.34 + h + 0.05 per band is the top of the upper block: slab, body and block added up.
        for (int i = 0; i <= step; i++) Antenna(c, a * 0.3f, -b * 0.3f + i * 0.2f, 0.34f + h + 0.05f * band, 0.4f, band);
    }

    /// <summary>Moving parts of producers (drill, vent, pulse), four frames.</summary>
    public static void Work(SKCanvas c, ArtKind k, int band, int frame)
    {
        // Each frame is drawn from its number alone. Frames run from 0 to 3; the fading colours
        // subtract a multiple of the frame before the cast to a byte and would wrap round for much
        // larger numbers.
        switch (k.shortCode)
        {
            case "gasRefinery":
            {
                float puff = frame / 4f;
                // The puff fades through 140, 110, 80 and 50 while it grows, blurs and drifts up
                // and to the right.
                using var smoke = Blurred(Palette.Gas.Shade(1.4f).WithAlpha((byte)(140 - frame * 30)), 3 + frame);
                c.DrawCircle(P(0.5f, 1.6f + band * 0.3f + puff * 0.5f, 0.3f) + new SKPoint(frame * 2, 0), 3 + frame * 1.5f, smoke);
                Glow(c, P(-0.45f, 0.6f, -0.0f), 1.2f + (frame % 2) * 0.6f, Palette.Gas, 200);
                break;
            }
            case "shieldGenerator":
            {
                float r = Math.Min(k.gridSizeX, k.gridSizeZ) / 2f - 0.2f;
                // The pulse spreads from 0.5 to 0.95 of the radius over the four frames and fades
                // from 200 to 65.
                using var ring = Stroke(Palette.Aqua.WithAlpha((byte)(200 - frame * 45)), 1.5f);
                c.DrawOval(GroundOval(0, 0, r * (0.5f + frame * 0.15f), 0.2f), ring);
                break;
            }
            // Also the animation for producers without one of their own, which fits Body, where
            // they get the miner's drawing.
            case "goldMiner":
            default:
            {
                // The drill turns at the bore: sparks fly and gold glints rise on the conveyor.
                var bore = P(-0.2f, 0.16f, -0.3f);
                using var sp = Stroke(Palette.ParisDaisy.WithAlpha(240), 1.2f);
                for (int i = 0; i < 4; i++)
                {
                    // Four sparks stand 90 degrees apart and turn by 55 with each frame. Taking
                    // the absolute sine and negating it sends them all upwards from the bore.
                    float ang = (frame * 55 + i * 90) * MathF.PI / 180f;
                    c.DrawLine(bore, bore + new SKPoint(MathF.Cos(ang) * 8, -MathF.Abs(MathF.Sin(ang)) * 6 - 1), sp);
                }
                Glow(c, bore, 2.2f + (frame % 2), Palette.ParisDaisy, 200);
                using var dust = Blurred(new SKColor(200, 170, 110, 120), 3);
                c.DrawCircle(bore + new SKPoint(frame * 2 - 3, -3 - frame), 4, dust);
                float t = frame / 4f;
                // These are the two ends of the conveyor drawn in Miner. The glint covers a
                // quarter of the way per frame and is back at the bore in frame 0.
                var p0 = P(-0.1f, 0.3f, -0.25f); var p1 = P(-0.35f, 0.5f, 0.25f);
                var glint = new SKPoint(p0.X + (p1.X - p0.X) * t, p0.Y + (p1.Y - p0.Y) * t - 2);
                Glow(c, glint, 1.6f, Palette.Gold, 230);
                break;
            }
        }
        _ = band;
    }

    // ---- walls and traps -----------------------------------------------------------------------

    public static (int W, int H, float PX, float PY) WallFrame() => (84, 96, 42, 70);

    public static void WallBody(SKCanvas c, int level)
    {
        int band = Looks.BandOf(level), step = Looks.StepInBand(level);
        // A wall is 0.42 cells high at level 1 and 0.78 at level 10. Seam, trim and lights are
        // placed as shares of this height and move up with it.
        float h = 0.38f + 0.04f * level;
        var col = band switch { 0 => SKColor.Parse("#8B949C"), 1 => SKColor.Parse("#6C8FB0"), 2 => SKColor.Parse("#4E5866"), _ => SKColor.Parse("#E3E9EF") };
        Shadow(c, -0.42f, -0.42f, 0.42f, 0.42f, h);
        Box(c, -0.42f, -0.42f, 0.42f, 0.42f, 0, 0.1f, col.Shade(0.8f));
        // The body stands on the foot slab, whose height of 0.1 is added to each height that
        // follows.
        Box(c, -0.36f, -0.36f, 0.36f, 0.36f, 0.1f, h, col);
        // Panel seams and a trim band that gets brighter with the level.
        using var seam = Stroke(col.Shade(0.55f), 0.7f);
        c.DrawLine(P(-0.36f, 0.1f + h * 0.5f, -0.36f), P(0.36f, 0.1f + h * 0.5f, -0.36f), seam);
        c.DrawLine(P(-0.36f, 0.1f + h * 0.5f, -0.36f), P(-0.36f, 0.1f + h * 0.5f, 0.36f), seam);
        if (band >= 1) Stripe(c, -0.36f, -0.36f, 0.36f, 0.36f, 0.1f + h * 0.8f, band, 1.4f);
        if (band >= 2) Box(c, -0.2f, -0.2f, 0.2f, 0.2f, 0.1f + h, 0.12f, Palette.Trim(band).Shade(0.85f));
        // One light more than the step, 0.2 cells apart along the near left side, starting at
        // -0.2.
        for (int i = 0; i <= step; i++)
            Glow(c, P(-0.36f, 0.1f + h * 0.3f, -0.2f + i * 0.2f), 1f, Palette.Light(band), 140);
        if (band >= 3) Glow(c, P(0, 0.35f + h, 0), 2f, Palette.Aqua, 160);
    }

    public static void WallRubble(SKCanvas c)
    {
        // The fixed seed gives each destroyed wall the same heap, whatever its level.
        var r = new Rng(5);
        for (int i = 0; i < 7; i++)
        {
            float x = r.Range(-0.3f, 0.3f), z = r.Range(-0.3f, 0.3f), s = r.Range(0.08f, 0.16f);
            Box(c, x - s, z - s, x + s, z + s, 0, r.Range(0.05f, 0.2f), SKColor.Parse("#6E747A"), false);
        }
    }

    public static void TrapBody(SKCanvas c, ArtKind k, int band, bool armedFlash)
    {
        float hx = k.gridSizeX / 2f - 0.15f, hz = k.gridSizeZ / 2f - 0.15f;
        var hull = Palette.Hull(band).Shade(0.8f);
        // The pulse trap is a flat plate with rings; other traps share the round mine. In both,
        // armedFlash only strengthens or recolours the lights and leaves the shape alone.
        if (k.shortCode == "pulseTrap")
        {
            using var plate = Diamond(-hx, -hz, hx, hz, 0.03f);
            Gradient(c, plate, hull.Shade(0.9f), hull.Shade(0.6f), P(-hx, 0, hz), P(hx, 0, -hz));
            using var coil = Stroke(Palette.Aqua.WithAlpha(armedFlash ? (byte)255 : (byte)150), 1.4f);
            // The rings divide the half size evenly: band 0 has two, at one third and two thirds,
            // and band 1 has three, at quarters. The last always stays inside the plate.
            for (int i = 1; i <= 2 + band; i++) c.DrawOval(GroundOval(0, 0, Math.Min(hx, hz) * i / (3f + band), 0.04f), coil);
            Glow(c, P(0, 0.06f, 0), 2f + band * 0.4f, Palette.Aqua, armedFlash ? (byte)230 : (byte)120);
        }
        else
        {
            float r = Math.Min(hx, hz) * 0.7f;
            Cylinder(c, 0, 0, r, 0, 0.07f, hull);
            Dome(c, 0, 0, r * 0.55f, 0.07f, hull.Shade(1.1f), 0.5f);
            Glow(c, P(0, 0.18f, 0), 1.3f, armedFlash ? Palette.ParisDaisy : Palette.RedRibbon, armedFlash ? (byte)255 : (byte)160);
            using var spoke = Stroke(Palette.Trim(band), 1f);
            for (int i = 0; i < 4; i++)
            {
                float ang = i * MathF.PI / 2;
                // Spokes run from 0.6 to 1.0 of the radius, so they begin just outside the dome,
                // which covers 0.55.
                c.DrawLine(P(MathF.Cos(ang) * r * 0.6f, 0.07f, MathF.Sin(ang) * r * 0.6f), P(MathF.Cos(ang) * r, 0.07f, MathF.Sin(ang) * r), spoke);
            }
        }
    }
}
