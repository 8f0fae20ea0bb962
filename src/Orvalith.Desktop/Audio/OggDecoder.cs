/*
 * Turns a complete Ogg Vorbis file held in memory into one SoundEffect, reading float samples
 * block by block and packing them as little-endian 16-bit PCM. MonoGameAudioDevice.LoadClip takes
 * this path for data starting with "OggS" and rewraps the exceptions thrown here as
 * InvalidDataException.
 */
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Orvalith.Desktop.Audio;

/// <summary>Decodes a whole Ogg Vorbis file into a 16-bit PCM sound for the framework.</summary>
internal static class OggDecoder
{
    /// <summary>Longest sound decoded into memory; music longer than this is refused rather than eating memory.</summary>
    public const int MaxSeconds = 15 * 60;

    public static SoundEffect Decode(ReadOnlySpan<byte> data, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(data.ToArray(), writable: false), closeOnDispose: true);
        int channels = reader.Channels;
        if (channels is not (1 or 2)) throw new NotSupportedException($"{channels} channels (mono or stereo only)");
        int rate = reader.SampleRate;
        long total = reader.TotalSamples;
        // Checked before the allocation below, whose int size it also bounds: at 44100 Hz stereo
        // the limit is 39,690,000 samples per channel, or 158,760,000 bytes.
        if (total > (long)MaxSeconds * rate) throw new NotSupportedException($"longer than {MaxSeconds} s");
        var pcm = new MemoryStream(total > 0 ? (int)(total * channels * 2) : 1 << 16);
        var buffer = new float[4096 * channels];
        var bytes = new byte[buffer.Length * 2];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                // Decoded peaks can pass 1.0; without the clamp, 1.2 would become 39320 and wrap
                // to a negative short.
                short s = (short)Math.Clamp((int)MathF.Round(buffer[i] * 32767f), short.MinValue, short.MaxValue);
                bytes[2 * i] = (byte)s;
                bytes[2 * i + 1] = (byte)(s >> 8);
            }
            pcm.Write(bytes, 0, read * 2);
            // Counts the bytes really decoded, so a stream running past its stated total is still
            // stopped.
            if (pcm.Length > (long)MaxSeconds * rate * channels * 2) throw new NotSupportedException($"longer than {MaxSeconds} s");
        }
        if (pcm.Length == 0) throw new FormatException($"{name}: no samples");
        return new SoundEffect(pcm.GetBuffer(), 0, (int)pcm.Length, rate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, 0, 0);
    }
}
