/*
 * Keeps the table that ties the engine's integer texture ids to GPU textures. Both create methods
 * check their input, bring the pixels to premultiplied form and end in Register, which hands out
 * the id that Get later resolves for drawing. Id 0 stands for the white texture, which lives
 * outside the table and lasts until Dispose.
 */
using Microsoft.Xna.Framework.Graphics;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;
using XnaGraphicsDevice = Microsoft.Xna.Framework.Graphics.GraphicsDevice;
using Texture = Orvalith.Engine.Texture;

namespace Orvalith.Desktop.Rendering;

/// <summary>
/// Uploads the engine's pictures as GPU textures. Pixels are stored premultiplied, the form the
/// renderer's blend state expects, so translucent edges never show dark fringes.
/// </summary>
public sealed class MonoGameGraphicsDevice : IGraphicsDevice, IDisposable
{
    private readonly XnaGraphicsDevice _device;
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// Incremented before use, so the first id is 1 and 0 stays free for White. Ids are not handed
    /// out again after a destroy, so a stale id finds nothing rather than another picture.
    /// </summary>
    private int _nextId;

    public MonoGameGraphicsDevice(XnaGraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>A 1x1 white texture that plain coloured quads are drawn with, so they batch with nothing special.</summary>
    public Texture2D White { get; }

    public int TextureCount => _textures.Count;

    public Texture CreateTextureFromPng(ReadOnlySpan<byte> png, string name)
    {
        // Checks the eight-byte PNG signature first, because FromStream also accepts other image
        // formats.
        if (png.Length < 8 || !png[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            throw new InvalidDataException($"{name}: not a PNG file");
        Texture2D texture;
        try
        {
            using var stream = new MemoryStream(png.ToArray(), writable: false);
            texture = Texture2D.FromStream(_device, stream, Premultiply);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // Decoder errors become InvalidDataException carrying the texture's name, so callers
            // see one exception type for bad pictures; running out of memory passes through
            // unchanged.
            throw new InvalidDataException($"{name}: the PNG cannot be decoded ({e.Message})", e);
        }
        return Register(texture, name);
    }

    /// <summary>
    /// Takes straight, not premultiplied, RGBA rows. The 16384 limit also keeps width * height * 4
    /// within an int: at most 1,073,741,824.
    /// </summary>
    public Texture CreateTextureFromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new InvalidDataException($"{name}: texture size {width}x{height} is out of range");
        if (rgba.Length != width * height * 4)
            throw new InvalidDataException($"{name}: {rgba.Length} bytes given for {width}x{height} RGBA pixels ({width * height * 4} needed)");
        // Premultiplying works in place, so it runs on a copy and leaves the caller's pixels
        // alone.
        var pixels = rgba.ToArray();
        Premultiply(pixels);
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return Register(texture, name);
    }

    public void DestroyTexture(Texture texture)
    {
        // An unknown or already destroyed id is ignored, and id 0 is never in the table, so White
        // cannot be destroyed here.
        if (_textures.Remove(texture.Id, out var t)) t.Dispose();
    }

    /// <summary>The GPU texture for an engine id; the white texture for 0; null for an unknown or destroyed one.</summary>
    public Texture2D? Get(int id) => id == 0 ? White : _textures.GetValueOrDefault(id);

    private Texture Register(Texture2D texture, string name)
    {
        int id = ++_nextId;
        texture.Name = name;
        _textures[id] = texture;
        return new Texture(id, texture.Width, texture.Height, name);
    }

    /// <summary>
    /// Works in place and needs a length that is a multiple of 4. Adding 127 rounds to nearest:
    /// channel 150 at alpha 100 gives 15127 / 255 = 59, where plain division would give 58. Alpha 0
    /// turns the colour black.
    /// </summary>
    internal static void Premultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        White.Dispose();
    }
}
