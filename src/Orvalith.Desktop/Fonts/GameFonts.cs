using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;

namespace Orvalith.Desktop.Fonts;

/// <summary>
/// The game's two typefaces (regular and bold), rasterised on demand by FontStashSharp. The TrueType
/// files come from a font package restored by NuGet and copied beside the program at build time.
/// </summary>
public sealed class GameFonts : IDisposable
{
    /// <summary>Where the build puts the font package's assembly, relative to the program.</summary>
    public const string PackageFile = "fonts/Avalonia.Fonts.Inter.dll";

    public const string RegularPath = "/Assets/Inter-Regular.ttf";
    public const string BoldPath = "/Assets/Inter-Bold.ttf";

    private readonly Dictionary<int, SpriteFontBase> _regular = new();
    private readonly Dictionary<int, SpriteFontBase> _bold = new();

    /// <summary>Side of the glyph atlas texture; big enough that a screen's sizes and weights share one page.</summary>
    public const int AtlasSize = 2048;

    /// <param name="device">When given, both weights share one atlas texture made on it.</param>
    public GameFonts(byte[] regularTtf, byte[] boldTtf, GraphicsDevice? device = null)
    {
        var settings = new FontSystemSettings
        {
            // Big pages mean fewer texture switches when a screen shows many sizes at once.
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            FontResolutionFactor = 1,
            KernelWidth = 0,
            KernelHeight = 0,
        };
        Regular = new FontSystem(settings);
        Regular.AddFont(regularTtf);
        Bold = new FontSystem(settings);
        Bold.AddFont(boldTtf);
        if (device != null)
        {
            // Both weights pack their glyphs into one atlas texture, so a line of bold text between regular
            // ones does not split the renderer's batch (each split is a draw call, dear on software GL).
            _sharedAtlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
            var atlas = new FontAtlas(AtlasSize, AtlasSize, 256, _sharedAtlas);
            Regular.SetFontAtlas(atlas);
            Bold.SetFontAtlas(atlas);
        }
    }

    private readonly Texture2D? _sharedAtlas;

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }

    /// <summary>Loads the fonts from the package file next to the program.</summary>
    public static GameFonts LoadInstalled(GraphicsDevice? device = null, string? baseDirectory = null)
    {
        string path = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, PackageFile);
        if (!File.Exists(path))
            throw new FileNotFoundException($"the game's font file is missing: {path} (rebuild Orvalith.Desktop)", path);
        var entries = FontResourceReader.ReadAll(path);
        return new GameFonts(Get(entries, RegularPath, path), Get(entries, BoldPath, path), device);
    }

    private static byte[] Get(IReadOnlyDictionary<string, byte[]> entries, string key, string source) =>
        entries.TryGetValue(key, out var bytes) && bytes.Length > 0
            ? bytes
            : throw new InvalidDataException($"{source} does not contain {key}");

    /// <summary>A font at a pixel size; sizes are rounded so a tween of font size does not fill the atlas.</summary>
    public SpriteFontBase Get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, 256);
        var cache = bold ? _bold : _regular;
        if (!cache.TryGetValue(size, out var font))
        {
            font = (bold ? Bold : Regular).GetFont(size);
            cache[size] = font;
        }
        return font;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        _sharedAtlas?.Dispose();
    }
}
