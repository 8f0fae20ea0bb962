using System.Buffers.Binary;

namespace Orvalith.Engine.Video;

/// <summary>
/// A long mono sound kept as 16-bit samples in memory and streamed to the device from any position (a clip's
/// music bed). Stored in the game's own track format, 4-bit adaptive differential samples in independent
/// blocks, which holds a couple of minutes of music in a quarter of the size of plain samples.
/// </summary>
/// <remarks>
/// Layout, little-endian: "OVA1", sample rate (int32), sample count (int32), samples per block (int32), then
/// the blocks in order. A block starts with its first sample (int16) and the step index (byte, 0…88) and a
/// zero byte, followed by one 4-bit code per further sample, two to a byte, the earlier sample in the low
/// half. The last block holds what is left.
/// </remarks>
public sealed class AudioTrack
{
    public const int MaxSampleRate = 192_000;
    private const int HeaderSize = 16;

    public AudioTrack(string name, int sampleRate, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < 1000 or > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Mono 16-bit samples; never changed after reading (devices read them from any thread).</summary>
    public short[] Samples { get; }
    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>The sample index of a point in time, clamped to the track.</summary>
    public int SampleAt(double seconds) => (int)Math.Clamp(Math.Round(seconds * SampleRate), 0, Samples.Length);

    internal static readonly int[] StepTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428,
        4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350,
        22385, 24623, 27086, 29794, 32767,
    ];

    internal static readonly int[] IndexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Bytes a block of <paramref name="samples"/> samples takes.</summary>
    public static int BlockBytes(int samples) => 4 + samples / 2;

    /// <summary>Reads a track; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioTrack Read(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderSize || data[0] != 'O' || data[1] != 'V' || data[2] != 'A' || data[3] != '1')
            throw new InvalidDataException($"{name}: not a sound track (the header is missing).");
        var span = data.AsSpan();
        int rate = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int block = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (rate is < 1000 or > MaxSampleRate)
            throw new InvalidDataException($"{name}: a sound track at {rate} samples a second is not supported.");
        if (block < 2 || block > 1 << 16 || block % 2 != 0)
            throw new InvalidDataException($"{name}: blocks of {block} samples are not supported.");
        if (count < 0)
            throw new InvalidDataException($"{name}: the track claims {count} samples.");
        long expected = HeaderSize;
        for (long left = count; left > 0; left -= block)
            expected += BlockBytes((int)Math.Min(block, left));
        if (expected != data.Length)
            throw new InvalidDataException($"{name}: {count} samples take {expected} bytes, but the track has {data.Length}.");
        var samples = new short[count];
        int at = HeaderSize;
        for (int start = 0; start < count; start += block)
        {
            int n = Math.Min(block, count - start);
            int predictor = BinaryPrimitives.ReadInt16LittleEndian(span[at..]);
            int index = data[at + 2];
            if (index > 88)
                throw new InvalidDataException($"{name}: the block at sample {start} has step index {index}.");
            at += 4;
            samples[start] = (short)predictor;
            for (int i = 1; i < n; i++)
            {
                int b = data[at + (i - 1) / 2];
                int code = (i - 1) % 2 == 0 ? b & 0xF : b >> 4;
                (predictor, index) = Step(predictor, index, code);
                samples[start + i] = (short)predictor;
            }
            at += n / 2;
        }
        return new AudioTrack(name, rate, samples);
    }

    /// <summary>The decoder's step: the sample after <paramref name="predictor"/> for a 4-bit code.</summary>
    internal static (int Predictor, int Index) Step(int predictor, int index, int code)
    {
        int step = StepTable[index];
        int diff = step >> 3;
        if ((code & 4) != 0) diff += step;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 1) != 0) diff += step >> 2;
        predictor = (code & 8) != 0 ? predictor - diff : predictor + diff;
        predictor = Math.Clamp(predictor, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexTable[code], 0, 88);
        return (predictor, index);
    }
}
