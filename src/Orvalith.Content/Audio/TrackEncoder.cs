using System.Buffers.Binary;

namespace Orvalith.Content.Audio;

/// <summary>
/// Writes long mono sounds in the game's track format ("OVA1", read by the engine's audio track): 4-bit
/// adaptive differential codes in independent blocks, a quarter of the size of 16-bit samples. The encoder
/// runs the decoder's own step on every code, so it never drifts from what the game will hear.
/// </summary>
public static class TrackEncoder
{
    public const int BlockSamples = 4096;

    private static readonly int[] StepTable =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428,
        4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350,
        22385, 24623, 27086, 29794, 32767,
    ];

    private static readonly int[] IndexTable = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Encodes samples in -1 … 1 at <paramref name="rate"/> samples a second.</summary>
    public static byte[] Encode(float[] samples, int rate = Wav.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        long size = 16;
        for (long left = samples.Length; left > 0; left -= BlockSamples)
            size += 4 + Math.Min(BlockSamples, left) / 2;
        var o = new byte[size];
        "OVA1"u8.CopyTo(o);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(8), samples.Length);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(12), BlockSamples);
        int at = 16;
        // The step size carries over from block to block (it is stored in each), so a block starts well tuned.
        int index = 0;
        for (int start = 0; start < samples.Length; start += BlockSamples)
        {
            int n = Math.Min(BlockSamples, samples.Length - start);
            int predictor = Wav.ToPcm(samples[start]);
            BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(at), (short)predictor);
            o[at + 2] = (byte)index;
            at += 4;
            for (int i = 1; i < n; i++)
            {
                int code = Code(Wav.ToPcm(samples[start + i]) - predictor, StepTable[index]);
                (predictor, index) = Step(predictor, index, code);
                if ((i - 1) % 2 == 0) o[at + (i - 1) / 2] = (byte)code;
                else o[at + (i - 1) / 2] |= (byte)(code << 4);
            }
            at += n / 2;
        }
        return o;
    }

    private static int Code(int diff, int step)
    {
        int code = 0;
        if (diff < 0) { code = 8; diff = -diff; }
        if (diff >= step) { code |= 4; diff -= step; }
        if (diff >= step >> 1) { code |= 2; diff -= step >> 1; }
        if (diff >= step >> 2) code |= 1;
        return code;
    }

    private static (int, int) Step(int predictor, int index, int code)
    {
        int step = StepTable[index];
        int diff = step >> 3;
        if ((code & 4) != 0) diff += step;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 1) != 0) diff += step >> 2;
        predictor = (code & 8) != 0 ? predictor - diff : predictor + diff;
        return (Math.Clamp(predictor, short.MinValue, short.MaxValue), Math.Clamp(index + IndexTable[code], 0, 88));
    }
}
