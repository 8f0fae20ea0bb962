/*
 * Turns a sequence of RGBA pictures into one clip held in memory. Add compresses each frame at
 * once, either whole or as the tiles that differ from the frame before it, and Finish lays out the
 * header, an index of the frames and then their payloads. The copy of the last frame ties the
 * calls together: frames must be added in playing order, because each tile frame only makes sense
 * on top of its predecessor. Append joins separately encoded parts and takes over their last
 * picture, so adding can go on from there.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvalith.Content.Video;

/// <summary>
/// Writes clips in the game's video format (read by the engine's video player): RGB frames at a fixed rate,
/// whole pictures at key frames, only the changed 16 × 16 tiles in between. See the engine's clip reader for
/// the byte layout.
/// </summary>
public sealed class ClipEncoder
{
    public const int TileSize = 16;

    private readonly int _width;
    private readonly int _height;
    private readonly float _fps;
    /// <summary>
    /// Kind 0 is a whole picture and kind 1 a list of changed tiles; the payload is already
    /// deflated.
    /// </summary>
    private readonly List<(byte Kind, byte[] Payload)> _frames = new();
    /// <summary>
    /// The last frame added, as RGBA, against which the next tile frame is compared.
    /// </summary>
    private readonly byte[] _previous;
    private readonly int _tilesX;
    private readonly int _tilesY;
    private bool _hasPrevious;

    public ClipEncoder(int width, int height, float fps)
    {
        if (width is < 1 or > 4096 || height is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        _fps = fps;
        _previous = new byte[width * height * 4];
        // Rounds up so that a partly filled edge still gets a tile: a width of 100 gives (100 +
        // 15) / 16 = 7 columns, the last one 4 pixels wide.
        _tilesX = (width + TileSize - 1) / TileSize;
        _tilesY = (height + TileSize - 1) / TileSize;
        // Tile counts and tile numbers are stored as 16-bit values. A 4096 by 4096 clip passes the
        // size check but has 256 * 256 = 65536 tiles, one more than fits, and is refused here.
        if (_tilesX * _tilesY > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), "too many tiles for one frame");
    }

    public int FrameCount => _frames.Count;

    /// <summary>
    /// Appends the frames of another encoder of the same size; its first frame must be a key frame, so the
    /// parts can be encoded side by side and joined in order.
    /// </summary>
    public void Append(ClipEncoder part)
    {
        if (part._width != _width || part._height != _height) throw new ArgumentException("the parts differ in size", nameof(part));
        // A tile frame at the start would be applied to the last picture of this clip instead of
        // the one it was compared with.
        if (part._frames.Count > 0 && part._frames[0].Kind != 0) throw new ArgumentException("a part must start with a key frame", nameof(part));
        _frames.AddRange(part._frames);
        part._previous.CopyTo(_previous, 0);
        _hasPrevious |= part._hasPrevious;
    }

    /// <summary>Adds a frame of RGBA pixels (alpha ignored); <paramref name="key"/> stores it whole.</summary>
    public void Add(ReadOnlySpan<byte> rgba, bool key)
    {
        if (rgba.Length != _previous.Length) throw new ArgumentException("the frame does not match the clip's size", nameof(rgba));
        // The first frame has nothing to be compared with, so it is stored whole whatever the
        // caller asked for.
        key |= !_hasPrevious;
        using var raw = new MemoryStream();
        if (key)
        {
            var rgb = new byte[_width * _height * 3];
            for (int p = 0, q = 0; q < rgba.Length; p += 3, q += 4)
            {
                rgb[p] = rgba[q];
                rgb[p + 1] = rgba[q + 1];
                rgb[p + 2] = rgba[q + 2];
            }
            raw.Write(rgb);
        }
        else
        {
            // A tile frame holds the number of changed tiles, then for each its number and its RGB
            // rows. A full tile takes 2 + 16 * 16 * 3 = 770 bytes before compression, and a frame
            // without changes just the 2 bytes of a zero count.
            var changed = new List<int>();
            for (int t = 0; t < _tilesX * _tilesY; t++)
                if (TileDiffers(rgba, t)) changed.Add(t);
            Span<byte> two = stackalloc byte[2];
            Span<byte> row = stackalloc byte[TileSize * 3];
            BinaryPrimitives.WriteUInt16LittleEndian(two, (ushort)changed.Count);
            raw.Write(two);
            foreach (int t in changed)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(two, (ushort)t);
                raw.Write(two);
                var (x0, y0, w, h) = Tile(t);
                for (int y = 0; y < h; y++)
                {
                    int q = ((y0 + y) * _width + x0) * 4;
                    for (int x = 0, p = 0; x < w; x++, q += 4, p += 3)
                    {
                        row[p] = rgba[q];
                        row[p + 1] = rgba[q + 1];
                        row[p + 2] = rgba[q + 2];
                    }
                    // Tiles at the right edge write just their real width, so a reader must work
                    // out each tile's size from the clip's size.
                    raw.Write(row[..(w * 3)]);
                }
            }
        }
        rgba.CopyTo(_previous);
        _hasPrevious = true;
        _frames.Add((key ? (byte)0 : (byte)1, Deflate(raw.ToArray())));
    }

    public byte[] Finish()
    {
        if (_frames.Count == 0) throw new InvalidOperationException("a clip needs at least one frame");
        // The header is the 4-byte tag and four 4-byte values; an index entry is 1 byte of kind, 8
        // of offset and 4 of length. Offsets count from the start of the clip: with two frames the
        // first payload begins at 20 + 2 * 13 = 46.
        const int header = 20, entry = 13;
        long offset = header + (long)entry * _frames.Count;
        using var o = new MemoryStream();
        Span<byte> b = stackalloc byte[8];
        o.Write("OVC1"u8);
        BinaryPrimitives.WriteInt32LittleEndian(b, _width); o.Write(b[..4]);
        BinaryPrimitives.WriteInt32LittleEndian(b, _height); o.Write(b[..4]);
        BinaryPrimitives.WriteSingleLittleEndian(b, _fps); o.Write(b[..4]);
        BinaryPrimitives.WriteInt32LittleEndian(b, _frames.Count); o.Write(b[..4]);
        foreach (var (kind, payload) in _frames)
        {
            o.WriteByte(kind);
            BinaryPrimitives.WriteInt64LittleEndian(b, offset); o.Write(b);
            BinaryPrimitives.WriteInt32LittleEndian(b, payload.Length); o.Write(b[..4]);
            offset += payload.Length;
        }
        foreach (var (_, payload) in _frames) o.Write(payload);
        return o.ToArray();
    }

    /// <summary>
    /// Tiles are numbered row by row from the top left. In a clip 100 wide (7 columns), tile 13
    /// starts at x = 6 * 16 = 96, y = 16 and is cut to a width of 4.
    /// </summary>
    private (int X, int Y, int W, int H) Tile(int t)
    {
        int x0 = t % _tilesX * TileSize, y0 = t / _tilesX * TileSize;
        return (x0, y0, Math.Min(TileSize, _width - x0), Math.Min(TileSize, _height - y0));
    }

    private bool TileDiffers(ReadOnlySpan<byte> rgba, int t)
    {
        var (x0, y0, w, h) = Tile(t);
        for (int y = 0; y < h; y++)
        {
            int q = ((y0 + y) * _width + x0) * 4;
            if (!rgba.Slice(q, w * 4).SequenceEqual(_previous.AsSpan(q, w * 4))) return true;
        }
        return false;
    }

    /// <summary>
    /// The compressor must be disposed before the bytes are taken, since its last block is written
    /// at that moment.
    /// </summary>
    private static byte[] Deflate(byte[] raw)
    {
        using var o = new MemoryStream();
        using (var d = new DeflateStream(o, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(raw);
        return o.ToArray();
    }
}
