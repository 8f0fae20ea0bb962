/*
 * Exercises textures, sound, asynchronous loads, address opening and time stepping without a
 * window or sound card. Tests that need an engine build a host with TestScene.Host and step it by
 * hand, so playback and queued work move on only when the test says so. Image and sound inputs are
 * built in memory, mostly as bare headers, so no asset files are read.
 */
using System.Buffers.Binary;
using System.Text;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Hosting;

namespace Orvalith.Engine.Tests;

public class DeviceTests
{
    [Fact]
    public void Headless_textures_take_their_size_from_the_png_header()
    {
        using var host = TestScene.Host();
        var t = host.Engine.Assets.LoadTexture("icon", TestScene.PngHeader(256, 128));
        Assert.Equal((256, 128), (t.Width, t.Height));
        var png = TestScene.PngHeader(1, 1);
        // Byte 12 of a PNG follows 8 signature and 4 length bytes and is the first letter of the
        // first chunk's type, so IHDR becomes XHDR.
        png[12] = (byte)'X';
        Assert.Throws<InvalidDataException>(() => host.Engine.Assets.LoadTexture("bad", png));
        Assert.Throws<InvalidDataException>(() => host.Engine.Assets.LoadTexture("bad", "GIF89a"u8.ToArray()));
        // A 2x2 RGBA texture takes 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => host.Engine.Assets.CreateTexture("raw", 2, 2, new byte[15]));
        host.Engine.Assets.Release("icon");
        Assert.True(t.IsDestroyed);
        Assert.False(host.Graphics.LiveTextures.ContainsKey(t.Id));
    }

    /// <summary>
    /// Builds a silent mono 16-bit WAV, two bytes a sample: 8000 Hz for 2 s gives 32,000 data bytes
    /// after the 44-byte header.
    /// </summary>
    private static byte[] Wav(int sampleRate, int seconds)
    {
        int dataLen = sampleRate * 2 * seconds;
        var b = new byte[44 + dataLen];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataLen);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataLen);
        return b;
    }

    [Fact]
    public void Sound_lengths_come_from_wav_and_ogg_headers()
    {
        Assert.Equal(2.0, SoundHeader.ReadLengthSeconds(Wav(8000, 2)), 6);
        var ogg = new byte[200];
        Encoding.ASCII.GetBytes("OggS").CopyTo(ogg, 0);
        // One segment of 30 bytes is declared, so the packet starts at byte 28. The sample rate
        // lies 12 bytes into it, after the type byte, "vorbis", the version and the channel count.
        ogg[26] = 1; ogg[27] = 30;
        ogg[28] = 1; Encoding.ASCII.GetBytes("vorbis").CopyTo(ogg, 29);
        BinaryPrimitives.WriteInt32LittleEndian(ogg.AsSpan(28 + 12), 44100);
        Encoding.ASCII.GetBytes("OggS").CopyTo(ogg, 100);
        // The second page starts at 100 and holds its sample position at offset 6. 132,300 samples
        // at 44,100 Hz make 3 s.
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(106), 44100 * 3);
        Assert.Equal(3.0, SoundHeader.ReadLengthSeconds(ogg), 6);
        Assert.Throws<InvalidDataException>(() => SoundHeader.ReadLengthSeconds("ID3 mp3"u8));
    }

    [Fact]
    public void Audio_sources_play_stop_pause_and_follow_the_global_pause()
    {
        using var host = TestScene.Host();
        var hit = host.Engine.Assets.LoadClip("Hit", Wav(8000, 1));
        var music = host.Engine.Assets.LoadClip("Music", Wav(8000, 1));
        var o = new SceneObject("speaker");
        var src = o.AddComponent<AudioSource>();
        src.Clip = music;
        src.Loop = true;
        src.Play();
        var popup = new SceneObject("popup").AddComponent<AudioSource>();
        popup.IgnorePause = true;
        popup.Clip = hit;
        popup.Play();
        host.Step();
        Assert.True(src.IsPlaying);

        host.Engine.Audio.Paused = true;
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.True(popup.IsPlaying);
        host.Engine.Audio.Paused = false;
        Assert.True(src.IsPlaying);

        // Both clips last 1 s, so 1.5 s passes the end of each and only Loop keeps src playing.
        host.StepSeconds(1.5);
        Assert.True(src.IsPlaying, "a looping clip keeps going");
        Assert.False(popup.IsPlaying, "a one-shot ends after its length");

        src.PlayOneShot(hit, 0.5f);
        o.Destroy();
        host.Step();
        Assert.Equal(["Music", "Hit", "Hit"], host.Audio.Played.Select(p => p.ClipName));
        Assert.Equal(0.5f, host.Audio.Played[2].Volume);
        Assert.Contains(host.Sounds, s => s.Kind == SoundEventKind.Stop);
        // The first voice is the looping music, which would not end by itself, so its end shows
        // that destroying the owner stopped it.
        Assert.False(host.Audio.IsAlive(host.Audio.Played[0].Voice));

        host.Engine.Audio.Muted = true;
        Assert.True(host.Audio.Muted);
    }

    [Fact]
    public void Async_loads_finish_on_the_main_thread_and_report_failures()
    {
        using var host = TestScene.Host();
        int main = Environment.CurrentManagedThreadId;
        var ok = host.Engine.Assets.LoadTextureAsync("far", () => TestScene.PngHeader(8, 4));
        var broken = host.Engine.Assets.LoadTextureAsync("broken", () => throw new IOException("disk gone"));
        int completedOn = -1;
        // Attached before any step, so the recorded thread is the one that finishes the load; it
        // must be the test's own, which steps the host.
        ok.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.True(host.StepUntil(() => ok.IsDone && broken.IsDone, 5));
        Assert.Equal(main, completedOn);
        Assert.Equal(8, ok.Asset!.Width);
        Assert.Same(ok.Asset, host.Engine.Assets.Get<Texture>("far"));
        Assert.IsType<IOException>(broken.Error);
        Assert.True(host.LogRecord.Contains("disk gone"));
        bool late = false;
        // A handler added after completion must run at once, as no step follows before the check.
        ok.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void Urls_other_than_web_addresses_are_refused()
    {
        var p = new HeadlessPlatform();
        p.OpenUrl("https://example.org/store");
        Assert.Throws<ArgumentException>(() => p.OpenUrl("file:///etc/passwd"));
        // The refused address must not be recorded either.
        Assert.Equal(["https://example.org/store"], p.OpenedUrls);
    }

    [Fact]
    public async Task Stepping_in_real_time_sees_work_finished_on_other_threads()
    {
        using var host = TestScene.Host();
        bool answered = false;
        // The answer comes from another thread after a real 50 ms and is handed over through Post,
        // so the wait has to be bounded in real time.
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            host.Engine.Post(() => answered = true);
        });
        Assert.True(await host.StepUntilAsync(() => answered, realTimeoutSeconds: 10));
        Assert.False(await host.StepUntilAsync(() => false, realTimeoutSeconds: 0.05));
    }

    [Fact]
    public void Step_until_gives_up_at_its_time_bound()
    {
        using var host = TestScene.Host();
        Assert.False(host.StepUntil(() => false, timeoutSeconds: 0.5));
        // The clock moves in whole steps, so it may end slightly past 0.5.
        Assert.InRange(host.Clock, 0.49, 0.55);
        var e = Assert.Throws<TimeoutException>(() => host.StepUntilOrThrow(() => false, "the shop window", 0.1));
        Assert.Contains("the shop window", e.Message);
    }
}
