/*
 * Turns a PNG screenshot into plain RGBA bytes so tests can read single pixels. Load reads the
 * file and hands it to Decode, which walks the chunks, joins the IDAT data, inflates it, undoes
 * the row filters and widens RGB to four channels. The indexer then reads from that finished
 * array. Chunk checksums are skipped unread.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orvalith.Desktop.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG, enough to check screenshots pixel by pixel.</summary>
public sealed class PngImage
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>RGBA, rows top to bottom.</summary>
    public required byte[] Pixels { get; init; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so data
        // starts at pos + 8 and the step is 12 + length: a 13-byte IHDR moves pos from 8 to 33.
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read here");
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {data[9]} not read here") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Writing left the stream at its end, so without this rewind the inflater would find
        // nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one leading filter byte: 1280x720 RGB has a stride of 3840 and 720 *
        // 3841 raw bytes.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours (left, above, above-left) come from rows already unfiltered,
                // which is why the loops must run top to bottom and left to right. Outside the
                // image they count as 0.
                int a = x >= channels ? rows[y * stride + x - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // The cast wraps at 256, as the filters require: v = 200 with a = 100 is stored as
                // 44.
                rows[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            rgba[i * 4] = rows[j];
            rgba[i * 4 + 1] = rows[j + 1];
            rgba[i * 4 + 2] = rows[j + 2];
            rgba[i * 4 + 3] = channels == 4 ? rows[j + 3] : (byte)255;
        }
        return new PngImage { Width = width, Height = height, Pixels = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20, 12 gives p =
        // 18 and returns 20.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
