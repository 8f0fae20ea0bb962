/*
 * Draws ground tiles and standing decorations around the canvas origin, using the projection and
 * primitives of Iso. Tile fills a one-cell diamond and then adds detail by name; Decoration lays a
 * soft shadow first and builds the object over it. Both seed their random numbers from the name
 * alone, so a picture does not depend on where it is placed. The order in which values are taken
 * from the generator is therefore part of the picture.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Ground tiles (one cell diamonds) and decorations for the base and the battlefield.</summary>
internal static class GroundPainter
{
    /// <summary>
    /// A name added here also needs its own case in Tile; without one it still compiles and takes
    /// the grass0 colours.
    /// </summary>
    public static readonly string[] Tiles = { "grass0", "grass1", "grass2", "soil", "plate", "border", "path" };
    public static readonly string[] Decorations = { "rock", "crystal", "bush", "crate", "pylon", "tree" };

    public static void Tile(SKCanvas c, string name)
    {
        // The corners project to (0, 16), (32, 0), (0, -16) and (-32, 0), so a tile is 64 by 32
        // pixels, centred on the origin.
        using var d = Diamond(-0.5f, -0.5f, 0.5f, 0.5f);
        var (a, b) = name switch
        {
            "soil" => (SKColor.Parse("#7A6A4E"), SKColor.Parse("#655840")),
            "plate" => (SKColor.Parse("#69747E"), SKColor.Parse("#56606A")),
            "border" => (SKColor.Parse("#3F4F36"), SKColor.Parse("#34432C")),
            "path" => (SKColor.Parse("#8A8272"), SKColor.Parse("#776F60")),
            "grass1" => (SKColor.Parse("#5F7E47"), SKColor.Parse("#53713D")),
            "grass2" => (SKColor.Parse("#587743"), SKColor.Parse("#4D6A3A")),
            _ => (SKColor.Parse("#5B7A45"), SKColor.Parse("#4F6C3B")),
        };
        Gradient(c, d, a, b, P(-0.5f, 0, 0.5f), P(0.5f, 0, -0.5f));
        var r = new Rng(Looks.Seed(name));
        // The prefix decides, so a grass name without its own colours still gets blades, while
        // another unknown name gets the grass0 colours with specks.
        if (name.StartsWith("grass", StringComparison.Ordinal))
        {
            using var blade = Stroke(a.Shade(1.25f).WithAlpha(160), 0.7f);
            for (int i = 0; i < 10; i++)
            {
                // Keeping the root within 0.4 of the centre leaves room inside the diamond for the
                // blade's 2.2 pixel rise and its lean.
                var p = P(r.Range(-0.4f, 0.4f), 0, r.Range(-0.4f, 0.4f));
                c.DrawLine(p, p + new SKPoint(r.Range(-1, 1), -2.2f), blade);
            }
        }
        else if (name == "plate")
        {
            using var seam = Stroke(SKColor.Parse("#7D8892"), 0.7f);
            c.DrawPath(d, seam);
            using var bolt = Fill(SKColor.Parse("#8C96A0"));
            foreach (var (x, z) in new[] { (-0.35f, 0f), (0.35f, 0f), (0f, -0.35f), (0f, 0.35f) }) c.DrawCircle(P(x, 0, z), 0.9f, bolt);
        }
        else
        {
            using var speck = Fill(b.Shade(0.75f).WithAlpha(150));
            for (int i = 0; i < 8; i++) c.DrawCircle(P(r.Range(-0.4f, 0.4f), 0, r.Range(-0.4f, 0.4f)), r.Range(0.5f, 1.2f), speck);
        }
    }

    public static void Decoration(SKCanvas c, string name, float scale = 1f)
    {
        c.Save();
        // Scaling about the origin keeps the anchor on the ground; Restore then undoes it for the
        // caller.
        c.Scale(scale);
        var r = new Rng(Looks.Seed(name));
        switch (name)
        {
            case "rock":
                BlobShadow(c, 0, 0, 0.35f);
                // Passing false for edges makes Box stop after its three faces, so the stones get
                // no seams or rim lines.
                Box(c, -0.3f, -0.22f, 0.1f, 0.2f, 0, 0.3f, SKColor.Parse("#7C8086"), false);
                Box(c, 0, -0.3f, 0.3f, 0.05f, 0, 0.18f, SKColor.Parse("#6E7278"), false);
                break;
            case "crystal":
                BlobShadow(c, 0, 0, 0.3f);
                for (int i = 0; i < 4; i++)
                {
                    // Heights come to 20 to 45 pixels. Swapping these three draws would reshape
                    // the shards.
                    float x = r.Range(-0.2f, 0.2f), z = r.Range(-0.2f, 0.2f), h = r.Range(0.4f, 0.9f);
                    using var shard = Poly(P(x - 0.08f, 0, z + 0.05f), P(x, h, z), P(x + 0.09f, 0, z - 0.05f));
                    Gradient(c, shard, SKColors.White, Palette.Gem.Shade(0.7f), P(x, h, z), P(x, 0, z));
                }
                Glow(c, P(0, 0.3f, 0), 3, Palette.Gem, 90);
                break;
            case "bush":
                BlobShadow(c, 0, 0, 0.3f);
                for (int i = 0; i < 5; i++)
                {
                    var p = P(r.Range(-0.2f, 0.2f), 0.25f + r.Range(0, 0.15f), r.Range(-0.2f, 0.2f));
                    using var leaf = SKShader.CreateRadialGradient(p + new SKPoint(-2, -2), 8, new[] { SKColor.Parse("#8FC46A"), SKColor.Parse("#3E6A2E") }, SKShaderTileMode.Clamp);
                    using var lp = new SKPaint { Shader = leaf, IsAntialias = true };
                    c.DrawCircle(p, 6, lp);
                }
                break;
            case "tree":
                BlobShadow(c, 0, 0, 0.3f);
                Rod(c, P(0, 0, 0), P(0, 0.55f, 0), 3, SKColor.Parse("#6B4E34"));
                for (int i = 0; i < 3; i++)
                {
                    // Crowns go from the lowest, 24 pixels wide, to the highest, 12 wide, each
                    // overlapping the one below.
                    var p = P(0, 0.55f + i * 0.22f, 0);
                    using var crown = SKShader.CreateRadialGradient(p + new SKPoint(-4, -4), 16, new[] { SKColor.Parse("#6ED0B0"), SKColor.Parse("#236A5A") }, SKShaderTileMode.Clamp);
                    using var cp = new SKPaint { Shader = crown, IsAntialias = true };
                    c.DrawOval(new SKRect(p.X - 12 + i * 3, p.Y - 8, p.X + 12 - i * 3, p.Y + 6), cp);
                }
                break;
            case "pylon":
                BlobShadow(c, 0, 0, 0.2f);
                Box(c, -0.08f, -0.08f, 0.08f, 0.08f, 0, 0.8f, SKColor.Parse("#8A96A2"));
                Glow(c, P(0, 0.85f, 0), 2, Palette.Aqua);
                break;
            default:
                BlobShadow(c, 0, 0, 0.3f);
                Box(c, -0.25f, -0.25f, 0.25f, 0.25f, 0, 0.4f, SKColor.Parse("#6F7F52"));
                // C# does not allow a using declaration directly in a switch section, hence the
                // statement form.
                using (var band = Stroke(Palette.Warning, 1))
                    c.DrawLine(P(-0.25f, 0.2f, -0.25f), P(0.25f, 0.2f, -0.25f), band);
                break;
        }
        c.Restore();
    }
}
