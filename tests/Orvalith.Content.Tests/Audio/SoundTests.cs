/*
 * Tests the generated audio as sample data: SoundBank makes the clips, Wav reads, writes and
 * normalises them, and Synth mixes tones into a buffer. The clip tests read the finished WAV bytes
 * back, so they cover synthesis and file format together, while the loop test looks at the raw
 * Synth buffer.
 */
using Orvalith.Content.Audio;

namespace Orvalith.Content.Tests.Audio;

public class SoundTests
{
    public static TheoryData<string> Clips()
    {
        var d = new TheoryData<string>();
        foreach (var c in SoundBank.BundleClips) d.Add(c);
        return d;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_normalised_to_the_same_peak_without_clipping_or_offset(string clip)
    {
        var (rate, pcm) = Wav.Read(SoundBank.Wav(clip));
        Assert.Equal(Wav.SampleRate, rate);
        Assert.NotEmpty(pcm);
        // Widening to int first matters, because Math.Abs throws on the lowest 16-bit value,
        // -32768.
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak / 32767.0, Wav.Peak - 0.01, Wav.Peak + 0.001);
        // The mean of all samples must stay within 1% of full scale around zero, which rules out a
        // constant offset.
        Assert.InRange(pcm.Average(s => (double)s) / 32767.0, -0.01, 0.01);
    }

    [Theory]
    [InlineData("BgMusic")]
    [InlineData("BgBattleMusic")]
    public void Music_loops_have_no_jump_at_the_seam(string clip)
    {
        var (_, pcm) = Wav.Read(SoundBank.Wav(clip));
        Assert.True(pcm.Length > Wav.SampleRate * 8, "a loop should last several seconds");
        // The step from the last sample back to the first must look like any step inside the loop.
        var steps = new int[pcm.Length - 1];
        for (int i = 1; i < pcm.Length; i++) steps[i - 1] = Math.Abs(pcm[i] - pcm[i - 1]);
        Array.Sort(steps);
        // Takes the step that 99.9% of the sorted steps do not exceed; with 400000 steps that is
        // index 399600. Using the maximum would let a single loud click excuse a bad seam.
        int typical = steps[(int)(steps.Length * 0.999)];
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= typical, $"seam step {seam} exceeds the 99.9th percentile step {typical}");
    }

    [Fact]
    public void A_looping_buffer_carries_a_sound_that_runs_past_the_end_over_to_the_start()
    {
        // The tone starts at 0.08 s and lasts 0.05 s, so it runs 0.03 s past the 0.1 s buffer. The
        // looping buffer must hold that rest at its start, the plain one must drop it. The first
        // 0.02 s less 10 samples are examined.
        var loop = new Synth(0.1f, loop: true);
        loop.Tone(0.08f, 0.05f, 440, 440, 1f, Synth.Wave.Square, 0.0001f, 0.0001f);
        var once = new Synth(0.1f);
        once.Tone(0.08f, 0.05f, 440, 440, 1f, Synth.Wave.Square, 0.0001f, 0.0001f);
        int wrapped = (int)(0.02f * Synth.Rate);
        Assert.Contains(loop.Samples.Take(wrapped - 10), s => Math.Abs(s) > 0.5f);
        Assert.All(once.Samples.Take(wrapped - 10), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Silence_stays_silent_and_bad_files_are_refused()
    {
        // All-zero input has a peak of 0, so scaling by the peak must not turn it into NaN.
        Assert.All(Wav.Normalise(new float[100]), s => Assert.Equal(0f, s));
        Assert.Throws<InvalidDataException>(() => Wav.Read(new byte[10]));
        var bytes = Wav.Write(new float[] { 0.5f, -0.5f });
        // Bytes 40 and 41 are the low half of the little-endian data size in a 44-byte WAV header,
        // so the size becomes 65535.
        bytes[40] = 0xFF; bytes[41] = 0xFF; // data chunk claims more than the file holds
        Assert.Throws<InvalidDataException>(() => Wav.Read(bytes));
        Assert.Throws<ArgumentException>(() => SoundBank.Render("noSuchClip"));
    }
}
