/*
 * Draws two kinds of PNG on Skia surfaces. Render lays out decoded pictures first, because the
 * surface needs its final height before anything can be painted, then draws them at the stored
 * positions. Overview uses a fixed grid and opens finished bundle files from a folder, leaving an
 * empty frame where a bundle file is missing. Both write their text through PixelFont, and Render
 * puts Checker behind the pictures so that transparent areas can be seen.
 */
using Orvalith.Data.Assets;
using SkiaSharp;

namespace Orvalith.Content.Bundles;

/// <summary>
/// Contact sheets for looking at the art: every page of a bundle's pictures on a checkerboard with a
/// label, and an overview of every kind's thumbnail. Labels use a built-in pixel font, so no system
/// font is needed.
/// </summary>
internal static class ContactSheet
{
    private static readonly SKColor Back = SKColor.Parse("#1B2733");

    public static byte[] Render(string title, ContactInput input)
    {
        var images = input.Pages.Select(p => (p.Label, Image: SKBitmap.Decode(p.Png) ?? throw new InvalidDataException($"cannot read {p.Label}"))).ToList();
        try
        {
            // Flow layout: pictures left to right, wrapping at a width that fits the widest one.
            int width = Math.Max(640, Math.Min(2100, images.Count == 0 ? 0 : images.Max(i => i.Image.Width) + 16));
            // Holds the top-left corner of each cell at the same index as its picture in images.
            // The label goes 2 pixels below that corner and the picture 16 below it.
            var places = new List<(float X, float Y)>();
            float x = 8, y = 28, rowH = 0;
            foreach (var (label, img) in images)
            {
                // A label character advances 4 font pixels of size 2, so 8 pixels; a long label
                // can therefore make the cell wider than its picture.
                float w = Math.Max(img.Width, label.Length * 8 + 4);
                // The test x > 8 keeps the first picture of a row in place even if it is too wide,
                // so no empty row appears. With width 640, a 300-wide cell at 8 moves x to 318; a
                // following 320-wide cell would end at 638, past 632, and wraps.
                if (x > 8 && x + w > width - 8) { x = 8; y += rowH + 8; rowH = 0; }
                places.Add((x, y));
                x += w + 10;
                rowH = Math.Max(rowH, img.Height + 16);
            }
            // The last row has not been added to y yet, so its height is added here. With no
            // pictures this gives 28 + 0 + 8 = 36, enough for the title.
            int height = (int)(y + rowH + 8);
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var c = surface.Canvas;
            c.Clear(Back);
            PixelFont.Draw(c, title, 8, 8, 3, SKColors.White);
            for (int i = 0; i < images.Count; i++)
            {
                var (label, img) = images[i];
                var (px, py) = places[i];
                PixelFont.Draw(c, label, px, py + 2, 2, SKColor.Parse("#9FC3DA"));
                Checker(c, new SKRect(px, py + 16, px + img.Width, py + 16 + img.Height));
                c.DrawBitmap(img, px, py + 16);
            }
            return Art.SpriteSet.EncodePng(surface, 1);
        }
        finally
        {
            foreach (var i in images) i.Image.Dispose();
        }
    }

    /// <summary>Every bundle's thumbnail (or first sprite) in a labelled grid.</summary>
    public static byte[] Overview(string outDir, IReadOnlyList<string> bundles)
    {
        const int cell = 150, cols = 10;
        var thumbs = new List<(string Name, SKBitmap? Image)>();
        foreach (var name in bundles)
        {
            string path = Path.Combine(outDir, name + BundleNames.FileExtension);
            SKBitmap? img = null;
            if (File.Exists(path))
            {
                using var b = AssetBundle.Open(path);
                // A bundle without a thumb asset is shown by its first sprite asset; if it has
                // neither, the image stays null and only the frame and name are drawn.
                var asset = b.Manifest.Find(ItemTemplate.ThumbAssetName) ?? b.Manifest.assets.FirstOrDefault(a => a.type == AssetTypes.Sprite);
                if (asset != null) img = SKBitmap.Decode(b.Read(asset.path));
            }
            thumbs.Add((name, img));
        }
        // Rounds up: 23 bundles give (23 + 9) / 10 = 3 rows. An empty list gives 0 rows and leaves
        // just the 30-pixel title strip.
        int rows = (thumbs.Count + cols - 1) / cols;
        using var surface = SKSurface.Create(new SKImageInfo(cols * cell, rows * cell + 30, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(Back);
        PixelFont.Draw(c, "bundles", 8, 8, 3, SKColors.White);
        for (int i = 0; i < thumbs.Count; i++)
        {
            // Index 23 falls in column 3 of row 2, so its cell starts at x = 450, y = 330.
            int x = (i % cols) * cell, y = 30 + (i / cols) * cell;
            using var frame = new SKPaint { Color = SKColor.Parse("#24384A"), IsAntialias = true };
            c.DrawRoundRect(new SKRoundRect(new SKRect(x + 3, y + 3, x + cell - 3, y + cell - 3), 6, 6), frame);
            if (thumbs[i].Image is { } img)
            {
                // Shrinks the longer side to 124 but never enlarges, because the factor is capped
                // at 1. A 248×124 picture gets 0.5 and becomes 124×62.
                float s = Math.Min(1f, 124f / Math.Max(img.Width, img.Height));
                var dst = new SKRect(0, 0, img.Width * s, img.Height * s);
                // Centres the picture in a 124-pixel band that starts 6 pixels into the cell,
                // which keeps the lower part free for the name.
                dst.Offset(x + (cell - dst.Width) / 2, y + 6 + (124 - dst.Height) / 2);
                using var paint = new SKPaint { IsAntialias = true };
                using var image = SKImage.FromBitmap(img);
                c.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
            }
            PixelFont.Draw(c, thumbs[i].Name, x + 8, y + cell - 16, 2, SKColor.Parse("#D4F6FC"));
            thumbs[i].Image?.Dispose();
        }
        return Art.SpriteSet.EncodePng(surface, 1);
    }

    private static void Checker(SKCanvas c, SKRect r)
    {
        using var a = new SKPaint { Color = SKColor.Parse("#3A4650") };
        using var b = new SKPaint { Color = SKColor.Parse("#46525C") };
        c.Save();
        c.ClipRect(r);
        c.DrawRect(r, a);
        // Odd rows start 16 pixels further right, which staggers the squares. Squares may run past
        // the right and bottom edges; the clip set above cuts them off.
        for (float y = r.Top; y < r.Bottom; y += 16)
            for (float x = r.Left + ((int)((y - r.Top) / 16) % 2) * 16; x < r.Right; x += 32)
                c.DrawRect(x, y, 16, 16, b);
        c.Restore();
    }
}

/// <summary>A 3×5 pixel font for labels (upper-case letters, digits and a few marks).</summary>
internal static class PixelFont
{
    /// <summary>
    /// A glyph is 15 characters, read row by row with three columns per row; '1' is a filled pixel.
    /// Draw indexes all 15 positions, so a shorter string would throw.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
        ['E'] = "111100110100111", ['F'] = "111100110100100", ['G'] = "011100101101011", ['H'] = "101101111101101",
        ['I'] = "111010010010111", ['J'] = "001001001101010", ['K'] = "101101110101101", ['L'] = "100100100100111",
        ['M'] = "101111111101101", ['N'] = "110101101101101", ['O'] = "010101101101010", ['P'] = "110101110100100",
        ['Q'] = "010101101110011", ['R'] = "110101110101101", ['S'] = "011100010001110", ['T'] = "111010010010010",
        ['U'] = "101101101101111", ['V'] = "101101101101010", ['W'] = "101101111111101", ['X'] = "101101010101101",
        ['Y'] = "101101010010010", ['Z'] = "111001010100111",
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "110001010100111", ['3'] = "110001010001110",
        ['4'] = "101101111001001", ['5'] = "111100110001110", ['6'] = "011100111101111", ['7'] = "111001010010010",
        ['8'] = "111101111101111", ['9'] = "111101111001110",
        ['-'] = "000000111000000", ['_'] = "000000000000111", ['.'] = "000000000000010", ['@'] = "010101111100011",
        ['/'] = "001001010100100", [' '] = "000000000000000",
    };

    /// <summary>
    /// px is the side of one font pixel, so a glyph is 3 × px wide and 5 × px high. Position 7 of a
    /// glyph is column 1, row 2. A character without a glyph draws nothing but still takes its
    /// space.
    /// </summary>
    public static void Draw(SKCanvas c, string text, float x, float y, float px, SKColor color)
    {
        using var paint = new SKPaint { Color = color };
        foreach (char ch in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int i = 0; i < 15; i++)
                    if (g[i] == '1') c.DrawRect(x + (i % 3) * px, y + (i / 3) * px, px, px, paint);
            x += 4 * px;
        }
    }
}
