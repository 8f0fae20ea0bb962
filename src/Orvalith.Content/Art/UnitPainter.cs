/*
 * Draws units as vector shapes on a SkiaSharp canvas whose origin is the point at the unit's feet,
 * y growing downwards. StyleOf turns a kind into colours, size, weapon and build, and the queries
 * for sound, missile, scale and frame size read the same table. Paint scales the canvas and calls
 * the painter of the build. Humanoid, Tank and Heli open a part scope around each step, so armour
 * and weapon can be painted apart from the body; the other builds are painted whole in the body
 * pass. Hand finds the weapon mount through the same pose and position helpers as those painters.
 */
using SkiaSharp;
using static Orvalith.Content.Art.Iso;

namespace Orvalith.Content.Art;

/// <summary>Animation of a unit frame.</summary>
internal enum UnitPose { Idle, Walk, Attack, Down }

/// <summary>
/// Troops, heroes, the builder droid and the air-strike plane: 8 facings, idle, walk and attack
/// frames, and a fallen or wrecked frame; bold shapes and a dark outline keep them readable at 32 px.
/// </summary>
internal static class UnitPainter
{
    /// <summary>
    /// Facing index n stands for n × 45 degrees; Paint converts in both directions with this count.
    /// </summary>
    public const int Facings = 8;

    /// <summary>Frame size and feet position: people are small, vehicles and aircraft get more room.</summary>
    public static (int W, int H, float PX, float PY) Frame(ArtKind k) => StyleOf(k).Build switch
    {
        "heli" or "plane" => (120, 104, 60, 74),
        "tank" or "mech" or "drone" => (88, 88, 44, 68),
        _ => (64, 72, 32, 58),
    };

    /// <summary>
    /// Build selects the painter and the frame size; Weapon selects the drawing, the sound and the
    /// missile. Both are plain strings compared in several switches, so a new value has to be added
    /// to each of them or it falls into their default arms.
    /// </summary>
    private sealed record Style(SKColor Armor, SKColor Accent, float Size, string Weapon, string Build);

    /// <summary>
    /// The arms are tried from top to bottom, so exact short codes win over the general rules below
    /// them. A kind whose code ends in "Plan" and whose unitType is "air" becomes a plane, not a
    /// drone, because the suffix arm comes first. Kinds that match nothing become riflemen whose
    /// armour is a blend of two colours, weighted by the last two digits of the seed from their
    /// short code: a seed of 1242 gives 0.42.
    /// </summary>
    private static Style StyleOf(ArtKind k)
    {
        return k.shortCode switch
        {
            "marine" => new(SKColor.Parse("#3E6FB5"), Palette.Aqua, 1f, "rifle", "human"),
            "sniper" => new(SKColor.Parse("#4E7A4A"), Palette.Malachite, 0.95f, "longRifle", "human"),
            "heavyMech" => new(SKColor.Parse("#8A8F98"), Palette.Warning, 1.45f, "cannons", "mech"),
            "hoverTank" => new(SKColor.Parse("#5D7186"), Palette.Aqua, 1.35f, "cannon", "tank"),
            "fieldMedic" => new(SKColor.Parse("#E6ECF2"), Palette.Heal, 1f, "pistol", "human"),
            "sapper" => new(SKColor.Parse("#C7702E"), Palette.Warning, 1f, "charge", "human"),
            "bomberDrone" => new(SKColor.Parse("#48525E"), Palette.RedRibbon, 1.15f, "bomb", "drone"),
            "gunship" => new(SKColor.Parse("#55606C"), Palette.Aqua, 1.5f, "gun", "heli"),
            "commander" => new(SKColor.Parse("#2E3B55"), Palette.Gold, 1.2f, "rifle", "human"),
            "valkyrie" => new(SKColor.Parse("#E9EEF4"), Palette.Aqua, 1.15f, "blade", "human"),
            "warden" => new(SKColor.Parse("#5A4A78"), Palette.Gas, 1.3f, "shield", "human"),
            "droid" => new(SKColor.Parse("#E3E8EE"), Palette.Aqua, 1f, "tool", "droid"),
            _ when k.shortCode.EndsWith("Plan", StringComparison.Ordinal) => new(SKColor.Parse("#5B6673"), Palette.Fire, 1.6f, "bomb", "plane"),
            _ when k.unitType == "air" => new(SKColor.Parse("#4C5866"), Palette.Aqua, 1.2f, "gun", "drone"),
            _ when k.category == "medic" => new(SKColor.Parse("#E6ECF2"), Palette.Heal, 1f, "pistol", "human"),
            _ when k.type == "hero" => new(SKColor.Parse("#2E3B55"), Palette.Gold, 1.2f, "rifle", "human"),
            _ => new(Palette.Mix(SKColor.Parse("#3E6FB5"), SKColor.Parse("#B5563E"), (Looks.Seed(k.shortCode) % 100) / 100f), Palette.Aqua, 1f, "rifle", "human"),
        };
    }

    /// <summary>
    /// The sound follows the weapon string, not the kind: shield shares the blade sound, pistol
    /// gives "heal", and rifle, longRifle and gun end in the default "bullet".
    /// </summary>
    public static string WeaponSound(ArtKind k) => StyleOf(k).Weapon switch
    {
        "blade" => "blade",
        "bomb" or "charge" => "explosion",
        "cannon" or "cannons" => "cannon",
        "tool" => "weld",
        "pistol" => "heal",
        "shield" => "blade",
        _ => "bullet",
    };

    /// <summary>
    /// Weapons without an arm of their own, including pistol, charge, blade and shield, also yield
    /// "bullet"; combine with IsArmed where that matters.
    /// </summary>
    public static string MissileOf(ArtKind k) => StyleOf(k).Weapon switch
    {
        "bomb" => "bomb",
        "cannon" or "cannons" => "plasma",
        "longRifle" => "rail",
        _ => "bullet",
    };

    /// <summary>
    /// False for four weapon strings, so valkyrie, warden, sapper and droid count as unarmed here
    /// although they have attack frames; a medic's pistol and a drone's bomb count as armed.
    /// </summary>
    public static bool IsArmed(ArtKind k) => StyleOf(k).Weapon is not ("tool" or "charge" or "shield" or "blade");

    /// <summary>How much larger than the base figure the kind is drawn.</summary>
    public static float Scale(ArtKind k) => StyleOf(k).Size * (k.type == "hero" ? 1.2f : 1.12f);

    /// <summary>Kinds that can be dressed: people, mechs, vehicles and gunships (not drones, droids or strike planes).</summary>
    public static bool CanDress(ArtKind k) => Looks.Of(k) is Looks.Troop or Looks.Hero && StyleOf(k).Build is "human" or "mech" or "tank" or "heli";

    /// <summary>The angle the large window model looks at: towards the viewer, a little to the right.</summary>
    public const float ModelAngle = 202.5f;

    /// <summary>Screen vector of a world facing angle (length about 1 along screen x).</summary>
    internal static (SKPoint f, SKPoint side, bool away) Facing(float angle)
    {
        // The direction is a unit vector on the ground plane, with 0 degrees along +z and 90
        // degrees along +x.
        var (dx, dz) = DirOf(angle);
        // Projects the ground direction to the screen, with vertical distances halved for the
        // slanted view. At 225 degrees f is (0, 0.5), straight towards the viewer; at 45 degrees
        // it is (0, -0.5); at 135 degrees it is (1, 0).
        var f = new SKPoint((dx - dz) * 0.7071f, -(dx + dz) * 0.3536f);
        // The same projection applied to the ground vector (dz, -dx), which is the unit's
        // right-hand side. At 225 degrees it is (-1, 0), the left of the screen, because the unit
        // faces the viewer.
        var side = new SKPoint((dz + dx) * 0.7071f, -(dz - dx) * 0.3536f);
        // The 0.05 margin makes the exact side views, 135 and 315 degrees, where the sum is zero
        // apart from rounding, count as facing the viewer. Of the eight facings, 0, 45 and 90
        // degrees are away.
        return (f, side, dx + dz > 0.05f);
    }

    /// <summary>
    /// Takes degrees and returns a unit vector; Hand, Tank and Heli share it with Facing, so the
    /// angle means the same in each.
    /// </summary>
    private static (float dx, float dz) DirOf(float angle)
    {
        double a = angle * Math.PI / 180;
        return ((float)Math.Sin(a), (float)Math.Cos(a));
    }

    /// <summary>
    /// Field figures use this overload: facing 3 becomes 3 × 360 / 8 = 135 degrees, all parts are
    /// requested and the idle bob comes from the frame number.
    /// </summary>
    public static void Paint(SKCanvas c, ArtKind k, int band, int facing, UnitPose pose, int frame) =>
        Paint(c, k, band, facing * 360f / Facings, pose, frame, PartPass.All);

    /// <summary>
    /// Paints the kind at a facing angle; <paramref name="breath"/> replaces the idle bob (the window model
    /// breathes smoothly over more frames than the field figure).
    /// </summary>
    public static void Paint(SKCanvas c, ArtKind k, int band, float angle, UnitPose pose, int frame, PartPass pass, float? breath = null)
    {
        var st = StyleOf(k);
        // Band 0 shows the kind's own accent colour; other bands replace it with the palette's
        // trim for that band.
        var trim = band == 0 ? st.Accent : Palette.Trim(band);
        c.Save();
        // Everything painted below is in unscaled figure units around the feet. The caller has to
        // move the origin to the feet point first, for which Frame gives the position. Hand
        // applies the same factor by itself, as its result leaves this scaled space.
        c.Scale(Scale(k));
        switch (st.Build)
        {
            case "tank": Tank(c, st, band, trim, angle, pose, frame, pass); break;
            // This build has eight drawn directions, so the angle is rounded to the nearest one.
            // The remainder wraps the top end: 350 / 45 rounds to 8, and 8 % 8 gives facing 0.
            // Halves round to the even number, so 202.5 degrees becomes facing 4.
            case "drone": if (pass.Draws(UnitPart.Body)) Drone(c, st, band, trim, (int)MathF.Round(angle / 45f) % Facings, pose, frame); break;
            case "heli": Heli(c, st, band, trim, angle, pose, frame, pass); break;
            case "plane": if (pass.Draws(UnitPart.Body)) Plane(c, st, band, (int)MathF.Round(angle / 45f) % Facings, pose, frame); break;
            case "droid": if (pass.Draws(UnitPart.Body)) Droid(c, st, band, (int)MathF.Round(angle / 45f) % Facings, pose, frame); break;
            case "mech": Humanoid(c, k, st, band, trim, angle, pose, frame, true, pass, breath); break;
            default: Humanoid(c, k, st, band, trim, angle, pose, frame, false, pass, breath); break;
        }
        // The painters leave early for fallen poses by returning to here, so the scale is undone
        // for them as well.
        c.Restore();
    }

    /// <summary>
    /// Where a held weapon sits in a frame (sprite pixels from the feet, y down) and whether it is behind the
    /// body; null for poses that hold nothing (fallen) and kinds that cannot be dressed.
    /// </summary>
    public static (SKPoint Point, bool Behind)? Hand(ArtKind k, float angle, UnitPose pose, int frame, float? breath = null)
    {
        // Callers must expect null, and for fallen units no mount is worked out at all.
        if (pose == UnitPose.Down || !CanDress(k)) return null;
        var st = StyleOf(k);
        float s = Scale(k);
        var (f, side, away) = Facing(angle);
        SKPoint local;
        switch (st.Build)
        {
            case "tank":
            {
                var (dx, dz) = DirOf(angle);
                // Uses the hover height of the same pose and frame as Tank, otherwise an attached
                // weapon would slide against the hull as it floats up and down.
                float hover = TankHover(pose, frame);
                // Just in front of the turret's centre and 0.01 above the barrel's root height of
                // hover + 0.35.
                local = HullPoint(dx, dz, 0.2f, 0, hover + 0.36f);
                break;
            }
            case "heli":
            {
                var (dx, dz) = DirOf(angle);
                // Ahead of the rotor mast and 0.1 below the fuselage line, so the weapon hangs
                // under the hull.
                local = HullPoint(dx, dz, 0.5f, 0, HeliLift - 0.1f);
                break;
            }
            default:
            {
                bool mech = st.Build == "mech";
                // Must get the same pose, frame and breath as the matching Paint call, or the
                // weapon and the torso bob apart.
                var torso = Torso(mech, Bob(pose, frame, breath));
                // For people this is the point where Humanoid roots the gun and paints the glove:
                // 2.5 to the side and 2 below the torso centre. Mechs use the 8 units at which
                // their side cannons sit. Change both places together.
                local = mech ? torso + new SKPoint(side.X * 8, side.Y * 8 + 2) : torso + new SKPoint(side.X * 2.5f, side.Y * 2.5f + 2);
                break;
            }
        }
        // Paint scales its canvas but this point is used outside it, so the scale is multiplied in
        // here. A marine that is no hero has scale 1.12, which moves a local y of -13 to -14.56.
        return (new SKPoint(local.X * s, local.Y * s), away);
    }

    /// <summary>
    /// Offset of the upper body in figure units, negative meaning up. A given breath wins in any
    /// pose; otherwise odd walk frames rise by 1.2, idle frame 1 rises by 0.5, and all else stays
    /// at 0.
    /// </summary>
    private static float Bob(UnitPose pose, int frame, float? breath) =>
        breath ?? (pose == UnitPose.Walk ? (frame % 2 == 0 ? 0 : -1.2f) : pose == UnitPose.Idle && frame == 1 ? -0.5f : 0);

    /// <summary>
    /// Centre of the chest, 15 units above the feet for people and 19 for mechs. Arms, gear, armour
    /// and head are placed relative to it, so moving it moves them all, and Hand with them.
    /// </summary>
    private static SKPoint Torso(bool mech, float bob) => new(0, (mech ? -19 : -15) + bob);

    /// <summary>
    /// Height of the hull's underside above the ground in world units. Odd frames add 0.03 while
    /// walking (0.12 to 0.15) and 0.015 in the other poses.
    /// </summary>
    private static float TankHover(UnitPose pose, int frame) => 0.12f + (pose == UnitPose.Walk ? (frame % 2) * 0.03f : (frame % 2) * 0.015f);

    /// <summary>A point of a tank's or gunship's hull: <paramref name="u"/> along the facing, <paramref name="v"/> across it, at height <paramref name="y"/>.</summary>
    private static SKPoint HullPoint(float dx, float dz, float u, float v, float y)
    {
        // Ground vector at right angles to the facing, on the unit's right, matching the side
        // vector of Facing.
        var (rx, rz) = (dz, -dx);
        // One hull unit is 0.3 of a world unit along the ground, while y is passed through as
        // world height and is not scaled.
        return P((u * dx + v * rx) * 0.3f, y, (u * dz + v * rz) * 0.3f);
    }

    /// <summary>
    /// Flight height, shared by Heli and Hand so that the mount stays at the fuselage.
    /// </summary>
    private const float HeliLift = 0.32f;

    /// <summary>The grey every armour plate is painted in; the armour's material colours it.</summary>
    private static readonly SKColor PlateGrey = SKColor.Parse("#D9DDE2");
    /// <summary>
    /// Patterns, trims and lights of the armour are drawn in white at various strengths, so that
    /// they carry shape and opacity but no hue.
    /// </summary>
    private static readonly SKColor MaskWhite = SKColors.White;

    /// <summary>
    /// Creates a new paint on each call, which the caller has to dispose.
    /// </summary>
    internal static SKPaint Outline() => Stroke(new SKColor(12, 18, 26, 230), 1.1f);

    internal static void Ellipse(SKCanvas c, SKPoint p, float rx, float ry, SKColor col, bool outline = true)
    {
        var rect = new SKRect(p.X - rx, p.Y - ry, p.X + rx, p.Y + ry);
        // Lights the oval from the upper left: the bright centre sits at 40% of rx and 50% of ry
        // off the middle, the given colour is reached at 45% of the radius, and the far edge falls
        // to 0.55 shade.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(p.X - rx * 0.4f, p.Y - ry * 0.5f), Math.Max(rx, ry) * 1.5f,
            new[] { col.Shade(1.35f), col, col.Shade(0.55f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = sh, IsAntialias = true };
        // The outline is stroked first and the fill then covers its inner half, leaving a thin
        // dark rim that does not eat into the colour.
        if (outline) { using var o = Outline(); c.DrawOval(rect, o); }
        c.DrawOval(rect, paint);
    }

    internal static void Limb(SKCanvas c, SKPoint a, SKPoint b, float w, SKColor col)
    {
        // A wider dark line under the coloured one gives the limb its outline: 1.6 extra width
        // shows as 0.8 on each side.
        using var o = Stroke(new SKColor(12, 18, 26, 230), w + 1.6f);
        c.DrawLine(a, b, o);
        using var p = Stroke(col, w);
        c.DrawLine(a, b, p);
    }

    /// <summary>
    /// Paints people and mechs, from the ground up, with the order of gear and weapon turned round
    /// by the facing. Seen from the front: back gear, torso, head, weapon, glove. Seen from behind:
    /// weapon, torso, head, back gear. The code inside a part scope runs in each pass, so leaving a
    /// part out rests on the scope, not on a condition here.
    /// </summary>
    private static void Humanoid(SKCanvas c, ArtKind k, Style st, int band, SKColor trim, float angle, UnitPose pose, int frame, bool mech, PartPass pass, float? breath)
    {
        var (f, side, away) = Facing(angle);
        if (pose == UnitPose.Down)
        {
            // A fallen figure has no separate parts: it is painted with the body, and passes
            // without the body add nothing.
            if (!pass.Draws(UnitPart.Body)) return;
            using var shadowDown = Blurred(new SKColor(0, 0, 0, 110), 1.5f);
            c.DrawOval(new SKRect(-9, -3.5f, 9, 3.5f), shadowDown);
            // Fallen: lying along the facing, helmet off to the side.
            Limb(c, new SKPoint(-f.X * 8, -f.Y * 8 - 2), new SKPoint(f.X * 8, f.Y * 8 - 2), mech ? 8 : 6, st.Armor.Shade(0.7f));
            Ellipse(c, new SKPoint(f.X * 10 + side.X * 3, f.Y * 10 - 3), 3.5f, 3, st.Armor.Shade(0.6f));
            using var smoke = Blurred(new SKColor(70, 70, 70, 110), 3);
            c.DrawCircle(2, -8, 4, smoke);
            return;
        }
        using (pass.Part(c, UnitPart.Body))
        {
            using var shadow = Blurred(new SKColor(0, 0, 0, 110), 1.5f);
            // The shadow ignores the bob, so it stays on the ground while the figure moves.
            c.DrawOval(new SKRect(-9, -3.5f, 9, 3.5f), shadow);
        }
        float bob = Bob(pose, frame, breath);
        // Foot swing along the facing over a cycle of four frames: 0, 4.5, 0, -4.5.
        float stride = pose == UnitPose.Walk ? MathF.Sin(frame * MathF.PI / 2) * 4.5f : 0;
        float legW = mech ? 4.2f : 3f, hip = mech ? -11 : -9;
        var legColor = st.Armor.Shade(0.62f);
        // Legs: feet spread across the facing, swinging along it while walking.
        using (pass.Part(c, UnitPart.Body))
            for (int s = -1; s <= 1; s += 2)
            {
                var footBase = new SKPoint(side.X * 3 * s, side.Y * 3 * s);
                // The factor s is -1 for one leg and 1 for the other, so the feet swing in
                // opposite directions.
                var foot = footBase + new SKPoint(f.X * stride * s, f.Y * stride * s);
                // The hip takes the bob and the foot does not, so the leg stretches a little
                // instead of the foot leaving the ground.
                Limb(c, new SKPoint(side.X * 2.2f * s, hip + bob), foot + new SKPoint(0, -1), legW, legColor);
                // Boots: a darker toe cap pointing along the facing.
                Ellipse(c, foot + new SKPoint(f.X * 0.8f, f.Y * 0.8f - 0.8f), legW * 0.62f, legW * 0.42f, legColor.Shade(0.55f));
            }
        var torso = Torso(mech, bob);
        var gunColor = SKColor.Parse("#3A4350");
        // Recoil on attack frame 1: guns are drawn 1.5 shorter, the mech's cannons by twice that.
        float reach = pose == UnitPose.Attack ? (frame == 1 ? 1.5f : 0f) : 0f;
        // The weapon goes to a different part depending on the facing, so that a caller painting
        // in layers can lay it under or over the body. This agrees with the Behind flag of Hand.
        var weaponPart = away ? UnitPart.WeaponBack : UnitPart.WeaponFront;
        // Kept as a local function because its place in the painting order depends on the facing;
        // it is called once per frame, either before the torso or after the head.
        void Weapon()
        {
            using var scope = pass.Part(c, weaponPart);
            switch (st.Weapon)
            {
                case "shield":
                {
                    // The shield follows the facing in position, but its shape stays an upright 10
                    // by 14 rectangle at every angle.
                    var sp = torso + new SKPoint(f.X * 7, f.Y * 7 + 2);
                    using var sh = new SKPath();
                    sh.AddRoundRect(new SKRoundRect(new SKRect(sp.X - 5, sp.Y - 8, sp.X + 5, sp.Y + 6), 2.5f, 2.5f));
                    using var sf = Fill(st.Accent.Shade(0.8f));
                    using var o = Outline();
                    c.DrawPath(sh, o); c.DrawPath(sh, sf);
                    Glow(c, sp + new SKPoint(0, -1), 1.4f, Palette.FoamBlue, 180);
                    break;
                }
                case "blade":
                {
                    var hand = torso + new SKPoint(f.X * 6 + side.X * 3, f.Y * 6 + side.Y * 3 + 2);
                    // The swing runs through -0.9, 0 and 0.9 radians on attack frames 0, 1 and 2;
                    // in other poses the blade is held at 0.
                    float swing = pose == UnitPose.Attack ? (frame - 1) * 0.9f : 0;
                    // The tip moves along the facing by the cosine and across it by the sine, and
                    // is lifted 8 units so that the blade points upwards at rest.
                    var tip = hand + new SKPoint(f.X * 12 * MathF.Cos(swing) - side.X * 6 * MathF.Sin(swing), f.Y * 12 - 8 + side.Y * 3 * swing);
                    // A wide blurred line goes under the thin white core drawn next, which gives
                    // the blade its glow.
                    using var glow = Blurred(Palette.Aqua.WithAlpha(200), 1.5f);
                    glow.Style = SKPaintStyle.Stroke; glow.StrokeWidth = 3.5f;
                    c.DrawLine(hand, tip, glow);
                    using var core = Stroke(SKColors.White, 1.4f);
                    c.DrawLine(hand, tip, core);
                    break;
                }
                case "charge":
                {
                    var hand = torso + new SKPoint(f.X * 6, f.Y * 6 + 3);
                    using var box = Fill(SKColor.Parse("#C23B2A"));
                    using var o = Outline();
                    c.DrawRect(hand.X - 3, hand.Y - 3, 6, 5, o); c.DrawRect(hand.X - 3, hand.Y - 3, 6, 5, box);
                    // The light on the charge changes colour on attack frame 1.
                    Glow(c, hand + new SKPoint(0, -3), 1, pose == UnitPose.Attack && frame == 1 ? Palette.ParisDaisy : Palette.RedRibbon, 220);
                    break;
                }
                case "cannons":
                {
                    for (int s = -1; s <= 1; s += 2)
                    {
                        var root = torso + new SKPoint(side.X * 8 * s, side.Y * 8 * s + 1);
                        // With the recoil the barrel shrinks from 11 to 11 - 1.5 × 2 = 8 on attack
                        // frame 1, while its root stays at the shoulder.
                        var tip = root + new SKPoint(f.X * (11 - reach * 2), f.Y * (11 - reach * 2) + 1);
                        Limb(c, root, tip, 4, gunColor);
                        if (pose == UnitPose.Attack && frame == 1) Glow(c, tip + new SKPoint(f.X * 2, f.Y * 2), 2.5f, Palette.Fire, 230);
                    }
                    break;
                }
                default:
                {
                    // Covers the remaining hand-held guns: 15 for a longRifle, 6 for a pistol and
                    // 11 for any other string.
                    float len = st.Weapon == "longRifle" ? 15 : st.Weapon == "pistol" ? 6 : 11;
                    var root = torso + new SKPoint(side.X * 2.5f, side.Y * 2.5f + 2);
                    // The tip is raised by 1 so that the gun points slightly upwards; on attack
                    // frame 1 a rifle's 11 becomes 9.5.
                    var tip = root + new SKPoint(f.X * (len - reach), f.Y * (len - reach) - 1);
                    Limb(c, root, tip, st.Weapon == "pistol" ? 2 : 2.4f, gunColor);
                    if (pose == UnitPose.Attack && frame == 1)
                        Glow(c, tip + new SKPoint(f.X * 2, f.Y * 2), 2.2f, st.Weapon == "pistol" ? Palette.Heal : Palette.ParisDaisy, 240);
                    break;
                }
            }
        }
        // Back-mounted gear, behind the torso when facing the viewer.
        void Back()
        {
            using var scope = pass.Part(c, UnitPart.Body);
            // Lies opposite to the facing, so the gear peeks out behind the torso from the front
            // and covers it from behind.
            var back = torso + new SKPoint(-f.X * 5, -f.Y * 5 - 1);
            // The first match wins, and kinds without a match get no gear.
            if (k.shortCode == "valkyrie")
            {
                using var wing = Fill(Palette.Aqua.WithAlpha(150));
                for (int s = -1; s <= 1; s += 2)
                {
                    using var w = Poly(back, back + new SKPoint(side.X * 13 * s, side.Y * 13 * s - 6), back + new SKPoint(side.X * 9 * s, side.Y * 9 * s + 3));
                    c.DrawPath(w, wing);
                }
            }
            else if (k.shortCode == "commander")
            {
                using var cape = Fill(SKColor.Parse("#9C1B2E"));
                // The hem is shifted against the horizontal facing by 3 × f.X, so the cape trails
                // behind a figure that is seen from the side.
                using var cp = Poly(back + new SKPoint(-5, -4), back + new SKPoint(5, -4), back + new SKPoint(6 - f.X * 3, 12), back + new SKPoint(-6 - f.X * 3, 12));
                c.DrawPath(cp, cape);
            }
            else if (k.shortCode == "sapper" || mech)
            {
                Ellipse(c, back, mech ? 6 : 4, mech ? 5 : 4, mech ? st.Armor.Shade(0.8f) : SKColor.Parse("#5B4A3A"));
            }
        }
        // Gear and weapon swap places in depth: whatever lies on the far side of the torso has to
        // be painted before it.
        if (!away) Back();
        if (away) Weapon();
        // Torso and shoulders.
        float tw = mech ? 9 : 6, th = mech ? 8 : 6.5f;
        using (pass.Part(c, UnitPart.Body))
        {
            Ellipse(c, torso, tw, th, st.Armor);
            // Mechs have shoulders at every band, people from band 1 on.
            if (band >= 1 || mech)
                for (int s = -1; s <= 1; s += 2)
                    Ellipse(c, torso + new SKPoint(side.X * tw * 0.9f * s, side.Y * tw * 0.9f * s - 2), 3, 2.6f, trim.Shade(0.9f));
        }
        // Comes after the torso and before cross and belt, so that these markings are painted on
        // top of the plate.
        BodyArmor(c, pass, torso, f, side, away, tw, th);
        using (pass.Part(c, UnitPart.Body))
        {
            if (k.category == "medic" || k.shortCode == "fieldMedic")
            {
                using var cross = Fill(Palette.Heal);
                c.DrawRect(torso.X - 1, torso.Y - 4, 2, 7, cross);
                c.DrawRect(torso.X - 3.5f, torso.Y - 1.5f, 7, 2, cross);
            }
            using var belt = Stroke(trim, 1.3f);
            c.DrawLine(torso + new SKPoint(-tw * 0.8f, th * 0.45f), torso + new SKPoint(tw * 0.8f, th * 0.45f), belt);
        }
        // Head with a visor on the facing side.
        var head = torso + new SKPoint(0, mech ? -10 : -9);
        float hrx = mech ? 5.5f : 4.4f, hry = mech ? 4.5f : 4.2f;
        using (pass.Part(c, UnitPart.Body))
            Ellipse(c, head, hrx, hry, mech ? st.Armor.Shade(1.05f) : st.Armor.Shade(0.9f));
        // Comes between the head and the visor; the visor, lamp and crest below have to follow it
        // or the shell would cover them.
        Helmet(c, pass, head, hrx, hry, f);
        using (pass.Part(c, UnitPart.Body))
        {
            if (!away)
            {
                var visor = head + new SKPoint(f.X * 2.2f, f.Y * 2.2f + 0.5f);
                // From band 2 on the visor turns gold; band 3 adds a light above the head.
                using var vp = Fill(band >= 2 ? Palette.Gold : trim);
                c.DrawOval(new SKRect(visor.X - 2.6f, visor.Y - 1.2f, visor.X + 2.6f, visor.Y + 1.2f), vp);
            }
            if (band >= 3) Glow(c, head + new SKPoint(0, -6), 1.5f, Palette.Aqua, 170);
            if (k.type == "hero")
            {
                using var crest = Fill(Palette.Gold);
                c.DrawCircle(head + new SKPoint(0, -4.5f), 1.6f, crest);
            }
        }
        // From behind, the gear is nearest to the viewer, so it goes over torso and head.
        if (away) Back();
        if (!away)
        {
            Weapon();
            // The gloved hand in front, where a held weapon sits (people only: a mech's hands are its guns).
            if (!mech && st.Weapon is not ("shield" or "blade"))
                using (pass.Part(c, UnitPart.Body))
                    Ellipse(c, torso + new SKPoint(side.X * 2.5f, side.Y * 2.5f + 2), 1.7f, 1.5f, st.Armor.Shade(0.5f));
        }
    }

    /// <summary>The armour's chest plate and shoulder pads, as neutral masks for the material to colour.</summary>
    private static void BodyArmor(SKCanvas c, PartPass pass, SKPoint torso, SKPoint f, SKPoint side, bool away, float tw, float th)
    {
        // Slightly larger than the torso oval, so that no edge of it shows: for a person's 6 by
        // 6.5 radii the plate is 13.6 wide and 14.4 high.
        var plate = new SKRect(torso.X - tw - 0.8f, torso.Y - th - 0.9f, torso.X + tw + 0.8f, torso.Y + th + 0.5f);
        // Turned into an array because the pads are gone through in three of the passes below.
        // They sit a little farther out and higher than the shoulders they cover.
        var pads = new[] { -1, 1 }.Select(s => torso + new SKPoint(side.X * tw * 0.95f * s, side.Y * tw * 0.95f * s - 2.4f)).ToArray();
        using (pass.Part(c, UnitPart.Armor))
        {
            Ellipse(c, new SKPoint(plate.MidX, plate.MidY), plate.Width / 2, plate.Height / 2, PlateGrey);
            foreach (var pad in pads) Ellipse(c, pad, tw * 0.48f + 0.6f, tw * 0.4f + 0.6f, PlateGrey.Shade(0.92f));
        }
        using (pass.Part(c, UnitPart.ArmorPattern))
        {
            // Hexagonal panel lines across the chest, clipped to the plate.
            c.Save();
            using var clip = new SKPath();
            clip.AddOval(plate);
            // The clip lasts until the Restore below; without that pair it would also cut whatever
            // is painted after it.
            c.ClipPath(clip, antialias: true);
            using var line = Stroke(MaskWhite.WithAlpha(200), 0.7f);
            float cell = 3.2f;
            // Rows lie 3.2 × 0.9 = 2.88 apart, and the inner loop moves odd rows by one cell to
            // interlock the hexagons. Starting 1 below the top keeps the row quotient away from
            // whole numbers (0.35, 1.35, 2.35), so rounding noise cannot flip a row's parity.
            for (float y = plate.Top + 1; y < plate.Bottom; y += cell * 0.9f)
                for (float x = plate.Left + ((int)((y - plate.Top) / (cell * 0.9f)) % 2) * cell; x < plate.Right; x += cell * 2)
                {
                    using var hex = Poly(new SKPoint(x - cell * 0.5f, y), new SKPoint(x, y - cell * 0.45f), new SKPoint(x + cell * 0.5f, y),
                        new SKPoint(x + cell * 0.5f, y + cell * 0.4f), new SKPoint(x, y + cell * 0.85f), new SKPoint(x - cell * 0.5f, y + cell * 0.4f));
                    c.DrawPath(hex, line);
                }
            c.Restore();
        }
        using (pass.Part(c, UnitPart.ArmorTrim))
        {
            using var rim = Stroke(MaskWhite, 1f);
            // Skia measures arcs clockwise from the right, so 180 plus 180 traces the upper half
            // of the pad. The rim lies 0.3 inside the pad's edge.
            foreach (var pad in pads)
                c.DrawArc(new SKRect(pad.X - tw * 0.48f - 0.3f, pad.Y - tw * 0.4f - 0.3f, pad.X + tw * 0.48f + 0.3f, pad.Y + tw * 0.4f + 0.3f), 180, 180, false, rim);
            if (!away)
            {
                // A collar and a ridge down the chest, on the side that faces the viewer.
                using var ridge = Stroke(MaskWhite.WithAlpha(230), 0.9f);
                var top = torso + new SKPoint(f.X * 1.5f, -th + 1.2f);
                c.DrawLine(top, torso + new SKPoint(f.X * 3f, th * 0.35f), ridge);
                // The sweep from 20 to 160 degrees passes through the bottom of the oval, so the
                // collar hangs down like a necklace.
                c.DrawArc(new SKRect(torso.X - tw * 0.6f, plate.Top + 0.3f, torso.X + tw * 0.6f, plate.Top + 3.6f), 20, 140, false, ridge);
            }
        }
        using (pass.Part(c, UnitPart.ArmorGlow))
        {
            // The chest light shows only from the front, while the pad lights show from every
            // side.
            if (!away) Glow(c, torso + new SKPoint(f.X * 2.6f, f.Y * 2.6f - 1.2f), 1.3f, MaskWhite, 200);
            foreach (var pad in pads) Glow(c, pad + new SKPoint(0, -0.6f), 0.6f, MaskWhite, 150);
        }
    }

    /// <summary>The armour's helmet shell over the top of the head (the visor stays visible in front of it).</summary>
    private static void Helmet(SKCanvas c, PartPass pass, SKPoint head, float rx, float ry, SKPoint f)
    {
        // Covers the head from 0.9 above its top to 55% of its lower half: for a person, from 5.1
        // above the head's centre to 2.31 below it.
        var shell = new SKRect(head.X - rx - 0.7f, head.Y - ry - 0.9f, head.X + rx + 0.7f, head.Y + ry * 0.55f);
        using (pass.Part(c, UnitPart.Armor))
        {
            using var path = new SKPath();
            // The arc's oval is as high as twice the distance from the shell's top to the head's
            // centre, so the dome ends level with that centre. The lines that follow run down from
            // there as straight sides.
            path.AddArc(new SKRect(shell.Left, shell.Top, shell.Right, shell.Top + (ry + 0.9f) * 2), 180, 180);
            path.LineTo(shell.Right, shell.Bottom);
            path.LineTo(shell.Left, shell.Bottom);
            path.Close();
            using var o = Outline();
            c.DrawPath(path, o);
            Gradient(c, path, PlateGrey.Shade(1.3f), PlateGrey.Shade(0.6f), new SKPoint(shell.Left, shell.Top), new SKPoint(shell.Right, shell.Bottom));
        }
        using (pass.Part(c, UnitPart.ArmorTrim))
        {
            using var rim = Stroke(MaskWhite, 0.9f);
            c.DrawLine(shell.Left + 0.4f, shell.Bottom, shell.Right - 0.4f, shell.Bottom, rim);
            using var crest = Stroke(MaskWhite.WithAlpha(210), 0.8f);
            // The crest leans towards the facing, from 0.8 × f.X at the top to 2 × f.X at the
            // brim, which makes the helmet seem to turn.
            c.DrawLine(head.X + f.X * 0.8f, shell.Top + 0.6f, head.X + f.X * 2f, shell.Bottom - 1f, crest);
        }
    }

    /// <summary>
    /// Paints hull, armour, turret and barrel from points given in hull units. The barrel comes
    /// before or after the turret depending on the facing, as the weapon does in Humanoid.
    /// </summary>
    private static void Tank(SKCanvas c, Style st, int band, SKColor trim, float angle, UnitPose pose, int frame, PartPass pass)
    {
        var (dx, dz) = DirOf(angle);
        if (pose == UnitPose.Down)
        {
            // The wreck belongs to the body pass and has one fixed direction, whatever the angle.
            if (!pass.Draws(UnitPart.Body)) return;
            BlobShadow(c, 0, 0, 0.35f, 120);
            Box(c, -0.25f, -0.18f, 0.22f, 0.2f, 0, 0.12f, st.Armor.Shade(0.45f), false);
            using var smoke = Blurred(new SKColor(60, 60, 60, 130), 4);
            c.DrawCircle(0, -14, 6, smoke);
            Glow(c, new SKPoint(2, -6), 1.5f, Palette.Fire, 200);
            return;
        }
        float hover = TankHover(pose, frame);
        // u runs forward, v to the right, and y is the world height.
        SKPoint W(float u, float v, float y) => HullPoint(dx, dz, u, v, y);
        // Deck corners in the order front left, front right, rear right, rear left. The base
        // corners below use the same order, since the sides are built by pairing equal indices.
        var hi = new[] { (1.0f, -0.55f), (1.0f, 0.55f), (-1.0f, 0.7f), (-1.0f, -0.7f) };
        using (pass.Part(c, UnitPart.Body))
        {
            using var glow = Blurred(Palette.Aqua.WithAlpha(140), 3);
            c.DrawOval(new SKRect(-12, -4, 12, 4), glow);
            using var shadow = Blurred(new SKColor(0, 0, 0, 100), 2);
            c.DrawOval(new SKRect(-11, -3, 11, 4), shadow);
            // Hull: a wedge that points along the facing, sides drawn far to near, then the deck.
            var lo = new[] { (1.3f, -0.7f), (1.3f, 0.7f), (-1.1f, 0.85f), (-1.1f, -0.85f) };
            var faces = new List<(float Depth, SKPoint[] Pts)>();
            for (int i = 0; i < 4; i++)
            {
                int j = (i + 1) % 4;
                var a0 = W(lo[i].Item1, lo[i].Item2, hover); var a1 = W(lo[j].Item1, lo[j].Item2, hover);
                var c1 = W(hi[j].Item1, hi[j].Item2, hover + 0.2f); var c0 = W(hi[i].Item1, hi[i].Item2, hover + 0.2f);
                // The depth of a side is the mean screen y of its base edge; a smaller y is higher
                // on the screen and therefore farther away.
                faces.Add(((a0.Y + a1.Y) / 2, new[] { a0, a1, c1, c0 }));
            }
            using var o = Outline();
            foreach (var face in faces.OrderBy(f => f.Depth))
            {
                using var fp = Poly(face.Pts);
                // Sides whose base edge lies left of the centre get the lighter shade, in line
                // with the light from the upper left in Ellipse.
                float lightness = face.Pts[0].X + face.Pts[1].X < 0 ? 0.78f : 0.55f;
                using var fill = Fill(st.Armor.Shade(lightness));
                c.DrawPath(fp, o);
                c.DrawPath(fp, fill);
            }
            var top = hi.Select(p => W(p.Item1, p.Item2, hover + 0.2f)).ToArray();
            using var deck = Poly(top);
            Gradient(c, deck, st.Armor.Shade(1.2f), st.Armor.Shade(0.85f), top[3], top[1]);
            c.DrawPath(deck, o);
            using var stripe = Stroke(trim, 1.2f);
            c.DrawLine(W(-0.9f, -0.7f, hover + 0.21f), W(-0.9f, 0.7f, hover + 0.21f), stripe);
        }
        // Armour: a plate over the deck with rims, chevrons and two running lights.
        var plate = hi.Select(p => W(p.Item1 * 0.86f, p.Item2 * 0.86f, hover + 0.23f)).ToArray();
        using (pass.Part(c, UnitPart.Armor))
        {
            using var pp = Poly(plate);
            using var o = Outline();
            c.DrawPath(pp, o);
            Gradient(c, pp, PlateGrey.Shade(1.25f), PlateGrey.Shade(0.62f), plate[3], plate[1]);
        }
        using (pass.Part(c, UnitPart.ArmorPattern))
        {
            using var line = Stroke(MaskWhite.WithAlpha(200), 0.8f);
            for (int i = 0; i < 3; i++)
            {
                // The chevrons start at -0.55, -0.23 and 0.09, and each has its point 0.2 farther
                // forward, so they show the direction of travel.
                float u = -0.55f + i * 0.32f;
                c.DrawLine(W(u, -0.45f, hover + 0.24f), W(u + 0.2f, 0, hover + 0.24f), line);
                c.DrawLine(W(u + 0.2f, 0, hover + 0.24f), W(u, 0.45f, hover + 0.24f), line);
            }
        }
        using (pass.Part(c, UnitPart.ArmorTrim))
        {
            using var rim = Stroke(MaskWhite, 1f);
            using var pp = Poly(plate);
            c.DrawPath(pp, rim);
        }
        using (pass.Part(c, UnitPart.ArmorGlow))
        {
            Glow(c, W(0.78f, -0.36f, hover + 0.25f), 0.9f, MaskWhite, 190);
            Glow(c, W(0.78f, 0.36f, hover + 0.25f), 0.9f, MaskWhite, 190);
        }
        // Same test and margin as in Facing; they have to agree, or Hand would report a side that
        // differs from the part the barrel is painted in.
        bool away = dx + dz > 0.05f;
        var weaponPart = away ? UnitPart.WeaponBack : UnitPart.WeaponFront;
        float rec = pose == UnitPose.Attack && frame == 1 ? -0.3f : 0;
        // On attack frame 1 the recoil pulls the tip from 1.9 back to 1.6 hull units, while the
        // root stays under the turret.
        var b0 = W(0, 0, hover + 0.35f); var tip = W(1.9f + rec, 0, hover + 0.38f);
        void Barrel()
        {
            using var scope = pass.Part(c, weaponPart);
            Limb(c, b0, tip, 2.6f, SKColor.Parse("#2A3038"));
            if (pose == UnitPose.Attack && frame == 1) Glow(c, tip, 3, Palette.Gas, 240);
        }
        if (away) Barrel();
        using (pass.Part(c, UnitPart.Body))
        {
            Ellipse(c, W(-0.1f, 0, hover + 0.35f), 6, 4, st.Armor.Shade(1.05f));
            if (band >= 2) Glow(c, W(-0.3f, 0, hover + 0.55f), 1.2f, Palette.Gold, 200);
        }
        // Facing the viewer, the barrel crosses in front of the turret and has to be painted after
        // it.
        if (!away) Barrel();
    }

    private static void Drone(SKCanvas c, Style st, int band, SKColor trim, int facing, UnitPose pose, int frame)
    {
        var (dx, dz) = DefensePainter.Dir(facing, Facings);
        var (rx, rz) = (dz, -dx);
        const float s = 0.28f;
        // Odd frames float 0.04 higher in every flying pose.
        float lift = 0.3f + (frame % 2) * 0.04f;
        SKPoint W(float u, float v, float y) => P((u * dx + v * rx) * s, y, (u * dz + v * rz) * s);
        if (pose == UnitPose.Down)
        {
            BlobShadow(c, 0, 0, 0.25f, 120);
            Ellipse(c, new SKPoint(0, -3), 7, 3.5f, st.Armor.Shade(0.45f));
            using var smoke = Blurred(new SKColor(60, 60, 60, 130), 3);
            c.DrawCircle(0, -10, 5, smoke);
            return;
        }
        using var shadow = Blurred(new SKColor(0, 0, 0, 80), 2);
        c.DrawOval(new SKRect(-8, -2.5f, 8, 2.5f), shadow);
        // Four rotor arms; rotor discs shimmer between frames.
        foreach (var (u, v) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) }.OrderBy(p => -(p.Item1 * (dx + dz) + p.Item2 * (rx + rz))))
        {
            // The sort key puts hubs with the greater world x + z first; they lie farther from the
            // viewer, so nearer arms are painted over them.
            var hub = W(u, v, lift + 0.1f);
            Limb(c, W(0, 0, lift + 0.05f), hub, 1.6f, st.Armor.Shade(0.8f));
            // The opacity alternates between 120 and 80 with the frame, which suggests spinning
            // without drawing blades.
            using var rotor = Fill(SKColor.Parse("#C8D4E0").WithAlpha((byte)(frame % 2 == 0 ? 120 : 80)));
            c.DrawOval(new SKRect(hub.X - 5.5f, hub.Y - 2.2f, hub.X + 5.5f, hub.Y + 2.2f), rotor);
        }
        var body = W(0, 0, lift);
        if (st.Weapon == "bomb")
        {
            using var bomb = Fill(SKColor.Parse("#2B313A"));
            // Painted before the body, which then hides the bomb's upper end so that it appears to
            // hang from it.
            c.DrawOval(new SKRect(body.X - 2.5f, body.Y + 2, body.X + 2.5f, body.Y + 8), bomb);
            Glow(c, body + new SKPoint(0, 5), 0.9f, Palette.RedRibbon, 220);
        }
        Ellipse(c, body, 6.5f, 4.2f, st.Armor);
        // The same 2 to 1 screen projection as in Facing, so the eye moves over the hull towards
        // the direction of flight.
        var eye = body + new SKPoint((dx - dz) * 3, -(dx + dz) * 1.5f);
        Glow(c, eye, 1.3f, pose == UnitPose.Attack ? Palette.RedRibbon : trim, 230);
        if (band >= 1) { using var t = Stroke(trim, 1); c.DrawOval(new SKRect(body.X - 6.5f, body.Y - 1, body.X + 6.5f, body.Y + 2), t); }
    }

    /// <summary>
    /// Paints the gunship far to near by moving the tail boom: it goes under the fuselage when seen
    /// from the front and over it when seen from behind. The body part is opened several times
    /// because pods, armour and rotor have to lie between or above its pieces.
    /// </summary>
    private static void Heli(SKCanvas c, Style st, int band, SKColor trim, float angle, UnitPose pose, int frame, PartPass pass)
    {
        var (dx, dz) = DirOf(angle);
        const float lift = HeliLift;
        SKPoint W(float u, float v, float y) => HullPoint(dx, dz, u, v, y);
        if (pose == UnitPose.Down)
        {
            // Unlike the tank's, this wreck still lies along the facing; it is painted with the
            // body pass alone.
            if (!pass.Draws(UnitPart.Body)) return;
            BlobShadow(c, 0, 0, 0.35f, 120);
            Limb(c, W(-1.5f, 0, 0.1f), W(1f, 0, 0.1f), 6, st.Armor.Shade(0.45f));
            using var smoke = Blurred(new SKColor(60, 60, 60, 140), 4);
            c.DrawCircle(0, -14, 6, smoke);
            Glow(c, new SKPoint(-2, -5), 1.6f, Palette.Fire, 220);
            return;
        }
        bool away = dx + dz > 0.05f;
        var weaponPart = away ? UnitPart.WeaponBack : UnitPart.WeaponFront;
        // Used by both possible places of the boom and by the tail light.
        var tail = W(-2.4f, 0, lift + 0.12f);
        using (pass.Part(c, UnitPart.Body))
        {
            using var shadow = Blurred(new SKColor(0, 0, 0, 80), 2.5f);
            c.DrawOval(new SKRect(-12, -3, 12, 3), shadow);
            if (!away) Limb(c, W(-0.5f, 0, lift), tail, 2.4f, st.Armor.Shade(0.8f));
            // Stub wings.
            Limb(c, W(0, -1.1f, lift - 0.02f), W(0, 1.1f, lift - 0.02f), 2.2f, st.Armor.Shade(0.7f));
        }
        // Gun pods under the wing tips: the kind's own weapon.
        using (pass.Part(c, weaponPart))
        {
            for (int s = -1; s <= 1; s += 2)
                Limb(c, W(-0.2f, 1.1f * s, lift - 0.06f), W(0.55f, 1.1f * s, lift - 0.06f), 1.8f, SKColor.Parse("#2A3038"));
            if (pose == UnitPose.Attack && frame == 1)
            {
                // The flashes sit 0.05 ahead of the muzzles, which end at 0.55.
                Glow(c, W(0.6f, -1.1f, lift - 0.06f), 2, Palette.ParisDaisy, 240);
                Glow(c, W(0.6f, 1.1f, lift - 0.06f), 2, Palette.ParisDaisy, 240);
            }
        }
        using (pass.Part(c, UnitPart.Body))
            Limb(c, W(-0.6f, 0, lift), W(1.2f, 0, lift), 8, st.Armor);
        // Armour: plating along the fuselage with a rim and a light.
        using (pass.Part(c, UnitPart.Armor))
            Limb(c, W(-0.45f, 0, lift + 0.03f), W(0.85f, 0, lift + 0.03f), 6, PlateGrey);
        using (pass.Part(c, UnitPart.ArmorPattern))
        {
            using var line = Stroke(MaskWhite.WithAlpha(200), 0.7f);
            for (int i = 0; i < 3; i++)
            {
                // Three cross lines at 0.35 intervals, at -0.3, 0.05 and 0.4 along the plating.
                var m = W(-0.3f + i * 0.35f, 0, lift + 0.04f);
                c.DrawLine(m + new SKPoint(0, -2.2f), m + new SKPoint(0, 2.2f), line);
            }
        }
        using (pass.Part(c, UnitPart.ArmorTrim))
        {
            using var rim = Stroke(MaskWhite, 0.9f);
            c.DrawLine(W(-0.45f, 0, lift + 0.1f), W(0.85f, 0, lift + 0.1f), rim);
        }
        using (pass.Part(c, UnitPart.ArmorGlow))
            Glow(c, W(0.1f, 0, lift + 0.12f), 0.9f, MaskWhite, 190);
        using (pass.Part(c, UnitPart.Body))
        {
            // The body is opened again after the armour so that canopy, boom and rotor lie on top
            // of it.
            using var canopy = Fill(trim.WithAlpha(220));
            var cp = W(0.8f, 0, lift + 0.06f);
            c.DrawOval(new SKRect(cp.X - 2.6f, cp.Y - 1.8f, cp.X + 2.6f, cp.Y + 1.8f), canopy);
            if (away) Limb(c, W(-0.5f, 0, lift), tail, 2.4f, st.Armor.Shade(0.8f));
            var mast = W(0, 0, lift + 0.25f);
            using var disc = Fill(SKColor.Parse("#D0DAE4").WithAlpha((byte)(frame % 2 == 0 ? 90 : 60)));
            c.DrawOval(new SKRect(mast.X - 17, mast.Y - 6, mast.X + 17, mast.Y + 6), disc);
            using var blade = Stroke(SKColor.Parse("#E8EEF4").WithAlpha(160), 1);
            float a = frame * 0.7f;
            // The blade turns by 0.7 radians, about 40 degrees, per frame. Using 17 across and 6
            // down keeps its ends on the edge of the flattened rotor disc.
            c.DrawLine(mast + new SKPoint(MathF.Cos(a) * 17, MathF.Sin(a) * 6), mast - new SKPoint(MathF.Cos(a) * 17, MathF.Sin(a) * 6), blade);
            if (band >= 2) Glow(c, tail, 1, Palette.Gold, 200);
        }
    }

    private static void Plane(SKCanvas c, Style st, int band, int facing, UnitPose pose, int frame)
    {
        var (dx, dz) = DefensePainter.Dir(facing, Facings);
        var (rx, rz) = (dz, -dx);
        const float s = 0.26f;
        float lift = 0.3f;
        SKPoint W(float u, float v, float y) => P((u * dx + v * rx) * s, y, (u * dz + v * rz) * s);
        using var shadow = Blurred(new SKColor(0, 0, 0, 70), 3);
        c.DrawOval(new SKRect(-13, -3, 13, 3), shadow);
        // Nose, one wing tip, rear notch and other tip, in this order, make a swept arrow shape.
        using var wing = Poly(W(1.6f, 0, lift), W(-1.2f, 1.9f, lift), W(-0.7f, 0, lift + 0.05f), W(-1.2f, -1.9f, lift));
        Gradient(c, wing, st.Armor.Shade(1.2f), st.Armor.Shade(0.7f), W(-1, -2, lift), W(-1, 2, lift));
        using var o = Outline();
        c.DrawPath(wing, o);
        Limb(c, W(-1.1f, 0, lift + 0.05f), W(1.7f, 0, lift + 0.05f), 3.2f, st.Armor.Shade(0.9f));
        // The engine flame flickers between 2.2 and 2.8 with odd and even frames.
        Glow(c, W(-1.3f, 0, lift + 0.05f), 2.2f + (frame % 2) * 0.6f, Palette.Fire, 220);
        Glow(c, W(-0.9f, 1.6f, lift), 0.8f, Palette.RedRibbon, 220);
        Glow(c, W(-0.9f, -1.6f, lift), 0.8f, Palette.Malachite, 220);
        if (pose == UnitPose.Attack)
        {
            using var bomb = Fill(SKColor.Parse("#2B313A"));
            // The bomb falls with the frame number: its height is 0.05, -0.07 and -0.19 on frames
            // 0, 1 and 2, so each attack frame shows it lower under the plane.
            var b = W(0, 0, lift - 0.25f - frame * 0.12f);
            c.DrawOval(new SKRect(b.X - 2, b.Y - 3, b.X + 2, b.Y + 3), bomb);
        }
        // The band has no influence on the plane's look.
        _ = band;
    }

    private static void Droid(SKCanvas c, Style st, int band, int facing, UnitPose pose, int frame)
    {
        // Turns the facing index back into degrees, so facing 5 becomes 225, to share the
        // projection with the other figures.
        var (f, side, away) = Facing(facing * 360f / Facings);
        // Odd frames lift the body by 1 in every pose; thrust, arm and eye follow it, the shadow
        // does not.
        float bob = (frame % 2) * -1f;
        using var shadow = Blurred(new SKColor(0, 0, 0, 100), 1.5f);
        c.DrawOval(new SKRect(-7, -2.5f, 7, 2.5f), shadow);
        using var thrust = Blurred(Palette.Aqua.WithAlpha(150), 2);
        c.DrawOval(new SKRect(-4, -5 + bob, 4, -1 + bob), thrust);
        var body = new SKPoint(0, -12 + bob);
        // The tool's point is 8 ahead of the body and 3 to the side; arm, glow and sparks all end
        // or start here.
        var tool = body + new SKPoint(f.X * 8 + side.X * 3, f.Y * 8 + 3);
        void Arm()
        {
            Limb(c, body + new SKPoint(side.X * 3, side.Y * 3 + 2), tool, 1.8f, SKColor.Parse("#7E8A96"));
            if (pose == UnitPose.Attack)
            {
                Glow(c, tool, frame % 2 == 0 ? 2.4f : 1.4f, Palette.ParisDaisy, 240);
                using var sp = Stroke(Palette.ParisDaisy, 0.7f);
                for (int i = 0; i < 3; i++)
                {
                    // Three sparks 2.1 radians apart, about a third of a turn, which rotate by 1
                    // radian per frame; the added 2 in y makes them fall downwards.
                    float a = i * 2.1f + frame;
                    c.DrawLine(tool, tool + new SKPoint(MathF.Cos(a) * 4, MathF.Sin(a) * 3 + 2), sp);
                }
            }
        }
        // From behind, the arm is on the far side and goes under the body; from the front it is
        // painted last, over it.
        if (away) Arm();
        Ellipse(c, body, 6.5f, 6, st.Armor);
        using var bandPaint = Stroke(Palette.Warning, 1.6f);
        // Sweeps the lower half of the oval, so the stripe looks wrapped around the front of a
        // round body.
        c.DrawArc(new SKRect(body.X - 6.5f, body.Y - 2, body.X + 6.5f, body.Y + 4), 0, 180, false, bandPaint);
        if (!away)
        {
            var eye = body + new SKPoint(f.X * 3, f.Y * 3 - 1.5f);
            Glow(c, eye, 1.5f, Palette.Aqua, 230);
        }
        if (band >= 1) Glow(c, body + new SKPoint(0, -6.5f), 0.9f, Palette.Light(band), 200);
        if (!away) Arm();
    }
}
