using SkiaSharp;

namespace Orvalith.Content.Art;

/// <summary>
/// The separately drawn parts of a character, bottom to top as the client stacks their layers: the kind's own
/// weapon when it is behind the body, the body, the armour masks, and the own weapon in front.
/// </summary>
internal enum UnitPart { WeaponBack, Body, Armor, ArmorPattern, ArmorTrim, ArmorGlow, WeaponFront }

/// <summary>
/// Paints one part of a character out of the painter's single drawing order. Elements of the chosen part draw
/// normally; elements of a lower part that come later (in front) cut their shape out of what is already drawn,
/// so a mask never covers the head or the belt in front of it; elements of higher parts are left out, their own
/// layer covers this one. Without a chosen part the undressed figure draws as one picture: everything but the
/// armour masks.
/// </summary>
internal sealed class PartPass
{
    public static readonly PartPass All = new(null);

    private static readonly SKPaint Eraser = new() { BlendMode = SKBlendMode.DstOut };

    public PartPass(UnitPart? only) => Only = only;

    public UnitPart? Only { get; }

    /// <summary>Where the hand was while the pass ran (sprite pixels from the pivot), if the painter set one.</summary>
    public (SKPoint Point, bool Behind)? Hand { get; set; }

    public bool Draws(UnitPart part) => Only is { } only ? only == part : !IsArmor(part);

    private static bool IsArmor(UnitPart part) => part is UnitPart.Armor or UnitPart.ArmorPattern or UnitPart.ArmorTrim or UnitPart.ArmorGlow;

    public Scope Part(SKCanvas c, UnitPart part)
    {
        if (Only is not { } only)
        {
            if (!IsArmor(part)) return new Scope(c, c.Save());
            int skip = c.Save();
            c.ClipRect(SKRect.Empty);
            return new Scope(c, skip);
        }
        if (only == part)
            return new Scope(c, c.Save());
        if (part < only)
            return new Scope(c, c.SaveLayer(Eraser));
        int n = c.Save();
        c.ClipRect(SKRect.Empty);
        return new Scope(c, n);
    }

    public readonly struct Scope(SKCanvas canvas, int count) : IDisposable
    {
        public void Dispose() => canvas.RestoreToCount(count);
    }
}
