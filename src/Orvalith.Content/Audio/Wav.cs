/*
 * Converts clips between float samples and mono 16-bit PCM WAV bytes, and levels them beforehand.
 * Normalise overwrites the array it is given and returns that same array, so a caller needing the
 * raw samples must copy them first. Write puts each sample through ToPcm, which TrackEncoder also
 * uses, so both formats round and clip alike. Read walks the chunks and returns raw 16-bit
 * integers with the rate, not floats.
 */
namespace Orvalith.Content.Audio;

/// <summary>16-bit PCM WAV files, mono, and the normalisation every clip gets before it is written.</summary>
internal static class Wav
{
    public const int SampleRate = 44100;
    /// <summary>Peak level after normalisation: -1 dBFS, leaving headroom for mixing.</summary>
    public const float Peak = 0.891f;

    /// <summary>Removes any DC offset and scales the clip so its loudest sample sits at <see cref="Peak"/>.</summary>
    public static float[] Normalise(float[] samples)
    {
        if (samples.Length == 0) return samples;
        double mean = 0;
        foreach (var s in samples) mean += s;
        mean /= samples.Length;
        float max = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= (float)mean;
            max = Math.Max(max, Math.Abs(samples[i]));
        }
        // A clip that is silent once its mean is gone, such as a constant 0.5, stops here, because
        // the gain below would divide by zero or blow up rounding noise.
        if (max < 1e-9f) return samples;
        float g = Peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
        return samples;
    }

    /// <summary>
    /// Scaling by 32767 maps 1 to 32767 and -1 to -32767; louder input saturates instead of
    /// wrapping, so 1.2 also gives 32767.
    /// </summary>
    public static short ToPcm(float s) => (short)Math.Clamp((int)Math.Round(s * 32767f), short.MinValue, short.MaxValue);

    public static byte[] Write(float[] samples, int rate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void Str(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        // The RIFF size leaves out its own 8-byte id and length, hence 44 - 8 = 36 plus the data.
        Str(0, "RIFF"); I32(4, 36 + dataBytes); Str(8, "WAVE");
        Str(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, rate); I32(28, rate * 2); I16(32, 2); I16(34, 16);
        Str(36, "data"); I32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++) I16(44 + i * 2, ToPcm(samples[i]));
        return b;
    }

    /// <summary>Reads back a file written by <see cref="Write"/> (mono 16-bit PCM) as samples in -1 … 1.</summary>
    public static (int Rate, short[] Samples) Read(byte[] wav)
    {
        if (wav.Length < 44 || System.Text.Encoding.ASCII.GetString(wav, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(wav, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12, rate = 0; short bits = 0, channels = 0, format = 0;
        while (pos + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, pos, 4);
            int len = BitConverter.ToInt32(wav, pos + 4);
            if (len < 0 || pos + 8 + len > wav.Length) throw new InvalidDataException($"chunk '{id}' runs past the end");
            if (id == "fmt ")
            {
                format = BitConverter.ToInt16(wav, pos + 8); channels = BitConverter.ToInt16(wav, pos + 10);
                rate = BitConverter.ToInt32(wav, pos + 12); bits = BitConverter.ToInt16(wav, pos + 22);
            }
            else if (id == "data")
            {
                // The format fields start at zero, so a data chunk that comes before any fmt chunk
                // is refused here too.
                if (format != 1 || bits != 16 || channels != 1) throw new InvalidDataException("only mono 16-bit PCM is read");
                var s = new short[len / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(wav, pos + 8 + i * 2);
                return (rate, s);
            }
            // RIFF pads odd chunks with a byte their length omits: a 5-byte chunk advances 8 + 5 +
            // 1 = 14.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
