/*
 * Paints single frames of short battle effects around the origin. Effects lists the sequences with
 * their frame count and size, and Paint draws one frame of the named one. Paint turns the frame
 * number into a progress t from 0 to 1, and radii, offsets and alpha values are computed from it.
 * It keeps no state, so frames can be rendered in any order.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Battle effects as frame sequences, centred on their pivot.</summary>
internal static class EffectPainter
{
    /// <summary>
    /// Paint does not read this table; name, frame count and size are passed to it. A name added
    /// here without a case in Paint is drawn as the shield hit.
    /// </summary>
    public static readonly (string Name, int Frames, float Fps, bool Loop, int Size)[] Effects =
    {
        ("explosion", 10, 24, false, 96),
        ("smoke", 8, 12, true, 64),
        ("freeze", 8, 12, true, 96),
        ("heal", 8, 12, true, 96),
        ("muzzleFlash", 4, 30, false, 32),
        ("spark", 6, 24, false, 32),
        ("dust", 6, 16, false, 48),
        ("shieldHit", 6, 20, false, 64),
    };

    public static void Paint(SKCanvas c, string name, int frame, int frames, float size)
    {
        // The last frame reaches exactly 1: frame 9 of 10 gives 9 / 9. A single frame gets 0
        // instead of a division by zero. Frame must lie in 0..frames-1, or the alpha sums below
        // leave 0..255 before the cast to byte.
        float t = frames <= 1 ? 0 : frame / (float)(frames - 1);
        float r = size / 2;
        // Seeded by name and frame, so a repeated render gives the same picture while the sparks
        // take new angles in each frame.
        var rng = new Rng(Looks.Seed(name) + (uint)frame * 31);
        switch (name)
        {
            case "explosion":
            {
                // The square root makes the blast fast at first: 0.25 at the start, already 0.625
                // at t = 0.25, and 1 at the end.
                float grow = 0.25f + 0.75f * MathF.Sqrt(t);
                // Falls from 255 to 38, so the last frame is still faintly visible.
                byte fade = (byte)(255 * (1 - t * 0.85f));
                using var smoke = Blurred(new SKColor(60, 56, 54, (byte)(fade * 0.7f)), r * 0.15f);
                c.DrawCircle(0, -r * 0.1f * t, r * 0.85f * grow, smoke);
                // The second stop moves from 0.25 to 0 and shrinks the white core. The stops stay
                // in ascending order, and the rim has alpha 0 so the ball has no hard edge.
                using var fire = SKShader.CreateRadialGradient(new SKPoint(0, 0), r * 0.7f * grow,
                    new[] { SKColors.White.WithAlpha(fade), Palette.ParisDaisy.WithAlpha(fade), Palette.Fire.WithAlpha(fade), Palette.RedRibbon.WithAlpha(0) },
                    new[] { 0f, 0.25f * (1 - t), 0.6f, 1f }, SKShaderTileMode.Clamp);
                using var fp = new SKPaint { Shader = fire, IsAntialias = true };
                c.DrawCircle(0, 0, r * 0.7f * grow, fp);
                using var debris = Stroke(Palette.ParisDaisy.WithAlpha(fade), 1.2f);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4 + 0.3f;
                    float d0 = r * 0.5f * grow, d1 = r * 0.85f * grow;
                    c.DrawLine(MathF.Cos(a) * d0, MathF.Sin(a) * d0 * 0.7f, MathF.Cos(a) * d1, MathF.Sin(a) * d1 * 0.7f, debris);
                }
                break;
            }
            case "smoke":
            {
                for (int i = 0; i < 4; i++)
                {
                    // The four puffs are a quarter cycle apart and wrap at 1. Since t = 0 and t =
                    // 1 give the same phases, the loop closes.
                    float ph = (t + i / 4f) % 1f;
                    using var puff = Blurred(new SKColor(84, 86, 92, (byte)(220 * (1 - ph * 0.8f))), r * 0.1f);
                    c.DrawCircle(MathF.Sin(i * 2.1f) * r * 0.2f + ph * r * 0.2f, r * 0.4f - ph * r * 0.9f, r * (0.2f + ph * 0.25f), puff);
                }
                break;
            }
            case "freeze":
            {
                using var ring = Stroke(Palette.Ice.WithAlpha(200), 2);
                c.DrawOval(new SKRect(-r * 0.8f, -r * 0.4f, r * 0.8f, r * 0.4f), ring);
                using var flake = Stroke(SKColors.White.WithAlpha(230), 1.2f);
                for (int i = 0; i < 6; i++)
                {
                    float a = i * 1.047f + t * 1.5f;
                    // Flakes drift upwards, and the remainder sends them back after 0.4 * r. At
                    // size 96 that is 19.2 units, which flake 5, starting at 15, passes at about t
                    // = 0.29.
                    float x = MathF.Cos(a) * r * 0.55f, y = MathF.Sin(a) * r * 0.28f - r * 0.2f - (t * r * 0.3f + i * 3) % (r * 0.4f);
                    c.DrawLine(x - 3, y, x + 3, y, flake);
                    c.DrawLine(x, y - 3, x, y + 3, flake);
                    c.DrawLine(x - 2, y - 2, x + 2, y + 2, flake);
                }
                break;
            }
            case "heal":
            {
                using var ring = Stroke(Palette.Heal.WithAlpha((byte)(220 * (1 - t))), 2.5f);
                c.DrawOval(new SKRect(-r * (0.3f + 0.6f * t), -r * (0.15f + 0.3f * t), r * (0.3f + 0.6f * t), r * (0.15f + 0.3f * t)), ring);
                using var plus = Fill(Palette.Heal.Shade(1.3f).WithAlpha(230));
                for (int i = 0; i < 3; i++)
                {
                    // The three plus signs rise 0.7 * r, a third of a cycle apart, and start again
                    // from below.
                    float x = (i - 1) * r * 0.4f, y = -r * 0.1f - ((t + i * 0.33f) % 1f) * r * 0.7f;
                    c.DrawRect(x - 1.2f, y - 4, 2.4f, 8, plus);
                    c.DrawRect(x - 4, y - 1.2f, 8, 2.4f, plus);
                }
                break;
            }
            case "muzzleFlash":
            {
                float s = r * (1 - t * 0.6f);
                using var glow = Blurred(Palette.ParisDaisy.WithAlpha((byte)(230 * (1 - t))), s * 0.3f);
                c.DrawCircle(0, 0, s * 0.7f, glow);
                using var star = IconPainter.StarPath(s * 0.9f);
                using var core = Fill(SKColors.White.WithAlpha((byte)(255 * (1 - t))));
                // Each frame turns the star by 17 degrees; Save and Restore confine the rotation
                // to it.
                c.Save(); c.RotateDegrees(frame * 17); c.DrawPath(star, core); c.Restore();
                break;
            }
            case "spark":
            {
                using var sp = Stroke(Palette.ParisDaisy.WithAlpha((byte)(255 * (1 - t))), 1.2f);
                for (int i = 0; i < 6; i++)
                {
                    float a = rng.Range(0, 6.28f);
                    float d0 = r * 0.2f * (1 + t), d1 = r * (0.4f + 0.5f * t);
                    c.DrawLine(MathF.Cos(a) * d0, MathF.Sin(a) * d0, MathF.Cos(a) * d1, MathF.Sin(a) * d1, sp);
                }
                break;
            }
            case "dust":
            {
                using var puff = Blurred(new SKColor(150, 140, 120, (byte)(170 * (1 - t))), r * 0.12f);
                for (int i = 0; i < 5; i++)
                {
                    // 1.256 radians is a fifth of a turn. The ring of puffs widens from 0.2 * r to
                    // 0.7 * r, at half that height to look flat on the ground.
                    float a = i * 1.256f;
                    c.DrawCircle(MathF.Cos(a) * r * 0.5f * (0.4f + t), MathF.Sin(a) * r * 0.25f * (0.4f + t), r * 0.22f, puff);
                }
                break;
            }
            // Draws "shieldHit" and any unknown name. The rings fade to nothing by the last frame,
            // but the centre glow keeps a radius of 1.
            default:
            {
                using var hex = Stroke(Palette.Aqua.WithAlpha((byte)(230 * (1 - t))), 1.5f);
                for (int i = 0; i < 3; i++) c.DrawCircle(0, 0, r * (0.3f + 0.25f * i) * (0.6f + 0.4f * t), hex);
                Glow(c, new SKPoint(0, 0), r * 0.2f * (1 - t) + 1, Palette.FoamBlue, 200);
                break;
            }
        }
    }
}
