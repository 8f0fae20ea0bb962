/*
 * Checks the sound made in code for the tutorial clip: the encoded music track, the list of timed
 * cues and the short effect files. Lengths and times are measured against TutorialClip, so
 * changing the clip's shots or duration must carry through to the sound. Making a sound twice must
 * give identical bytes.
 */
using System.Buffers.Binary;
using Orvalith.Content.Audio;
using Orvalith.Content.Video;

namespace Orvalith.Content.Tests.Video;

/// <summary>The tutorial's music bed and effect cues as the content tool makes them.</summary>
public class TutorialSoundTests
{
    [Fact]
    public void The_music_lasts_exactly_as_long_as_the_clip_and_comes_out_the_same_every_build()
    {
        var first = TutorialSound.MusicTrack();
        var second = TutorialSound.MusicTrack();
        Assert.Equal(first, second);
        // The track opens with a four-byte tag, followed by the sample rate at offset 4 and the
        // sample count at offset 8, both little-endian 32-bit integers.
        Assert.Equal("OVA1"u8.ToArray(), first[..4]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(4));
        int samples = BinaryPrimitives.ReadInt32LittleEndian(first.AsSpan(8));
        Assert.Equal(TutorialClip.Duration, samples / (double)rate, 6);
        // A quarter of plain 16-bit samples, plus the block headers.
        Assert.InRange(first.Length, samples / 2, samples / 2 + samples / TrackEncoder.BlockSamples * 4 + 64);
    }

    [Fact]
    public void Cues_lie_within_the_clip_in_order_and_name_clips_the_bundle_carries()
    {
        var cues = TutorialSound.Cues();
        Assert.NotEmpty(cues);
        Assert.All(cues, c =>
        {
            Assert.InRange(c.Time, 0, TutorialClip.Duration);
            Assert.Contains(c.Clip, TutorialSound.EffectClips);
            Assert.InRange(c.Volume, 0.05f, 1f);
        });
        Assert.Equal(cues.OrderBy(c => c.Time).Select(c => c.Time), cues.Select(c => c.Time));
        // Every chapter comes in with its whoosh, so a jump to a chapter is heard.
        foreach (var shot in TutorialClip.Shots)
            Assert.Contains(cues, c => c.Clip == "whoosh" && Math.Abs(c.Time - shot.Start) < 1e-9);
        // Every effect the bundle carries is used.
        Assert.Equal(TutorialSound.EffectClips.Order(), cues.Select(c => c.Clip).Distinct().Order());
    }

    [Fact]
    public void Effect_clips_are_normalised_short_wavs_made_the_same_every_time()
    {
        foreach (var name in TutorialSound.EffectClips)
        {
            var wav = TutorialSound.EffectWav(name);
            Assert.Equal(wav, TutorialSound.EffectWav(name));
            var (rate, pcm) = Wav.Read(wav);
            Assert.Equal(Wav.SampleRate, rate);
            Assert.InRange(pcm.Length / (double)rate, 0.03, 2.5);
            // Widening to int first lets Math.Abs handle -32768, which has no positive 16-bit
            // counterpart.
            Assert.InRange(pcm.Max(s => Math.Abs((int)s)) / 32767.0, Wav.Peak - 0.01, Wav.Peak + 0.001);
        }
    }

    [Fact]
    public void Every_chapter_of_the_music_is_heard_and_none_clips()
    {
        var music = TutorialSound.Music();
        // Adding the clip's end gives one mark more than there are shots, so the last chapter is
        // measured too.
        var marks = TutorialClip.Shots.Select(s => s.Start).Append(TutorialClip.Duration).ToArray();
        for (int i = 0; i + 1 < marks.Length; i++)
        {
            // Turns seconds into sample indexes. The end index is left out of the sum, so
            // neighbouring chapters share no sample.
            int from = (int)(marks[i] * Synth.Rate), to = (int)(marks[i + 1] * Synth.Rate);
            double sum = 0;
            for (int j = from; j < to; j++) sum += music[j] * music[j];
            double rms = Math.Sqrt(sum / (to - from));
            Assert.True(rms > 0.02, $"the chapter at {marks[i]} s is almost silent (rms {rms:0.000})");
        }
        Assert.True(music.Max(Math.Abs) <= Wav.Peak + 1e-4);
    }
}
