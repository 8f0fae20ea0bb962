using System.Numerics;

namespace Orvalith.Engine;

/// <summary>Widths of a picture's fixed edges for nine-slice drawing, in texture pixels.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// A region of a texture with a pivot and a pixel density. Pivot (0,0) is the region's top-left, (1,1) its
/// bottom-right; world size is pixels / <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f, SliceBorder border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        if (Region.X < 0 || Region.Y < 0 || Region.Right > texture.Width + 0.001f || Region.Bottom > texture.Height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(region), $"Sprite region {Region} lies outside texture {texture}.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be above 0.");
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Region { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public SliceBorder Border { get; }
    public string Name { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>Texture coordinates (0..1, v down) of the region.</summary>
    public Rect UvRect => Texture.Width == 0 || Texture.Height == 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);

    public override string ToString() => $"Sprite {Name} {Region}";
}
