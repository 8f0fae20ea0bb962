using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvalith.Engine.Video;

/// <summary>
/// A clip of the game's own video format: RGB frames at a fixed rate, each compressed on its own. Key frames
/// hold the whole picture; the frames between them hold only the 16 × 16 tiles that changed, so a seek decodes
/// from the key frame before the target. The whole clip is kept in memory (the tutorial is a few megabytes).
/// </summary>
/// <remarks>
/// Layout, little-endian: "OVC1", width, height (int32), frames per second (float32), frame count (int32),
/// then per frame its kind (byte: 0 key, 1 tiles), payload offset and length (int64, int32), then the
/// payloads. A key payload deflates to width × height × 3 bytes; a tile payload to a count (uint16) followed
/// by each tile's index (uint16) and its pixels (rows clipped at the picture's edges).
/// </remarks>
public sealed class VideoClip
{
    public const int TileSize = 16;
    private const int HeaderSize = 4 + 4 + 4 + 4 + 4;
    private const int EntrySize = 1 + 8 + 4;

    private readonly byte[] _data;
    private readonly (byte Kind, long Offset, int Length)[] _frames;

    private VideoClip(byte[] data, int width, int height, float fps, (byte, long, int)[] frames)
    {
        _data = data;
        Width = width;
        Height = height;
        FrameRate = fps;
        _frames = frames;
    }

    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public int FrameCount => _frames.Length;
    public double Duration => FrameCount / (double)FrameRate;

    public int TilesX => (Width + TileSize - 1) / TileSize;
    public int TilesY => (Height + TileSize - 1) / TileSize;

    /// <summary>Reads a clip; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static VideoClip Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderSize || data[0] != 'O' || data[1] != 'V' || data[2] != 'C' || data[3] != '1')
            throw new InvalidDataException("Not a video clip (the header is missing).");
        var span = data.AsSpan();
        int width = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        float fps = BinaryPrimitives.ReadSingleLittleEndian(span[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (width is < 1 or > 4096 || height is < 1 or > 4096)
            throw new InvalidDataException($"A video clip of {width} x {height} pixels is not supported.");
        if (!(fps is > 0 and <= 240))
            throw new InvalidDataException($"A video clip cannot play at {fps} frames per second.");
        if (count < 1 || (long)count * EntrySize > data.Length - HeaderSize)
            throw new InvalidDataException($"The clip's frame table ({count} frames) does not fit its {data.Length} bytes.");
        var frames = new (byte, long, int)[count];
        for (int i = 0; i < count; i++)
        {
            var e = span[(HeaderSize + i * EntrySize)..];
            byte kind = e[0];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(e[1..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[9..]);
            if (kind > 1 || (i == 0 && kind != 0))
                throw new InvalidDataException($"Frame {i} has an unknown kind {kind}.");
            if (offset < 0 || length < 0 || offset + length > data.Length)
                throw new InvalidDataException($"Frame {i} lies outside the clip.");
            frames[i] = (kind, offset, length);
        }
        return new VideoClip(data, width, height, fps, frames);
    }

    public bool IsKeyFrame(int index) => _frames[index].Kind == 0;

    /// <summary>The key frame at or before <paramref name="index"/>.</summary>
    public int KeyFrameBefore(int index)
    {
        index = Math.Clamp(index, 0, FrameCount - 1);
        while (index > 0 && _frames[index].Kind != 0)
            index--;
        return index;
    }

    /// <summary>
    /// Applies frame <paramref name="index"/> to <paramref name="rgba"/> (width × height × 4, straight alpha),
    /// which must hold the frame before it unless <paramref name="index"/> is a key frame. Safe to call from
    /// any thread: the clip itself is never changed.
    /// </summary>
    public void DecodeInto(int index, byte[] rgba, byte[] scratch)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException("The picture buffer does not match the clip's size.", nameof(rgba));
        var (kind, offset, length) = _frames[index];
        int raw = Inflate(offset, length, scratch);
        if (kind == 0)
        {
            if (raw != Width * Height * 3)
                throw new InvalidDataException($"Key frame {index} holds {raw} bytes, not {Width * Height * 3}.");
            for (int p = 0, q = 0; p < raw; p += 3, q += 4)
            {
                rgba[q] = scratch[p];
                rgba[q + 1] = scratch[p + 1];
                rgba[q + 2] = scratch[p + 2];
                rgba[q + 3] = 255;
            }
            return;
        }
        if (raw < 2)
            throw new InvalidDataException($"Frame {index} is cut short.");
        int tiles = BinaryPrimitives.ReadUInt16LittleEndian(scratch);
        int at = 2;
        for (int t = 0; t < tiles; t++)
        {
            if (at + 2 > raw)
                throw new InvalidDataException($"Frame {index} is cut short.");
            int tile = BinaryPrimitives.ReadUInt16LittleEndian(scratch.AsSpan(at));
            at += 2;
            if (tile >= TilesX * TilesY)
                throw new InvalidDataException($"Frame {index} names tile {tile}, which the picture does not have.");
            int x0 = tile % TilesX * TileSize, y0 = tile / TilesX * TileSize;
            int w = Math.Min(TileSize, Width - x0), h = Math.Min(TileSize, Height - y0);
            if (at + w * h * 3 > raw)
                throw new InvalidDataException($"Frame {index} is cut short.");
            for (int y = 0; y < h; y++)
            {
                int q = ((y0 + y) * Width + x0) * 4;
                for (int x = 0; x < w; x++, at += 3, q += 4)
                {
                    rgba[q] = scratch[at];
                    rgba[q + 1] = scratch[at + 1];
                    rgba[q + 2] = scratch[at + 2];
                    rgba[q + 3] = 255;
                }
            }
        }
    }

    /// <summary>A buffer large enough for any frame's decompressed payload.</summary>
    public byte[] NewScratch() => new byte[Math.Max(Width * Height * 3, 2 + TilesX * TilesY * (2 + TileSize * TileSize * 3))];

    private int Inflate(long offset, int length, byte[] scratch)
    {
        using var input = new MemoryStream(_data, (int)offset, length, writable: false);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        int total = 0;
        while (true)
        {
            if (total == scratch.Length)
            {
                if (deflate.ReadByte() >= 0)
                    throw new InvalidDataException("A frame holds more than a picture's worth of pixels.");
                return total;
            }
            int n = deflate.Read(scratch, total, scratch.Length - total);
            if (n == 0)
                return total;
            total += n;
        }
    }
}
