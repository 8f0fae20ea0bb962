/*
 * Works out how long a sound plays from its container bytes alone. ReadLengthSeconds picks a
 * parser by the leading bytes: the WAV path walks the chunks and divides data bytes by bytes per
 * second, the Ogg path divides the last usable sample position by the sample rate. An Ogg stream
 * without a positive position counts as zero seconds long.
 */
using System.Buffers.Binary;

namespace Orvalith.Engine.Hosting;

/// <summary>Reads the play length from WAV and Ogg Vorbis headers without decoding the samples.</summary>
public static class SoundHeader
{
    /// <summary>Length in seconds; throws <see cref="InvalidDataException"/> for data that is neither format.</summary>
    public static double ReadLengthSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(data);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
            return ReadOgg(data);
        throw new InvalidDataException("Sound data is neither a WAV nor an Ogg file.");
    }

    private static double ReadWav(ReadOnlySpan<byte> data)
    {
        int pos = 12;
        uint byteRate = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new InvalidDataException("WAV format chunk is truncated.");
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) throw new InvalidDataException("WAV data chunk comes before a valid format chunk.");
                // A declared size beyond the end of the buffer is cut to the bytes present. 176400
                // bytes at 88200 per second give 2 seconds.
                long available = Math.Min(size, (long)data.Length - body);
                return available / (double)byteRate;
            }
            // Chunks are padded to even length, so a size of 5 advances 6 bytes. The sum is a long
            // because size can exceed the int range.
            long next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException("WAV file has no data chunk.");
    }

    private static double ReadOgg(ReadOnlySpan<byte> data)
    {
        // The identification header sits in the first page; the last page's granule position is the sample count.
        if (data.Length < 27) throw new InvalidDataException("Ogg page header is truncated.");
        int segments = data[26];
        // The segment table, one byte per segment, follows the 27-byte page header; the packet
        // begins after it.
        int payload = 27 + segments;
        if (payload + 16 > data.Length || data[payload] != 1 || !data.Slice(payload + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Ogg stream does not start with a Vorbis identification header.");
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(payload + 12, 4));
        if (rate == 0) throw new InvalidDataException("Ogg Vorbis sample rate is zero.");
        long granule = -1;
        // Scans backwards from the last spot where a whole page header fits. A negative position,
        // as on a page where no packet ends, sends the search on to an earlier page.
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == (byte)'O' && data.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
                if (granule >= 0) break;
            }
        }
        return granule <= 0 ? 0 : granule / (double)rate;
    }
}
