/*
 * Checks the tutorial video path at three levels: clip bytes encoded and decoded, a player running
 * a clip on a headless engine, and the window that skips through chapters. Clips are made on the
 * fly by Clip, whose pixels come from Paint, so a test can repaint any frame number and compare it
 * with the decoded picture. Engine tests advance time by stepping the host, not by waiting for
 * real time. The static media source and preferences are shared with the game code, so each test
 * sets them up and clears them again.
 */
using Orvalith.Content.Video;
using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Video;
using Orvalith.Game.Army;
using Orvalith.Game.Startup;

namespace Orvalith.Game.Tests.Army;

/// <summary>The clip format, the video player and the tutorial window on a headless engine.</summary>
[Collection("client singletons")]
public sealed class TutorialVideoTests : IDisposable
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own host. A scene with
    /// nothing in it is registered and loaded first, so that one is current by the time tests
    /// create their SceneObjects.
    /// </summary>
    public TutorialVideoTests()
    {
        _host = new HeadlessHost();
        _host.Engine.Scenes.Register("Empty", _ => { });
        _host.Engine.Scenes.LoadNow("Empty");
        Global.Preferences = new EnginePreferences(_host.Engine.Preferences);
        _host.Step();
    }

    public void Dispose()
    {
        // Both are statics that outlive this instance; a source left here would hand this test's
        // clip to the next window opened.
        TutorialVideoManager.MediaSource = null;
        Global.Preferences = null;
        _host.Dispose();
    }

    /// <summary>A clip whose frame i has a red level of i and one moving white tile, with a key frame every <paramref name="keyEvery"/>.</summary>
    private static byte[] Clip(int frames, float fps, int width = 40, int height = 24, int keyEvery = 10)
    {
        var encoder = new ClipEncoder(width, height, fps);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < frames; i++)
        {
            Paint(rgba, width, height, i);
            // Frame 0 satisfies this for any keyEvery, so a clip opens with a key frame; with the
            // default of 10, a 25-frame clip has them at 0, 10 and 20.
            encoder.Add(rgba, i % keyEvery == 0);
        }
        return encoder.Finish();
    }

    private static void Paint(byte[] rgba, int width, int height, int i)
    {
        for (int p = 0; p < width * height; p++)
        {
            int x = p % width, y = p / width;
            // The white square moves one 16-pixel column per frame and returns after three: frame
            // 4 puts it at x 16 to 31. At width 40 the third column is only 8 pixels wide, so
            // frames 2, 5, 8 and so on exercise a cut-off tile.
            bool spot = x / 16 == i % 3 && y < 16;
            // Red runs from 0 to 210 in steps of 30 and repeats after eight frames, so frame 9 has
            // 30. It changes the whole background between neighbouring frames, not just the
            // square.
            rgba[p * 4] = spot ? (byte)255 : (byte)(i % 8 * 30);
            rgba[p * 4 + 1] = spot ? (byte)255 : (byte)(x * 5);
            rgba[p * 4 + 2] = spot ? (byte)255 : (byte)(y * 9);
            rgba[p * 4 + 3] = 255;
        }
    }

    [Fact]
    public void Frames_decode_exactly_from_their_key_frame_including_partial_edge_tiles()
    {
        var clip = VideoClip.Read(Clip(25, 10));
        Assert.Equal((40, 24, 25, 2.5), (clip.Width, clip.Height, clip.FrameCount, clip.Duration));
        var picture = new byte[40 * 24 * 4];
        var expected = new byte[picture.Length];
        var scratch = clip.NewScratch();
        // Covers a first key frame, a frame seven steps after one, a key frame in mid-clip and the
        // last frame, which decodes 20 to 24. The picture is kept between targets, so leftovers
        // from an earlier one would show up in the comparison.
        foreach (int target in new[] { 0, 7, 10, 24 })
        {
            for (int i = clip.KeyFrameBefore(target); i <= target; i++)
                clip.DecodeInto(i, picture, scratch);
            Paint(expected, 40, 24, target);
            Assert.Equal(expected, picture);
        }
    }

    [Theory]
    [InlineData("not a clip")]
    [InlineData("truncated")]
    [InlineData("bad tile")]
    public void Damaged_clips_are_refused_with_a_reason(string damage)
    {
        var bytes = Clip(12, 10);
        switch (damage)
        {
            case "not a clip": bytes[0] = (byte)'X'; break;
            case "truncated": bytes = bytes[..(bytes.Length - 40)]; break;
            case "bad tile":
                // The last frame's payload replaced by a deflated tile list naming a tile the picture lacks.
                bytes = Clip(1, 10).Length > 0 ? ReplaceLastPayload(bytes) : bytes; break;
        }
        // Reading and decoding share one delegate because damage may surface at either stage; the
        // type check below is exact, so a subclass or another exception fails.
        var e = Record.Exception(() =>
        {
            var clip = VideoClip.Read(bytes);
            var picture = new byte[clip.Width * clip.Height * 4];
            var scratch = clip.NewScratch();
            for (int i = 0; i < clip.FrameCount; i++) clip.DecodeInto(i, picture, scratch);
        });
        Assert.IsType<InvalidDataException>(e);
    }

    /// <summary>
    /// Appends a new payload and points the last index entry at it, leaving the old payload in
    /// place. The frame count is read at byte 16 and the 13-byte entries start at byte 20, so for
    /// 12 frames the last entry is at 20 + 11 * 13 = 163, with its offset at +1 and its length at
    /// +9.
    /// </summary>
    private static byte[] ReplaceLastPayload(byte[] clip)
    {
        using var raw = new MemoryStream();
        // The inner block must close before ToArray, since disposing the deflate stream writes out
        // its final bytes; leaveOpen keeps the memory stream usable afterwards.
        using (var d = new System.IO.Compression.DeflateStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            d.Write(new byte[] { 1, 0, 0xFF, 0x7F });
        var payload = raw.ToArray();
        int count = BitConverter.ToInt32(clip, 16);
        int entry = 20 + (count - 1) * 13;
        var result = clip.Concat(payload).ToArray();
        BitConverter.GetBytes((long)clip.Length).CopyTo(result, entry + 1);
        BitConverter.GetBytes(payload.Length).CopyTo(result, entry + 9);
        return result;
    }

    [Fact]
    public async Task The_player_shows_every_frame_even_when_the_game_runs_slower_than_the_clip_and_ends_once()
    {
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.Clip = VideoClip.Read(Clip(30, 20));
        int ends = 0;
        player.loopPointReached.Add(() => ends++);
        player.Play();
        // 15 game frames a second against a 20 frames a second clip: the clip waits rather than skipping.
        _host.FrameSeconds = 1.0 / 15;
        Assert.True(await _host.StepUntilAsync(() => ends > 0, 10));
        // Steps past the end so that a second end event or a restart would be noticed.
        _host.Step(5);
        Assert.Equal((30, 0, 1), (player.FramesShown, player.FramesDropped, ends));
        Assert.False(player.isPlaying);
    }

    [Fact]
    public async Task Seeking_shows_the_frame_of_the_new_time()
    {
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.Clip = VideoClip.Read(Clip(100, 10));
        player.Play();
        _host.Step(3);
        // At 10 frames a second, 6.5 s is frame 65, which lies between key frames 60 and 70. The
        // wait ends at any non-negative ShownIndex, so a stale index from before the seek would
        // fail the equality.
        player.time = 6.5;
        Assert.True(await _host.StepUntilAsync(() => player.ShownIndex >= 0, 5));
        // The clock holds while the new position decodes, so the first frame shown is the one sought.
        Assert.Equal(65, player.ShownIndex);
        player.time = 1;
        Assert.True(await _host.StepUntilAsync(() => player.ShownIndex >= 0, 5));
        Assert.Equal(10, player.ShownIndex);
    }

    [Fact]
    public async Task The_tutorial_skips_by_chapters_and_remembers_it_was_seen_when_skipped_past_the_end()
    {
        // 262 frames at 2 a second make 131 s, long enough to seek to 127 below.
        TutorialVideoManager.MediaSource = () => new TutorialMedia(Clip(131 * 2, 2, keyEvery: 4));
        var window = ArmyWindows.ShowVideoTutorial()!;
        Assert.True(await _host.StepUntilAsync(() => window.currentVideo != null, 10));
        _host.Step();
        Assert.True(window.playButton.Object.ActiveSelf);
        window.PlayVideo();
        Assert.False(window.playButton.Object.ActiveSelf);
        Assert.True(window.nextButton.Object.ActiveSelf && window.previousButton.Object.ActiveSelf);
        _host.Step();

        window.videoPlayer.time = 10;
        window.NextVideo();
        Assert.Equal(13, window.videoPlayer.time, 3);
        // One second into the chapter that starts at 13, Previous goes to the mark at 2 and not
        // back to 13.
        window.videoPlayer.time = 14;
        window.PreviousVideo();
        Assert.Equal(2, window.videoPlayer.time, 3);
        window.videoPlayer.time = 127;
        // Checked just before the skip, so the key found afterwards must come from leaving the
        // tutorial past its last chapter.
        Assert.False(_host.Engine.Preferences.HasKey(GameBootstrap.FirstTimeKey));
        window.NextVideo();
        _host.Step();
        Assert.True(window.IsDestroyed);
        Assert.True(_host.Engine.Preferences.HasKey(GameBootstrap.FirstTimeKey));
    }

    [Fact]
    public void The_clip_starts_a_chapter_with_a_key_frame_at_every_mark_the_window_skips_to()
    {
        Assert.Equal(TutorialChapters.videosTime, TutorialClip.Shots.Select(s => s.Start));
        Assert.InRange(TutorialClip.Duration, TutorialChapters.videosTime[^1] + 1, 140);
        // Only three seconds are rendered, enough to reach the mark at 2 s; the 72 frames expected
        // mean 24 a second, so the key frame checked is number 48.
        var (bytes, still) = TutorialClip.Render(_ => null, seconds: 3);
        var clip = VideoClip.Read(bytes);
        Assert.Equal((TutorialClip.Width, TutorialClip.Height, 72), (clip.Width, clip.Height, clip.FrameCount));
        Assert.True(clip.IsKeyFrame((int)(2 * TutorialClip.FramesPerSecond)));
        Assert.NotEmpty(still);
    }
}
