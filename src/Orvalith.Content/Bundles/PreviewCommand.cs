/*
 * Renders a fixed scene from built bundles to a PNG. Run reads the arguments and turns expected
 * failures into exit codes; Render does the drawing. Render paints the ground tiles, then the
 * ground patches, then the items from far to near, and this order is what makes overlaps look
 * right. Bundles and decoded sheets are opened on first use, shared by the items that need them,
 * and released together at the end.
 */
using Orvalith.Data.Assets;
using SkiaSharp;

namespace Orvalith.Content.Bundles;

/// <summary>
/// The content tool's "preview" command: draws a small base from built bundles exactly as the format
/// says a client should (anchors, pivots, layer order, flipbook choice), to check the art in place.
/// <c>preview BUNDLES OUT.png [--scale 1|2]</c>
/// </summary>
public static class PreviewCommand
{
    /// <summary>
    /// X and Z are the corner of the footprint with the lowest coordinates, in grid cells; Render
    /// adds half the template's grid size to find the middle.
    /// </summary>
    private sealed record Placed(string Bundle, float X, float Z, int Level, string State, string ItemState, int Fill, float Angle, float Time);

    /// <summary>
    /// The order here decides the drawing order only for ground patches and for items at equal
    /// depth, since the items are sorted later.
    /// </summary>
    private static readonly Placed[] Scene =
    {
        new("commandcenter", 6, 6, 6, "IDLE", "default", 0, 0, 0),
        new("laserturret", 1, 10, 5, "ATTACK", "default", 0, 200, 0.1f),
        new("plasmamortar", 11, 1, 2, "IDLE", "default", 0, 300, 0),
        new("railcannon", 11, 11.5f, 8, "IDLE", "default", 0, 225, 0),
        new("goldstorage", 1, 5, 5, "IDLE", "default", 70, 0, 0),
        new("gasstorage", 1, 1, 2, "IDLE", "default", 40, 0, 0),
        new("goldminer", 6, 1, 7, "IDLE", "default", 0, 0, 0.3f),
        new("soldierbarracks", 6, 11, 3, "IDLE", "upgrading", 0, 0, 0.2f),
        new("landmine", 10, 7, 1, "IDLE", "default", 0, 0, 0),
        new("marine", 4.5f, 4.2f, 1, "WALK", "default", 0, 45, 0.2f),
        new("marine", 5.1f, 3.8f, 1, "ATTACK", "default", 0, 90, 0.1f),
        new("heavymech", 10.5f, 5.5f, 3, "WALK", "default", 0, 270, 0.3f),
        new("droid", 9.3f, 10.3f, 1, "ATTACK", "default", 0, 315, 0.1f),
        new("gunship", 3.5f, 13.5f, 1, "IDLE", "default", 0, 135, 0),
        new("wall", 0, 14, 1, "IDLE", "default", 0, 0, 0),
        new("wall", 1, 14, 2, "IDLE", "default", 0, 0, 0),
        new("wall", 2, 14, 4, "IDLE", "default", 0, 0, 0),
        new("wall", 3, 14, 7, "IDLE", "default", 0, 0, 0),
        new("wall", 4, 14, 10, "IDLE", "default", 0, 0, 0),
        new("wall", 14, 0, 3, "IDLE", "default", 0, 0, 0),
        new("wall", 14, 1, 3, "DESTROYED", "default", 0, 0, 0),
        new("wall", 14, 2, 3, "IDLE", "default", 0, 0, 0),
        new("teslatower", 11, 8, 4, "ATTACK", "default", 0, 250, 0.06f),
    };

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: preview BUNDLES OUT.png [--scale 1|2]");
            return 2;
        }
        // The option counts only as the third and fourth argument; another position or another
        // value, such as 3, falls back to scale 1.
        int scale = args.Length >= 4 && args[2] == "--scale" && args[3] == "2" ? 2 : 1;
        try
        {
            // Render finishes before the file is opened for writing, so a failed render leaves an
            // existing picture as it was.
            File.WriteAllBytes(args[1], Render(args[0], scale));
            Console.WriteLine($"preview: {args[1]}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException)
        {
            Console.Error.WriteLine("preview: " + e.Message);
            return 1;
        }
    }

    public static byte[] Render(string bundleDir, int scale)
    {
        const int cells = 15;
        int w = cells * 64 + 160, h = cells * 32 + 260;
        using var surface = SKSurface.Create(new SKImageInfo(w * scale, h * scale, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColor.Parse("#0C273F"));
        // From here on, positions are in scale 1 units and the canvas enlarges them; only source
        // rectangles inside a sheet must be multiplied by scale.
        c.Scale(scale);
        var origin = new SKPoint(w / 2f, h - 60);
        // Turns grid cells into screen points: x goes right and up, z left and up. The canvas is
        // 1120×740, so the origin is (560, 680), and Screen(1, 10) gives 560 - 9 × 32 = 272 and
        // 680 - 11 × 16 = 504.
        SKPoint Screen(float x, float z) => new(origin.X + (x - z) * 32, origin.Y - (x + z) * 16);

        var images = new Dictionary<string, SKBitmap>();
        var bundles = new Dictionary<string, AssetBundle>();
        try
        {
            // An opened bundle stays open until the finally block, because Image reads sheets from
            // it later.
            AssetBundle Bundle(string name) => bundles.TryGetValue(name, out var b) ? b : bundles[name] = AssetBundle.Open(Path.Combine(bundleDir, name + BundleNames.FileExtension));
            SKBitmap Image(AssetBundle b, string path)
            {
                // Sheet paths can repeat between bundles, so the bundle name is part of the key.
                string key = b.Manifest.name + "/" + path;
                if (!images.TryGetValue(key, out var img))
                    images[key] = img = SKBitmap.Decode(b.Read(path)) ?? throw new InvalidDataException($"cannot decode {key}");
                return img;
            }
            void Draw(AssetBundle b, ItemTemplate t, int spriteIndex, SKPoint anchor)
            {
                // A negative index stands for no sprite, as for a template without a ground patch.
                if (spriteIndex < 0) return;
                var s = t.sprites[spriteIndex];
                var sheet = t.Sheet(s.page, scale) ?? throw new InvalidDataException($"{t.shortCode} has no sheet at scale {scale}");
                var img = Image(b, sheet.path);
                var src = new SKRect(s.x * scale, s.y * scale, (s.x + s.w) * scale, (s.y + s.h) * scale);
                // Places the sprite so that its pivot lands on the anchor, in unscaled units,
                // unlike src above.
                var dst = new SKRect(anchor.X - s.pivotX, anchor.Y - s.pivotY, anchor.X - s.pivotX + s.w, anchor.Y - s.pivotY + s.h);
                c.DrawBitmap(img, src, dst);
            }

            // Ground tiles from the ground atlas.
            var ground = Bundle("ground");
            var atlas = ground.ReadAtlas("ground");
            string[] tiles = { "tile-grass0", "tile-grass1", "tile-grass2" };
            // Both loops count down, so far tiles are painted first and nearer ones cover their
            // edges.
            for (int x = cells - 1; x >= 0; x--)
                for (int z = cells - 1; z >= 0; z--)
                {
                    var s = atlas.sprites[atlas.SpriteIndex(tiles[(x * 7 + z * 3) % 3])];
                    var img = Image(ground, atlas.Sheet(s.page, scale)!.path);
                    var p = Screen(x + 0.5f, z + 0.5f);
                    c.DrawBitmap(img, new SKRect(s.x * scale, s.y * scale, (s.x + s.w) * scale, (s.y + s.h) * scale),
                        new SKRect(p.X - s.pivotX, p.Y - s.pivotY, p.X - s.pivotX + s.w, p.Y - s.pivotY + s.h));
                }

            var placed = Scene.Select(p => (p, b: Bundle(p.Bundle))).Select(x => (x.p, x.b, t: x.b.ReadTemplate())).ToList();
            // Patches get a pass of their own, so that one item's patch cannot cover a neighbour
            // that is already drawn.
            foreach (var (p, b, t) in placed)
                Draw(b, t, t.groundPatch, Screen(p.X + t.gridSizeX / 2f, p.Z + t.gridSizeZ / 2f));
            // Far items first: larger x + z is further up the screen.
            foreach (var (p, b, t) in placed.OrderByDescending(x => x.p.X + x.t.gridSizeX / 2f + x.p.Z + x.t.gridSizeZ / 2f))
            {
                var anchor = Screen(p.X + t.gridSizeX / 2f, p.Z + t.gridSizeZ / 2f);
                // Lower offsets are painted first and end up underneath; layers with equal offsets
                // keep the template's order.
                foreach (var layer in t.layers.OrderBy(l => l.sortingOffset))
                {
                    // Armour masks show only when a material colours them; the preview's figures wear none.
                    if (t.equipment?.armorLayers.Contains(layer.name) == true) continue;
                    // The layer picks its flipbook from state, item state, level and fill; null
                    // means it shows nothing in this situation.
                    var book = layer.Select(p.State, p.ItemState, p.Level, p.Fill);
                    if (book == null) continue;
                    int sprite = book.SpriteAt(book.FacingFor(p.Angle), book.FrameNumberAt(p.Time));
                    Draw(b, t, sprite, anchor + new SKPoint(layer.offsetX, layer.offsetY));
                }
                // Drawn after the item's own layers, so it lies over them, but items nearer to the
                // viewer still cover it.
                if (t.rangeRing != null && p.State == "ATTACK") Draw(b, t, t.rangeRing.sprite, anchor);
            }
            return Art.SpriteSet.EncodePng(surface);
        }
        finally
        {
            foreach (var i in images.Values) i.Dispose();
            foreach (var b in bundles.Values) b.Dispose();
        }
    }
}
