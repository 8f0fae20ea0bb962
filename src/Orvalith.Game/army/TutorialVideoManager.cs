using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Engine.Video;
using Orvalith.Game.Startup;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The tutorial window: a still until play is pressed, then the tutorial clip with next and previous chapter
/// buttons. At the end of the clip, or on next after the last chapter, it remembers that the tutorial was
/// seen ("firsttime") and closes. The clip's music follows the music switch and its effects the sound switch,
/// also when one is flipped while it plays; the base's music is held from play until the window closes.
/// </summary>
public sealed class TutorialVideoManager : WindowScript
{
    public const string BundleName = TutorialAssets.Bundle;
    public const string ClipAsset = TutorialAssets.Clip;
    public const string StillAsset = TutorialAssets.Still;
    public const string CaptionsAsset = TutorialAssets.Captions;

    /// <summary>The manifest type of a clip in our video format.</summary>
    public const string VideoAssetType = TutorialAssets.ClipType;

    /// <summary>The clip's music bed (our track format), its effect cues, and the effects' clips ("fx_" + clip name).</summary>
    public const string MusicAsset = TutorialAssets.Music, CuesAsset = TutorialAssets.Cues, EffectPrefix = TutorialAssets.EffectPrefix;
    public const string TrackAssetType = AssetTypes.Track;

    /// <summary>How loud the music bed plays under the effects.</summary>
    public const float MusicVolume = TutorialAssets.MusicVolume;

    public Button playButton { get; private set; } = null!;
    public Button nextButton { get; private set; } = null!;
    public Button previousButton { get; private set; } = null!;
    public Image splashImage { get; private set; } = null!;
    public Image rawImage { get; private set; } = null!;
    public double[] videosTime => TutorialChapters.videosTime;
    public VideoPlayer videoPlayer { get; private set; } = null!;

    /// <summary>The clip being shown; null until it has been read from its bundle.</summary>
    public VideoClip? currentVideo { get; private set; }

    /// <summary>Where the clip and its sound come from; the bundle of the tutorial by default (tests give their own).</summary>
    public static Func<TutorialMedia>? MediaSource { get; set; }

    /// <summary>The music played with the clip; null when the clip has none.</summary>
    public VideoTrackSound? music { get; private set; }

    /// <summary>The effects played with the clip; null when the clip has none.</summary>
    public VideoCueSound? effects { get; private set; }

    private readonly List<AudioClip> _effectClips = new();
    private bool _holdsBaseMusic;

    public bool isEnded { get; private set; }

    /// <summary>The caption lines of the clip with their times; empty when the clip has none.</summary>
    public IReadOnlyList<TutorialCaption> captions { get; private set; } = [];

    /// <summary>The caption shown under the video now.</summary>
    public string captionText => _caption.Value;

    private Text _caption = null!;

    public override bool ClosesOnEscape => false;

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.TutorialWindow, parent);
        EUi.Image(root, new Color(0.01f, 0.02f, 0.04f, 0.96f));
        var w = root.AddComponent<TutorialVideoManager>();
        var screen = EUi.Element("Screen", root, new Vector2(0.5f, 0), new Vector2(896, 504), new Vector2(0, 24));
        w.rawImage = EUi.Image(screen, Color.Black);
        w.rawImage.PreserveAspect = true;
        w.splashImage = EUi.Image(EUi.Stretched("Splash", screen), UiStyle.PanelColor);
        var splashTitle = EUi.Stretched("SplashTitle", w.splashImage.Object, 0, 180, 0, 300);
        EUi.Text(splashTitle, "How to play", 48, Color.White, bold: true);
        var captionBar = EUi.Element("CaptionBar", root, new Vector2(0.5f, 1), new Vector2(896, 52), new Vector2(0, -132));
        EUi.Image(captionBar, new Color(0, 0, 0, 0.55f)).RaycastTarget = false;
        w._caption = EUi.Text(EUi.Stretched("Caption", captionBar, 16, 0, 16, 0), "", 26, Color.White);
        w.videoPlayer = root.AddComponent<VideoPlayer>();
        w.videoPlayer.frameReady.Add(w.ShowFrame);
        w.videoPlayer.loopPointReached.Add(w.EndTutorial);
        var bottom = new Vector2(0.5f, 1);
        w.playButton = UiStyle.Button(UiKeysArmy.TutorialPlay, root, bottom, new Vector2(220, 64), new Vector2(0, -60), "Play", w.PlayVideo, UiStyle.ConfirmButton, 28);
        w.previousButton = UiStyle.Button(UiKeysArmy.TutorialPrevious, root, bottom, new Vector2(200, 56), new Vector2(-150, -60), "Previous", w.PreviousVideo);
        w.nextButton = UiStyle.Button(UiKeysArmy.TutorialNext, root, bottom, new Vector2(200, 56), new Vector2(150, -60), "Next", w.NextVideo);
        w.previousButton.Object.SetActive(false);
        w.nextButton.Object.SetActive(false);
        return w;
    }

    protected override void OnStart()
    {
        var source = MediaSource;
        Engine.Assets.RunAsync(() => Prepare(source != null ? source() : ReadBundle()), Loaded, "tutorial video").Completed += request =>
        {
            if (IsDestroyed)
                return;
            if (request.Asset is { } loaded)
            {
                currentVideo = loaded.Clip;
                captions = loaded.Captions;
                videoPlayer.Clip = loaded.Clip;
            }
        };
    }

    private sealed record Prepared(VideoClip Clip, IReadOnlyList<TutorialCaption> Captions, AudioTrack? Music, IReadOnlyList<VideoCue> Cues,
        IReadOnlyList<(string Name, byte[] Wav)> Effects, string? SoundProblem);

    private sealed record LoadedClip(VideoClip Clip, IReadOnlyList<TutorialCaption> Captions);

    // Runs on a worker thread: everything that takes time (reading the clip's table, decoding the music).
    // A damaged or missing sound leaves the clip playing silently; a damaged clip fails the load.
    private static Prepared Prepare(TutorialMedia media)
    {
        var clip = VideoClip.Read(media.clip);
        var captions = TutorialCaption.Parse(media.captions);
        AudioTrack? track = null;
        IReadOnlyList<VideoCue> cues = [];
        string? problem = null;
        try
        {
            if (media.music != null)
                track = AudioTrack.Read(media.music, "tutorial/" + MusicAsset);
            cues = ParseCues(media.cues, clip.Duration);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }
        return new Prepared(clip, captions, track, cues, media.effects, problem);
    }

    /// <summary>The cue list of a clip (a JSON array of time, clip, volume); cues outside the clip are dropped.</summary>
    public static IReadOnlyList<VideoCue> ParseCues(byte[]? json, double duration)
    {
        if (json == null || json.Length == 0)
            return [];
        try
        {
            var cues = System.Text.Json.JsonSerializer.Deserialize<List<VideoCue>>(json) ?? [];
            return cues.Where(c => c.clip != null && c.time >= 0 && c.time <= duration && c.volume is >= 0 and <= 1).ToList();
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException("The tutorial's effect cues cannot be read: " + e.Message, e);
        }
    }

    // On the main thread: the sounds join the player.
    private LoadedClip Loaded(Prepared p)
    {
        if (p.SoundProblem != null)
            Engine.Log.Warn($"The tutorial plays without sound: {p.SoundProblem}");
        if (p.Music != null)
        {
            music = new VideoTrackSound(p.Music) { Volume = MusicVolume, Enabled = Global.isBackgroundMusicOn };
            videoPlayer.AddSound(music);
        }
        if (p.Cues.Count > 0)
        {
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var (name, wav) in p.Effects)
            {
                try
                {
                    var clip = Engine.Host.Audio.LoadClip(wav, "tutorial/" + name);
                    _effectClips.Add(clip);
                    clips[name] = clip;
                }
                catch (InvalidDataException e)
                {
                    Engine.Log.Warn($"The tutorial's effect '{name}' cannot be played: {e.Message}");
                }
            }
            effects = new VideoCueSound("tutorial/effects", p.Cues, clips) { Enabled = Global.isSoundEffectOn };
            videoPlayer.AddSound(effects);
        }
        return new LoadedClip(p.Clip, p.Captions);
    }

    // Runs on a worker thread: the clip, its captions and its sound from the tutorial's bundle (a bundle made
    // before the clip had sound plays silently).
    private static TutorialMedia ReadBundle()
    {
        var manager = AssetBundleManager.instance ?? throw new InvalidOperationException("No asset bundles are loaded.");
        using var bundle = AssetBundle.Open(manager.BundlePath(BundleName));
        var clip = bundle.Read(bundle.RequireAsset(ClipAsset, VideoAssetType).path);
        var lines = bundle.Manifest.Find(CaptionsAsset) is { } c ? bundle.Read(c.path) : null;
        var track = bundle.Manifest.Find(MusicAsset) is { type: TrackAssetType } m ? bundle.Read(m.path) : null;
        var cues = bundle.Manifest.Find(CuesAsset) is { } q ? bundle.Read(q.path) : null;
        var fx = bundle.Manifest.assets
            .Where(a => a.type == AssetTypes.Sound && a.name.StartsWith(EffectPrefix, StringComparison.Ordinal))
            .Select(a => (a.name[EffectPrefix.Length..], bundle.Read(a.path)))
            .ToList();
        return new TutorialMedia(clip, lines, track, cues, fx);
    }

    protected override void OnFrame()
    {
        // The switches may change at any time (the settings, another window): the sounds follow at once.
        if (music != null)
            music.Enabled = Global.isBackgroundMusicOn;
        if (effects != null)
            effects.Enabled = Global.isSoundEffectOn;
        if (currentVideo == null || !videoPlayer.isPlaying)
            return;
        double t = videoPlayer.time;
        string text = "";
        foreach (var line in captions)
            if (line.start <= t && t < line.end)
                text = line.text;
        if (_caption.Value != text)
            _caption.Value = text;
    }

    private void ShowFrame(Sprite frame)
    {
        rawImage.Sprite = frame;
        rawImage.Color = Color.White;
    }

    public void PlayVideo()
    {
        if (currentVideo == null)
            return;
        playButton.Object.SetActive(false);
        nextButton.Object.SetActive(true);
        previousButton.Object.SetActive(true);
        videoPlayer.Play();
        if (!_holdsBaseMusic && SoundManager.instance is { } sounds)
        {
            _holdsBaseMusic = true;
            sounds.HoldMusic(this);
        }
        StartRoutine(HideSplash());
    }

    private System.Collections.IEnumerator HideSplash()
    {
        yield return Wait.RealSeconds(0.5);
        splashImage.Object.SetActive(false);
    }

    public void NextVideo()
    {
        if (currentVideo == null)
            return;
        var next = TutorialChapters.Next(videoPlayer.time);
        if (next is { } mark && mark < currentVideo.Duration)
            videoPlayer.time = mark;
        else
            EndTutorial();
    }

    public void PreviousVideo()
    {
        if (currentVideo == null)
            return;
        videoPlayer.time = TutorialChapters.Previous(videoPlayer.time);
    }

    public void EndTutorial()
    {
        if (isEnded)
            return;
        isEnded = true;
        Global.Preferences?.SetInt(GameBootstrap.FirstTimeKey, 0);
        Global.Preferences?.Save();
        videoPlayer.Stop();
        Close();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_holdsBaseMusic)
        {
            _holdsBaseMusic = false;
            SoundManager.instance?.ReleaseMusic(this);
        }
        foreach (var clip in _effectClips)
            Engine.Host.Audio.UnloadClip(clip);
        _effectClips.Clear();
    }
}
