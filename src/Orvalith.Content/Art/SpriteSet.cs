using Orvalith.Data.Assets;
using SkiaSharp;

namespace Orvalith.Content.Art;

/// <summary>A sprite to paint: its size and pivot in scale-1 pixels and the code that paints it around the pivot.</summary>
internal sealed record SpriteSpec(string Name, int W, int H, float PivotX, float PivotY, Action<SKCanvas> Paint);

/// <summary>Packed and painted sprites: the rectangles, the sheet descriptions and the PNG bytes per entry.</summary>
internal sealed record PaintedSheets(List<TemplateSprite> Sprites, List<SpriteSheet> Sheets, List<(string Path, byte[] Png)> Files);

/// <summary>
/// Collects sprites, packs them into pages row by row in the order they were added (so the layout is
/// the same on every build) and paints every page at each scale from the same drawing code.
/// </summary>
internal sealed class SpriteSet
{
    public const int MaxPage = 2048; // scale-1 pixels; the double page is 4096
    private const int Gap = 2;

    private readonly List<SpriteSpec> _specs = new();

    public int Count => _specs.Count;
    public IReadOnlyList<SpriteSpec> Specs => _specs;

    public int Add(SpriteSpec spec)
    {
        if (spec.W <= 0 || spec.H <= 0 || spec.W > MaxPage || spec.H > MaxPage)
            throw new ArgumentException($"sprite '{spec.Name}' has an impossible size {spec.W}x{spec.H}");
        _specs.Add(spec);
        return _specs.Count - 1;
    }

    public int Add(string name, int w, int h, float px, float py, Action<SKCanvas> paint) =>
        Add(new SpriteSpec(name, w, h, px, py, paint));

    private int _blank = -1;

    /// <summary>A one-pixel transparent sprite, shared by every frame of a layer that shows nothing there.</summary>
    public int Blank() => _blank >= 0 ? _blank : _blank = Add("blank", 1, 1, 0, 0, _ => { });

    /// <summary>
    /// Adds the sprite trimmed to the pixels the painter really covers (with a pixel to spare), so that layers
    /// which cover a small part of a large frame (armour masks, held weapons) cost little sheet space; a frame
    /// the painter leaves empty becomes the shared blank sprite.
    /// </summary>
    public int AddCropped(string name, int w, int h, float px, float py, Action<SKCanvas> paint)
    {
        var b = Measure(w, h, px, py, paint, 0);
        if (b.IsEmpty) return Blank();
        int x0 = Math.Max(0, (int)MathF.Floor(b.Left + px) - 1), y0 = Math.Max(0, (int)MathF.Floor(b.Top + py) - 1);
        int x1 = Math.Min(w, (int)MathF.Ceiling(b.Right + px) + 1), y1 = Math.Min(h, (int)MathF.Ceiling(b.Bottom + py) + 1);
        return Add(name, x1 - x0, y1 - y0, px - x0, py - y0, paint);
    }

    /// <summary>The box (around the pivot) where the painter leaves pixels more opaque than <paramref name="alphaOver"/>.</summary>
    public static SKRect Measure(int w, int h, float px, float py, Action<SKCanvas> paint, byte alphaOver = 24)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Translate(px, py);
            paint(c);
        }
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        var pixels = bmp.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (pixels[(y * w + x) * 4 + 3] > alphaOver)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    if (y > y1) y1 = y;
                }
        return x1 < 0 ? SKRect.Empty : new SKRect(x0 - px, y0 - py, x1 + 1 - px, y1 + 1 - py);
    }

    public PaintedSheets Paint(string prefix, IReadOnlyList<int> scales)
    {
        var sprites = new List<TemplateSprite>(_specs.Count);
        var pageSizes = new List<(int W, int H)>();
        int page = 0, x = 0, y = 0, rowH = 0, pageW = 0;
        foreach (var s in _specs)
        {
            if (x > 0 && x + s.W > MaxPage) { y += rowH + Gap; x = 0; rowH = 0; }
            if (y > 0 && y + s.H > MaxPage)
            {
                pageSizes.Add((pageW, y - Gap));
                page++; x = 0; y = 0; rowH = 0; pageW = 0;
            }
            sprites.Add(new TemplateSprite
            {
                name = s.Name, page = page, x = x, y = y, w = s.W, h = s.H, pivotX = s.PivotX, pivotY = s.PivotY,
            });
            x += s.W + Gap;
            pageW = Math.Max(pageW, x - Gap);
            rowH = Math.Max(rowH, s.H);
        }
        if (_specs.Count > 0) pageSizes.Add((pageW, y + rowH));

        // Pages and scales are painted side by side; the lists keep page-then-scale order.
        var combos = new List<(int Page, int Scale, string Path)>();
        for (int p = 0; p < pageSizes.Count; p++)
            foreach (int scale in scales)
                combos.Add((p, scale, $"{prefix}{(pageSizes.Count > 1 ? "-" + p : "")}{(scale == 1 ? "" : "@" + scale + "x")}.png"));
        var pngs = new byte[combos.Count][];
        Parallel.For(0, combos.Count, i =>
        {
            var (p, scale, _) = combos[i];
            pngs[i] = RenderPage(p, scale, pageSizes[p].W * scale, pageSizes[p].H * scale, sprites);
        });
        var sheets = new List<SpriteSheet>();
        var files = new List<(string, byte[])>();
        for (int i = 0; i < combos.Count; i++)
        {
            var (p, scale, path) = combos[i];
            files.Add((path, pngs[i]));
            sheets.Add(new SpriteSheet { page = p, scale = scale, path = path, width = pageSizes[p].W * scale, height = pageSizes[p].H * scale });
        }
        return new PaintedSheets(sprites, sheets, files);
    }

    private byte[] RenderPage(int page, int scale, int w, int h, List<TemplateSprite> rects)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {w}x{h} surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        for (int i = 0; i < _specs.Count; i++)
        {
            var r = rects[i];
            if (r.page != page) continue;
            canvas.Save();
            canvas.ClipRect(new SKRect(r.x * scale, r.y * scale, (r.x + r.w) * scale, (r.y + r.h) * scale));
            canvas.Translate((r.x + r.pivotX) * scale, (r.y + r.pivotY) * scale);
            canvas.Scale(scale);
            _specs[i].Paint(canvas);
            canvas.Restore();
        }
        return EncodePng(surface);
    }

    public static byte[] EncodePng(SKSurface surface) => EncodePng(surface, 6);

    /// <summary>Encodes with a zlib level (1 fast … 9 small); bundles use 6, contact sheets 1.</summary>
    public static byte[] EncodePng(SKSurface surface, int zlibLevel)
    {
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels() ?? throw new InvalidOperationException("surface pixels are not readable");
        using var data = pixmap.Encode(new SKPngEncoderOptions(zlibLevel <= 2 ? SKPngEncoderFilterFlags.Sub : SKPngEncoderFilterFlags.AllFilters, zlibLevel))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();


    }

    /// <summary>Paints one picture on its own at a scale (thumbnails, icons).</summary>
    public static byte[] PaintSingle(int w, int h, int scale, Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(w * scale, h * scale, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {w}x{h} surface");
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(scale);
        paint(surface.Canvas);
        return EncodePng(surface);
    }
}
