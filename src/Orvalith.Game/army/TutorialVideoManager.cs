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
/// seen ("firsttime") and closes.
/// </summary>
public sealed class TutorialVideoManager : WindowScript
{
    public const string BundleName = "tutorial";
    public const string ClipAsset = "video";
    public const string StillAsset = "still";
    public const string CaptionsAsset = "captions";

    /// <summary>The manifest type of a clip in our video format.</summary>
    public const string VideoAssetType = "video";

    public Button playButton { get; private set; } = null!;
    public Button nextButton { get; private set; } = null!;
    public Button previousButton { get; private set; } = null!;
    public Image splashImage { get; private set; } = null!;
    public Image rawImage { get; private set; } = null!;
    public double[] videosTime => TutorialChapters.videosTime;
    public VideoPlayer videoPlayer { get; private set; } = null!;

    /// <summary>The clip being shown; null until it has been read from its bundle.</summary>
    public VideoClip? currentVideo { get; private set; }

    /// <summary>Where the clip comes from; the bundle of the tutorial by default (tests give their own).</summary>
    public static Func<byte[]>? ClipSource { get; set; }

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
        var source = ClipSource;
        Engine.Assets.RunAsync(() => source != null ? (source(), null) : ReadBundle(), read => new LoadedClip(VideoClip.Read(read.Item1), TutorialCaption.Parse(read.Item2)),
            "tutorial video").Completed += request =>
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

    private sealed record LoadedClip(VideoClip Clip, IReadOnlyList<TutorialCaption> Captions);

    // Runs on a worker thread: the clip and its captions from the tutorial's bundle.
    private static (byte[], byte[]?) ReadBundle()
    {
        var manager = AssetBundleManager.instance ?? throw new InvalidOperationException("No asset bundles are loaded.");
        using var bundle = AssetBundle.Open(manager.BundlePath(BundleName));
        var clip = bundle.Read(bundle.RequireAsset(ClipAsset, VideoAssetType).path);
        var lines = bundle.Manifest.Find(CaptionsAsset) is { } c ? bundle.Read(c.path) : null;
        return (clip, lines);
    }

    protected override void OnFrame()
    {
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
}
