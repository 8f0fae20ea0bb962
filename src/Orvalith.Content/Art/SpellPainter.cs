/*
 * Draws a spell in two forms: Field paints one frame of the looping ground effect and Capsule
 * paints the still icon. Both take their main colour from ColorOf and choose their details by the
 * kind's shortCode, with a general drawing for codes that have no case. Neither keeps state
 * between calls; the frame number is the only clock, so frames can be painted in any order.
 * TemplateBuilder calls Field for each band and frame, and Capsule for the thumbnail.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Spells on the field (looping area effects) and their capsule icons.</summary>
internal static class SpellPainter
{
    public const int W = 200, H = 150;
    /// <summary>
    /// The pivot, where the centre of the effect meets the ground: 90 pixels remain above it for
    /// tall parts such as the strike beam and 60 below.
    /// </summary>
    public const float PX = 100, PY = 90;
    /// <summary>
    /// BuildSpell plays these at 12 frames per second, so one loop lasts two thirds of a second.
    /// </summary>
    public const int Frames = 8;

    /// <summary>
    /// A code without its own colour gets one from its name: a seed ending in 25 gives a mix a
    /// quarter of the way from Gas to Aqua. The seed depends only on the characters, so the colour
    /// is the same in every build.
    /// </summary>
    public static SKColor ColorOf(ArtKind k) => k.shortCode switch
    {
        "freezeField" => Palette.Ice,
        "repairPulse" => Palette.Heal,
        "orbitalStrike" => Palette.Fire,
        "empBlast" => Palette.Aqua,
        _ => k.category == "airStrike" ? Palette.Fire : Palette.Mix(Palette.Gas, Palette.Aqua, (Looks.Seed(k.shortCode) % 100) / 100f),
    };

    public static void Field(SKCanvas c, ArtKind k, int band, int frame)
    {
        var col = ColorOf(k);
        // Runs from 0 to 0.875. Frame 8 would be frame 0 again, so motion that completes whole
        // turns over t joins up at the loop.
        float t = frame / (float)Frames;
        // 1.6 for band 0 up to 2.05 for band 3; the details below scale with r, so higher bands
        // spread wider.
        float r = 1.6f + band * 0.15f;
        using var area = Fill(col.WithAlpha(40));
        c.DrawOval(GroundOval(0, 0, r), area);
        using var edge = Stroke(col.WithAlpha(200), 1.6f);
        c.DrawOval(GroundOval(0, 0, r), edge);
        switch (k.shortCode)
        {
            case "freezeField":
            {
                // Restarted with the same seed in each frame, which keeps the crystals standing
                // still while the flakes move. Each crystal takes three numbers in the order
                // angle, distance, height; an extra draw in between would move all that follow.
                var rng = new Rng(11);
                for (int i = 0; i < 9; i++)
                {
                    float a = rng.Range(0, 6.28f), d = rng.Range(0.2f, r * 0.85f);
                    float x = MathF.Cos(a) * d, z = MathF.Sin(a) * d, h = rng.Range(0.2f, 0.55f);
                    using var crystal = Poly(P(x - 0.08f, 0, z), P(x, h, z), P(x + 0.08f, 0, z), P(x, -0.02f, z - 0.05f));
                    Gradient(c, crystal, SKColors.White.WithAlpha(230), col.WithAlpha(190), P(x, h, z), P(x, 0, z));
                }
                using var flake = Stroke(SKColors.White.WithAlpha(220), 1);
                for (int i = 0; i < 6; i++)
                {
                    // Over a loop the flakes turn 2 radians, close to two of their 1.05 steps, so
                    // each ends near where the one two places ahead began.
                    float a = i * 1.05f + t * 2;
                    var p = P(MathF.Cos(a) * r * 0.6f, 0.6f + 0.3f * MathF.Sin(a * 2 + t * 6.28f), MathF.Sin(a) * r * 0.6f);
                    c.DrawLine(p + new SKPoint(-2.5f, 0), p + new SKPoint(2.5f, 0), flake);
                    c.DrawLine(p + new SKPoint(0, -2.5f), p + new SKPoint(0, 2.5f), flake);
                }
                break;
            }
            case "repairPulse":
            {
                for (int i = 0; i < 3; i++)
                {
                    // Three rings a third of a loop apart: frame 0 has them at 0, a third and two
                    // thirds of r, with alpha 230, 153 and 76. A ring has faded to almost nothing
                    // when the remainder sends it back to the centre, which hides the jump.
                    float rr = r * ((t + i / 3f) % 1f);
                    using var ring = Stroke(col.WithAlpha((byte)(230 * (1 - rr / r))), 2);
                    c.DrawOval(GroundOval(0, 0, rr), ring);
                }
                using var plus = Fill(col.Shade(1.3f).WithAlpha(220));
                for (int i = 0; i < 4; i++)
                {
                    float a = i * 1.57f + 0.4f;
                    var p = P(MathF.Cos(a) * r * 0.5f, 0.3f + ((t + i * 0.25f) % 1f) * 0.9f, MathF.Sin(a) * r * 0.5f);
                    c.DrawRect(p.X - 1, p.Y - 3.5f, 2, 7, plus);
                    c.DrawRect(p.X - 3.5f, p.Y - 1, 7, 2, plus);
                }
                break;
            }
            case "orbitalStrike":
            {
                // Swings between 0 and 1: 0.5 at frame 0, 1 at frame 2, 0 at frame 6. It drives
                // ring size, beam width (12 to 18) and beam alpha (120 to 220) together.
                float pulse = 0.5f + 0.5f * MathF.Sin(t * 6.28f);
                using var cross = Stroke(Palette.RedRibbon.WithAlpha(230), 1.6f);
                c.DrawLine(P(-r, 0, 0), P(r, 0, 0), cross);
                c.DrawLine(P(0, 0, -r), P(0, 0, r), cross);
                c.DrawOval(GroundOval(0, 0, r * (0.3f + 0.2f * pulse)), cross);
                using var beam = Blurred(col.WithAlpha((byte)(120 + 100 * pulse)), 4);
                // Starts 4 pixels below the top of the frame and, with a height of PY - 4, ends
                // exactly on the pivot.
                c.DrawRect(-6 - 3 * pulse, -PY + 4, 12 + 6 * pulse, PY - 4, beam);
                using var core = Fill(SKColors.White.WithAlpha(200));
                c.DrawRect(-2, -PY + 4, 4, PY - 4, core);
                break;
            }
            case "empBlast":
            {
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 1.256f + t * 3;
                    var outer = P(MathF.Cos(a) * r * 0.9f, 0.1f, MathF.Sin(a) * r * 0.9f);
                    // The last argument differs for each bolt and frame, because the step of 13 is
                    // larger than the 8 frames.
                    DefensePainter.Bolt(c, P(0, 0.5f, 0), outer, i * 13 + frame);
                }
                Glow(c, P(0, 0.5f, 0), 4 + 2 * MathF.Sin(t * 6.28f), col, 200);
                break;
            }
            default:
            {
                using var swirl = Stroke(col.WithAlpha(200), 1.5f);
                for (int i = 0; i < 6; i++)
                {
                    // One full turn per loop, with each glow 0.1 higher than the one before, which
                    // forms a spiral.
                    float a = i * 1.05f + t * 6.28f;
                    var p = P(MathF.Cos(a) * r * 0.7f, 0.3f + 0.1f * i, MathF.Sin(a) * r * 0.7f);
                    Glow(c, p, 1.5f, col, 200);
                }
                break;
            }
        }
    }

    /// <summary>A glowing capsule with the spell's emblem, for thumbnails and cards; centred on the pivot.</summary>
    public static void Capsule(SKCanvas c, ArtKind k, float size)
    {
        var col = ColorOf(k);
        // A size of 110 gives a body 46.2 wide and 88 high; the corner radius of w / 2 rounds the
        // ends into half circles.
        float w = size * 0.42f, h = size * 0.8f;
        using var shadow = Blurred(new SKColor(0, 0, 0, 120), size * 0.05f);
        c.DrawOval(new SKRect(-w * 0.9f, h * 0.42f, w * 1.1f, h * 0.56f), shadow);
        var body = new SKRoundRect(new SKRect(-w / 2, -h / 2, w / 2, h / 2), w / 2, w / 2);
        using var glass = SKShader.CreateLinearGradient(new SKPoint(-w / 2, 0), new SKPoint(w / 2, 0),
            new[] { col.Shade(1.5f), col, col.Shade(0.45f) }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp);
        using var gp = new SKPaint { Shader = glass, IsAntialias = true };
        c.DrawRoundRect(body, gp);
        using var capPaint = Fill(SKColor.Parse("#C9D2DC"));
        c.DrawRoundRect(new SKRoundRect(new SKRect(-w / 2 - 1, -h / 2 - 2, w / 2 + 1, -h / 2 + h * 0.16f), 3, 3), capPaint);
        c.DrawRoundRect(new SKRoundRect(new SKRect(-w / 2 - 1, h / 2 - h * 0.16f, w / 2 + 1, h / 2 + 2), 3, 3), capPaint);
        using var hi = Stroke(SKColors.White.WithAlpha(160), size * 0.03f);
        c.DrawLine(-w * 0.22f, -h * 0.25f, -w * 0.22f, h * 0.2f, hi);
        using var emblem = Stroke(SKColors.White.WithAlpha(235), size * 0.04f);
        float e = size * 0.12f;
        switch (k.shortCode)
        {
            case "freezeField":
                for (int i = 0; i < 3; i++) { float a = i * MathF.PI / 3; c.DrawLine(-MathF.Cos(a) * e, -MathF.Sin(a) * e, MathF.Cos(a) * e, MathF.Sin(a) * e, emblem); }
                break;
            case "repairPulse":
                c.DrawLine(0, -e, 0, e, emblem); c.DrawLine(-e, 0, e, 0, emblem);
                break;
            case "orbitalStrike":
                c.DrawCircle(0, 0, e * 0.8f, emblem); c.DrawLine(0, -e * 1.2f, 0, e * 1.2f, emblem); c.DrawLine(-e * 1.2f, 0, e * 1.2f, 0, emblem);
                break;
            // Also serves empBlast, which has no case of its own here: three joined strokes form a
            // zigzag bolt.
            default:
                c.DrawLine(-e * 0.3f, -e, e * 0.4f, -e * 0.1f, emblem); c.DrawLine(e * 0.4f, -e * 0.1f, -e * 0.4f, e * 0.1f, emblem); c.DrawLine(-e * 0.4f, e * 0.1f, e * 0.3f, e, emblem);
                break;
        }
    }
}
