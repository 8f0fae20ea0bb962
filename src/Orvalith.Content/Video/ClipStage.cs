/*
 * Places painted pictures on a frame-sized stage. Each drawing method looks its kind up by short
 * code and draws nothing when there is none; most then fetch a picture through Picture, which
 * paints it on first use, and hand it to Draw, which scales it and sets its anchor on the point
 * given by At. Zoom and Centre apply at the moment of drawing, so set them first. Nothing is
 * sorted by depth: what is drawn later covers what came before, and the caller chooses the order.
 */
using Orvalith.Content.Art;
using SkiaSharp;

namespace Orvalith.Content.Video;

/// <summary>
/// Draws the tutorial's shots from the game's own pictures: the painters' buildings, units, icons and ground
/// tiles, each painted once and then placed on an isometric stage centred in the frame.
/// </summary>
public sealed class ClipStage : IDisposable
{
    /// <summary>
    /// PX and PY are the anchor inside the picture, in its own pixels. A key must name everything
    /// its painting depends on, or a picture painted for other values comes back. The dictionary
    /// has no lock, so one stage must not be drawn from several threads at once.
    /// </summary>
    private readonly Dictionary<string, (SKImage Image, float PX, float PY)?> _pictures = new(StringComparer.Ordinal);
    private readonly Func<string, ArtKind?> _kind;
    /// <summary>
    /// Whole-frame images of the field; each new radius, zoom or centre adds one, kept until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<string, SKImage> _grounds = new(StringComparer.Ordinal);

    public ClipStage(int width, int height, Func<string, ArtKind?> kind)
    {
        Width = width;
        Height = height;
        _kind = kind;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Scale of the stage against the pictures' own size.</summary>
    public float Zoom { get; set; } = 0.6f;

    /// <summary>The screen point of the grid cell at the stage's centre.</summary>
    public SKPoint Centre { get; set; }

    /// <summary>
    /// Lets a caller find out beforehand about a kind that the drawing methods would skip without a
    /// word.
    /// </summary>
    public bool Has(string shortCode) => _kind(shortCode) != null;

    /// <summary>Where a ground point (in cells from the stage's centre) appears on the frame.</summary>
    public SKPoint At(float x, float z)
    {
        var p = Iso.P(x, 0, z);
        return new SKPoint(Centre.X + p.X * Zoom, Centre.Y + p.Y * Zoom);
    }

    /// <summary>The grass field of the given radius around the centre, painted once per placement.</summary>
    public void Ground(SKCanvas c, int radius)
    {
        // The placement is baked into the image, so zoom and centre belong to the key.
        string key = $"ground:{radius}:{Zoom}:{Centre.X}:{Centre.Y}";
        if (!_grounds.TryGetValue(key, out var image))
        {
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.Transparent);
            PaintGround(surface.Canvas, radius);
            image = surface.Snapshot();
            _grounds[key] = image;
        }
        c.DrawImage(image, 0, 0);
    }

    private void PaintGround(SKCanvas c, int radius)
    {
        var tile = Picture("tile:grass", 72, 40, 36, 20, cv => GroundPainter.Tile(cv, "grass0"));
        var tile2 = Picture("tile:grass1", 72, 40, 36, 20, cv => GroundPainter.Tile(cv, "grass1"));
        // Walks the diagonals where x + z = s, from the highest to the lowest, so tiles with a
        // lower sum are painted over their neighbours. For radius 1 and s = 1, x = -1 would need z
        // = 2 and is skipped, leaving (0, 1) and (1, 0).
        for (int s = 2 * radius; s >= -2 * radius; s--)
            for (int x = -radius; x <= radius; x++)
            {
                int z = s - x;
                if (z < -radius || z > radius) continue;
                // The test holds exactly when x + z is a multiple of 4, also for negative cells:
                // (1, 3) gives 16 & 3 = 0 and takes the second tile, (1, 0) gives 7 & 3 = 3 and
                // takes the first.
                var pic = ((x * 7 + z * 3) & 3) == 0 ? tile2 : tile;
                if (pic is { } p) Draw(c, p, At(x, z), 1f);
            }
    }

    /// <summary>
    /// The look decides which painters run. A defense gets platform and head in one picture with a
    /// fixed facing; use Turret for one that turns or fires. The wall key leaves out the short code
    /// because its painting depends on the level alone. Alpha is applied when drawing, so a fade
    /// reuses one picture.
    /// </summary>
    public void Building(SKCanvas c, string shortCode, float x, float z, int level = 1, float alpha = 1f)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        string look = Looks.Of(k);
        (SKImage, float, float)? pic = look switch
        {
            Looks.Defense => Picture($"def:{shortCode}:{level}", BuildingPainter.Frame(k, 30), cv => { DefensePainter.Platform(cv, k, level); DefensePainter.Head(cv, k, 0, 14, false); }),
            Looks.Wall => Picture($"wall:{level}", BuildingPainter.WallFrame(), cv => BuildingPainter.WallBody(cv, level)),
            _ => Picture($"bld:{shortCode}:{level}", BuildingPainter.Frame(k), cv =>
            {
                BuildingPainter.Body(cv, k, level);
                // Storages are shown at fill step 3 here; Storage draws the other steps.
                if (k.storage) BuildingPainter.FillState(cv, k, 0, 3);
            }),
        };
        if (pic is { } p) Draw(c, p, At(x, z), alpha);
    }

    /// <summary>A storage with its fill shown at one of its steps.</summary>
    public void Storage(SKCanvas c, string shortCode, float x, float z, int step)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        // The body is painted at level 2 every time, so the key needs no level.
        if (Picture($"fill:{shortCode}:{step}", BuildingPainter.Frame(k), cv => { BuildingPainter.Body(cv, k, 2); BuildingPainter.FillState(cv, k, 0, step); }) is { } p)
            Draw(c, p, At(x, z), 1f);
    }

    public void Scaffold(SKCanvas c, string shortCode, float x, float z, int frame)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        // The scaffold repeats after four frames: frame 5 reuses the picture of frame 1.
        if (Picture($"scaf:{shortCode}:{frame % 4}", BuildingPainter.Frame(k), cv => BuildingPainter.Scaffold(cv, k, frame % 4)) is { } p)
            Draw(c, p, At(x, z), 1f);
    }

    public void Rubble(SKCanvas c, string shortCode, float x, float z)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        if (Picture($"rubble:{shortCode}", BuildingPainter.Frame(k), cv => BuildingPainter.Rubble(cv, k)) is { } p)
            Draw(c, p, At(x, z), 1f);
    }

    /// <summary>
    /// Platform and head are cached apart, so turning or firing paints a new head only. Both use
    /// the same frame and so the same anchor, which keeps them aligned; the platform goes first to
    /// lie underneath.
    /// </summary>
    public void Turret(SKCanvas c, string shortCode, float x, float z, int facing, bool firing)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        if (Picture($"plat:{shortCode}", BuildingPainter.Frame(k, 30), cv => DefensePainter.Platform(cv, k, 1)) is { } p)
            Draw(c, p, At(x, z), 1f);
        if (Picture($"head:{shortCode}:{facing}:{firing}", BuildingPainter.Frame(k, 30), cv => DefensePainter.Head(cv, k, 0, facing, firing)) is { } h)
            Draw(c, h, At(x, z), 1f);
    }

    public enum Pose { Idle, Walk, Attack }

    /// <summary>A unit standing at a ground point, facing one of 8 directions, at a frame of its pose.</summary>
    public void Unit(SKCanvas c, string shortCode, float x, float z, int facing, Pose pose, int frame, float scale = 1f)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        var unitPose = pose switch { Pose.Walk => UnitPose.Walk, Pose.Attack => UnitPose.Attack, _ => UnitPose.Idle };
        int frames = pose switch { Pose.Walk => 4, Pose.Attack => 3, _ => 2 };
        // Wraps negative numbers too: walk frame -1 becomes (-1 + 4) % 4 = 3. Callers can pass a
        // running counter, and the cache stays at 8 * (4 + 3 + 2) = 72 pictures for a unit.
        int f = ((frame % frames) + frames) % frames;
        int face = ((facing % 8) + 8) % 8;
        if (Picture($"unit:{shortCode}:{face}:{pose}:{f}", UnitPainter.Frame(k), cv => UnitPainter.Paint(cv, k, 0, face, unitPose, f)) is { } p)
            Draw(c, p, At(x, z), 1f, scale);
    }

    /// <summary>The facing (0..7) of a walk from one ground point to another.</summary>
    public static int Facing(float dx, float dz)
    {
        // 0 looks towards +z, 2 towards +x (clockwise), as the game's directions do.
        double angle = Math.Atan2(dx, dz) * 180 / Math.PI;
        // Shifts the angle into 0 to 360 and rounds to the nearest 45 degrees. A move of (-1, 0)
        // is -90, then 270, then facing 6; 350 degrees rounds to 8, which the last remainder turns
        // into 0.
        return (int)Math.Round((angle + 360) % 360 / 45) % 8;
    }

    /// <summary>
    /// Takes a point of the frame, not a grid cell, and ignores Zoom. It is painted anew on each
    /// call, and Save and Restore keep the shift from moving later drawings.
    /// </summary>
    public void Spell(SKCanvas c, string shortCode, SKPoint at, float size)
    {
        var k = _kind(shortCode);
        if (k == null) return;
        c.Save();
        c.Translate(at);
        SpellPainter.Capsule(c, k, size);
        c.Restore();
    }

    private (SKImage, float, float)? Picture(string key, (int W, int H, float PX, float PY) frame, Action<SKCanvas> paint) =>
        Picture(key, frame.W, frame.H, frame.PX, frame.PY, paint);

    /// <summary>
    /// On a hit the size and the paint callback are ignored. On a miss the origin is moved to the
    /// anchor, so painters draw around their ground point and may use negative coordinates.
    /// </summary>
    private (SKImage, float, float)? Picture(string key, int w, int h, float px, float py, Action<SKCanvas> paint)
    {
        if (_pictures.TryGetValue(key, out var cached)) return cached;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Translate(px, py);
        paint(surface.Canvas);
        var made = ((SKImage, float, float)?)(surface.Snapshot(), px, py);
        _pictures[key] = made;
        return made;
    }

    private void Draw(SKCanvas c, (SKImage Image, float PX, float PY) p, SKPoint at, float alpha, float scale = 1f)
    {
        float z = Zoom * scale;
        // Puts the anchor, not the corner, on the point. At zoom 0.6, a 72 by 40 tile anchored at
        // (36, 20) and placed at (100, 100) starts at (78.4, 88) and measures 43.2 by 24.
        var dest = SKRect.Create(at.X - p.PX * z, at.Y - p.PY * z, p.Image.Width * z, p.Image.Height * z);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
        c.DrawImage(p.Image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>
    /// The stage owns its cached images. Clearing the dictionaries keeps a disposed image from
    /// being found again and makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _pictures.Values)
            p?.Image.Dispose();
        _pictures.Clear();
        foreach (var g in _grounds.Values)
            g.Dispose();
        _grounds.Clear();
    }
}
