/*
 * Checks that the tutorial's sound keeps time with its picture, first on a bare VideoPlayer with
 * sounds attached and then through the tutorial window and the base's SoundManager. Clips, tracks
 * and cues are encoded in memory by the helpers, and the tests compare player.time with the
 * position of the music while stepping the headless host by set amounts. What was started is read
 * from the audio device's record, what is audible now from IsSounding. Decoding runs apart from
 * the frames, so tests wait with StepUntilAsync before they measure. The preferences, media source
 * and sound manager are static and are undone in Dispose.
 */
using System.Text;
using Orvalith.Content.Audio;
using Orvalith.Content.Video;
using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Video;
using Orvalith.Game.Army;
using Orvalith.Game.Startup;

namespace Orvalith.Game.Tests.Army;

/// <summary>The tutorial's music and effects against its picture, its switches and the base's music, on the headless host.</summary>
[Collection("client singletons")]
public sealed class TutorialSoundTests : IDisposable
{
    /// <summary>
    /// The window's sounds are recorded under the prefix tutorial/, while sounds a test attaches
    /// itself carry the bare name it gave them.
    /// </summary>
    private const string MusicName = "tutorial/" + TutorialVideoManager.MusicAsset;
    private readonly HeadlessHost _host;

    public TutorialSoundTests()
    {
        _host = new HeadlessHost();
        _host.Engine.Scenes.Register("Empty", _ => { });
        _host.Engine.Scenes.LoadNow("Empty");
        Global.Preferences = new EnginePreferences(_host.Engine.Preferences);
        _host.Step();
    }

    public void Dispose()
    {
        TutorialVideoManager.MediaSource = null;
        // Most tests here build no sound manager, hence the null check; one that exists is
        // destroyed while its host is still running.
        SoundManager.instance?.Object.Destroy();
        Global.Preferences = null;
        _host.Dispose();
    }

    /// <summary>A small clip of <paramref name="seconds"/> at 10 frames a second, a key frame every second.</summary>
    private static byte[] Clip(int seconds)
    {
        var encoder = new ClipEncoder(32, 16, 10);
        var rgba = new byte[32 * 16 * 4];
        for (int i = 0; i < seconds * 10; i++)
        {
            // Fills the whole frame with one value that moves by 7 each time and wraps within a
            // byte, so neighbouring frames always differ.
            Array.Fill(rgba, (byte)(i * 7));
            encoder.Add(rgba, i % 10 == 0);
        }
        return encoder.Finish();
    }

    /// <summary>A soft tone of <paramref name="seconds"/> in the track format, at 8000 samples a second.</summary>
    private static byte[] Track(double seconds)
    {
        var samples = new float[(int)(seconds * 8000)];
        // A step of 0.05 radians at 8000 samples a second is a tone of about 64 Hz.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.05f);
        return TrackEncoder.Encode(samples, 8000);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, since a comma from the machine's locale would
    /// break the JSON. A time of 0.5 gives {"time":0.5,"clip":"tap","volume":1}, and no times give
    /// an empty array.
    /// </summary>
    private static byte[] CuesJson(params double[] times) =>
        Encoding.UTF8.GetBytes("[" + string.Join(",", times.Select(t => $"{{\"time\":{t.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"clip\":\"tap\",\"volume\":1}}")) + "]");

    /// <summary>
    /// Music and picture have the same length, and the one effect supplied is the clip that each
    /// cue names.
    /// </summary>
    private static TutorialMedia Media(int seconds, params double[] cueTimes) =>
        new(Clip(seconds), music: Track(seconds), cues: CuesJson(cueTimes), effectClips: [("tap", TutorialSound.EffectWav("tap"))]);

    private IEnumerable<HeadlessAudioDevice.PlayedSound> Played(string name) => _host.Audio.Played.Where(p => p.ClipName == name);

    [Fact]
    public void Encoded_tracks_read_back_close_to_the_samples_and_damaged_ones_are_refused()
    {
        // Half a second of a chord at the game's rate, odd-sized so the last block is a short one.
        var samples = new float[22051];
        // The three amplitudes add up to 0.7 at most, so the chord never clips and the loss
        // measured is the coding's own.
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.4f * MathF.Sin(i * 2 * MathF.PI * 220 / 44100) + 0.2f * MathF.Sin(i * 2 * MathF.PI * 1320 / 44100) + 0.1f * MathF.Sin(i * 2 * MathF.PI * 3960 / 44100);
        var bytes = TrackEncoder.Encode(samples, 44100);
        var track = AudioTrack.Read(bytes, "t");
        Assert.Equal((44100, 22051), (track.SampleRate, track.Samples.Length));
        double signal = 0, noise = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            // Decoded samples are on the 16-bit scale, so the input is brought to it before the
            // two are compared.
            double s = samples[i] * 32767;
            signal += s * s;
            noise += (s - track.Samples[i]) * (s - track.Samples[i]);
        }
        double snr = 10 * Math.Log10(signal / noise);
        // Above 30 dB the noise holds less than a thousandth of the signal's energy.
        Assert.True(snr > 30, $"the track should keep the sound well above its coding noise (signal to noise {snr:0.0} dB)");

        // The three cases are a track cut short by three bytes, one whose first four bytes are
        // replaced, and one with seven bytes too many.
        foreach (var damaged in new[] { bytes[..^3], Encoding.ASCII.GetBytes("OVC1").Concat(bytes[4..]).ToArray(), bytes.Concat(new byte[7]).ToArray() })
            Assert.Throws<InvalidDataException>(() => AudioTrack.Read(damaged, "t"));
    }

    [Fact]
    public async Task The_sound_starts_holds_jumps_and_ends_with_the_picture()
    {
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.Clip = VideoClip.Read(Clip(20));
        var music = new VideoTrackSound(AudioTrack.Read(Track(20), "music"));
        var tap = _host.Engine.Host.Audio.LoadClip(TutorialSound.EffectWav("tap"), "tap");
        // The cue at 0.5 falls in the first second played; those at 12.9 and 13 lie on either side
        // of the jump's target.
        var effects = new VideoCueSound("fx", [new(0.5, "tap", 1), new(12.9, "tap", 1), new(13, "tap", 1), new(14, "tap", 1)],
            new Dictionary<string, AudioClip> { ["tap"] = tap });
        player.AddSound(music);
        player.AddSound(effects);
        player.Play();
        Assert.True(await _host.StepUntilAsync(() => player.IsSounding, 10));
        _host.Step();
        Assert.Equal(0, Assert.Single(Played("music")).From, 3);

        _host.StepSeconds(1);
        Assert.Equal(player.time, music.Position, 2);
        Assert.Single(Played("tap"));

        // A jump: the old stream stops at once, the new one starts at the new time when its picture is up.
        player.time = 13;
        // Checked without a step in between, because setting the time must silence the old stream
        // by itself.
        Assert.False(_host.Audio.IsSounding("music"));
        Assert.True(await _host.StepUntilAsync(() => player.IsSounding, 10));
        _host.Step();
        Assert.Equal(13, Played("music").Last().From, 3);
        Assert.Equal(2, Played("tap").Count()); // the cue at 13 is heard, the one just before it is not
        _host.StepSeconds(0.5);
        Assert.Equal(player.time, music.Position, 2);

        // A pausing popup and the game going to the background both hold picture and sound where they are.
        foreach (var hold in new Action<bool>[] { on => _host.Engine.Audio.Paused = on, on => { if (on) _host.Engine.Pause(); else _host.Engine.Resume(); } })
        {
            hold(true);
            _host.Step();
            // The positions are taken after one held frame, and must then be exactly equal two
            // seconds later, not merely close.
            double at = player.time, heard = music.Position;
            _host.StepSeconds(2);
            Assert.Equal((at, heard), (player.time, music.Position));
            Assert.False(_host.Audio.IsSounding("music"));
            hold(false);
            _host.StepSeconds(0.5);
            Assert.True(_host.Audio.IsSounding("music"), $"{player.IsSounding} {music.IsActive} {music.Voice} {music.Position} {player.time} {music.Resyncs}");
            // Play goes on from where it was held: half a second later the clock has gained about
            // 0.5, and none of the two seconds spent waiting.
            Assert.Equal(at + 0.5, player.time, 1);
            Assert.Equal(player.time, music.Position, 2);
        }

        // A stall longer than a frame may last: the picture's clock takes a step at most, the sound is put back with it.
        _host.Step(1, seconds: 1.0);
        _host.Step();
        Assert.Equal(1, music.Resyncs);
        Assert.Equal(player.time, music.Position, 2);

        // Leaves half a second of the 20 to play, so the end comes by itself; the music must then
        // have given back its voice.
        player.time = 19.5;
        Assert.True(await _host.StepUntilAsync(() => !player.isPlaying, 10));
        _host.Step();
        Assert.False(_host.Audio.IsSounding("music"));
        Assert.Equal(0, music.Voice);
    }

    /// <summary>
    /// The clip has 200 frames at 20 a second, 10 seconds in all, matched by a track of the same
    /// length. Small delays must be made good by showing each late frame, large ones by dropping
    /// frames.
    /// </summary>
    [Fact]
    public async Task With_sound_a_slow_frame_is_caught_up_without_skipping_and_only_a_long_stall_skips()
    {
        var encoder = new ClipEncoder(32, 16, 20);
        var rgba = new byte[32 * 16 * 4];
        for (int i = 0; i < 200; i++)
        {
            Array.Fill(rgba, (byte)i);
            encoder.Add(rgba, i % 20 == 0);
        }
        var player = new SceneObject("Player").AddComponent<VideoPlayer>();
        player.Clip = VideoClip.Read(encoder.Finish());
        var music = new VideoTrackSound(AudioTrack.Read(Track(10), "music"));
        player.AddSound(music);
        player.Play();
        Assert.True(await _host.StepUntilAsync(() => player.IsSounding, 10));
        _host.Step();
        // The frame that belongs to the player's time, rounded down: 1.26 s gives frame 25.
        int Due() => (int)(player.time * 20);

        // 0.12 s is two and a half frames of the clip: the picture trails, then catches up frame by frame.
        _host.Step(1, seconds: 0.12);
        // Read straight after the slow frame, while the picture still trails; zero would mean it
        // had jumped ahead, and more than CatchUpFrames that it should have skipped.
        Assert.True(Due() - player.ShownIndex is > 0 and <= VideoPlayer.CatchUpFrames);
        Assert.True(await _host.StepUntilAsync(() => player.ShownIndex == Due(), 10));
        Assert.Equal(0, player.FramesDropped);
        Assert.Equal(player.time, music.Position, 2);

        // A quarter of a second is too far behind the sound to catch up: the picture skips to it.
        _host.Step(1, seconds: 0.25);
        Assert.True(await _host.StepUntilAsync(() => player.ShownIndex == Due(), 10));
        // A quarter of a second is five frames at this rate, which sets the upper bound.
        Assert.InRange(player.FramesDropped, 1, 5);
    }

    /// <summary>
    /// Covers the four settings of the two switches, then flips both during play, so each switch is
    /// seen going on and off beside either state of the other.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task Music_follows_its_switch_and_effects_theirs_also_when_flipped_during_play(bool musicOn, bool effectsOn)
    {
        Global.isBackgroundMusicOn = musicOn;
        Global.isSoundEffectOn = effectsOn;
        // Cues every half second from 0.5 to 19 put several into any two-second stretch the test
        // listens to.
        TutorialVideoManager.MediaSource = () => Media(20, Enumerable.Range(1, 38).Select(i => i * 0.5).ToArray());
        var window = ArmyWindows.ShowVideoTutorial()!;
        // The media is fetched in the background, and PlayVideo needs the video to be there.
        Assert.True(await _host.StepUntilAsync(() => window.currentVideo != null, 10));
        _host.Step();
        window.PlayVideo();
        Assert.True(await _host.StepUntilAsync(() => window.videoPlayer.IsSounding, 10));
        _host.StepSeconds(2);
        Assert.Equal(musicOn, _host.Audio.IsSounding(MusicName));
        Assert.Equal(effectsOn, Played("tutorial/tap").Any());

        Global.isBackgroundMusicOn = !musicOn;
        Global.isSoundEffectOn = !effectsOn;
        double flippedAt = window.videoPlayer.time;
        // Clears what was heard before the flip, so that the checks below see the new state alone.
        _host.Audio.ClearRecord();
        _host.StepSeconds(2);
        Assert.Equal(!musicOn, _host.Audio.IsSounding(MusicName));
        // Music switched on during play must start once, at the picture's present time of about 2
        // s, and not from its beginning.
        if (!musicOn)
            Assert.Equal(flippedAt, Assert.Single(Played(MusicName)).From, 1);
        Assert.Equal(!effectsOn, Played("tutorial/tap").Any());
    }

    /// <summary>
    /// With the music switch off, the base music still plays but is muted, so pausing and resuming
    /// are checked the same way in both cases and Mute is compared with the switch at the end.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_base_music_waits_while_the_tutorial_plays_and_comes_back_when_it_closes(bool musicOn)
    {
        Global.isBackgroundMusicOn = musicOn;
        var sounds = SoundManager.Build();
        _host.Step();
        // The tap sound serves as base music here; its own name, BgMusic, is what tells it apart
        // from the tutorial's in the record.
        sounds.BgMusic = _host.Engine.Host.Audio.LoadClip(TutorialSound.EffectWav("tap"), "BgMusic");
        sounds.PlayBaseMusic();
        _host.Step();
        Assert.True(sounds.bgAudioSource!.IsPlaying);

        TutorialVideoManager.MediaSource = () => Media(20);
        var window = ArmyWindows.ShowVideoTutorial()!;
        Assert.True(await _host.StepUntilAsync(() => window.currentVideo != null, 10));
        _host.Step();
        window.PlayVideo();
        Assert.True(await _host.StepUntilAsync(() => window.videoPlayer.IsSounding, 10));
        _host.Step();
        Assert.True(sounds.bgAudioSource.IsPaused);
        Assert.Equal(musicOn, _host.Audio.IsSounding(MusicName));
        // The home music started again meanwhile (its scene came back) still waits.
        sounds.PlayBaseMusic();
        _host.Step();
        Assert.True(sounds.bgAudioSource!.IsPaused);
        Assert.False(_host.Audio.IsSounding("BgMusic"));

        // Ending the tutorial must both close the window and let the base music run again, without
        // another call to PlayBaseMusic.
        window.EndTutorial();
        _host.Step();
        Assert.True(window.IsDestroyed);
        Assert.False(_host.Audio.IsSounding(MusicName));
        Assert.True(sounds.bgAudioSource.IsPlaying);
        Assert.Equal(!musicOn, sounds.bgAudioSource.Mute);
    }
}
