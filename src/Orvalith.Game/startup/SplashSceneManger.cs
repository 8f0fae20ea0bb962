/*
 * Runs the splash scene as one restartable attempt. Build assembles the interface, attaches the
 * component with its references filled in, and adds a SceneLoader for the later fade. OnStart
 * launches the Authenticate coroutine, which waits for the service and then passes control to the
 * backend's callbacks: OnLoaded starts the bundle download, OnProgress feeds the bar, and
 * OnDownloaded opens the main scene or handles the error. Retries from an alert go back through
 * StartAuthentication, which stops the previous coroutine before starting a new one.
 */
using System.Collections;
using System.Numerics;
using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Backend;

namespace Orvalith.Game.Startup;

using Ui = Orvalith.Engine.Interface.Ui;

/// <summary>
/// The splash screen: waits for the game server (up to 15 s), signs the device in and loads everything,
/// downloads the content bundles with their progress, then hands over to the main scene. Every failure
/// ends in an alert whose button starts the attempt again.
/// </summary>
public sealed class SplashSceneManger : Component
{
    public const string SceneName = "Splash";
    public const string MainScene = "MainGamePlay";
    public const string MaintenanceTitle = "Maintenance";
    public const string MaintenanceMessage = "Sorry, the servers are under maintenance. Please try again in about 10 minutes.";
    public const string ServerErrorTitle = "Server Error";
    public const string TryAgain = "Try again";

    public SceneObject assetLoaderUI = null!;
    public Text connectingText = null!;
    public Text progressText = null!;
    public Image assetProgress = null!;
    public AudioSource? _bgAudioSource;

    /// <summary>
    /// Handle of the current attempt's coroutine, kept so that a restart or the component's
    /// destruction can stop it.
    /// </summary>
    private Routine? _auth;

    /// <summary>Whether the game service can be reached; the backend client's view unless replaced (tests).</summary>
    public Func<bool> IsServiceAvailable = () => BackendManager.instance?.isAvailable() == true;

    /// <summary>True while a game server that this process starts itself is not yet taking connections.</summary>
    public static Func<bool>? ServerStarting { get; set; }

    /// <summary>Half-second waits for the server, 30 of them: 15 s in all.</summary>
    public int availabilityChecks = 30;

    /// <summary>
    /// Used for both the splash backdrop and the SceneLoader's fade image, so the opening fade
    /// reveals the text over an unchanged colour.
    /// </summary>
    public static readonly Color Background = new(0.075f, 0.15f, 0.29f);

    /// <summary>Builds the splash scene.</summary>
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("SplashCanvas");
        var bg = Ui.Stretched("Background", canvas);
        Ui.Image(bg, Background);
        var glow = Ui.Element("Glow", canvas, new Vector2(0.5f, 0.42f), new Vector2(900, 320));
        Ui.Image(glow, new Color(0.09f, 0.2f, 0.28f));

        var title = Ui.Element("Title", canvas, new Vector2(0.5f, 0.38f), new Vector2(900, 120));
        Ui.Text(title, "ORVALITH", 96, new Color(0.9f, 0.95f, 1f), TextAlign.MiddleCenter, bold: true);
        var tagline = Ui.Element("Tagline", canvas, new Vector2(0.5f, 0.5f), new Vector2(900, 40));
        Ui.Text(tagline, "Build. Defend. Conquer.", 26, new Color(0f, 0.9f, 1f), TextAlign.MiddleCenter);

        var connecting = Ui.Element("ConnectingText", canvas, new Vector2(0.5f, 0.72f), new Vector2(600, 40));
        var connectingText = Ui.Text(connecting, "Connecting...", 24, new Color(0.9f, 0.95f, 1f), TextAlign.MiddleCenter);

        // Occupies the same spot as the connecting text (0.72 down the canvas), so the two are
        // shown in turn: this group starts hidden, and OnLoaded hides the text before the download
        // begins.
        var group = Ui.Element("AssetLoader", canvas, new Vector2(0.5f, 0.72f), new Vector2(520, 70));
        var label = Ui.Element("Label", group, new Vector2(0.5f, 0f), new Vector2(520, 30), Vector2.Zero, new Vector2(0.5f, 0f));
        Ui.Text(label, "Downloading content", 20, new Color(0.9f, 0.95f, 1f), TextAlign.MiddleLeft);
        var count = Ui.Element("ProgressText", group, new Vector2(0.5f, 0f), new Vector2(520, 30), Vector2.Zero, new Vector2(0.5f, 0f));
        var progressText = Ui.Text(count, "", 20, new Color(0f, 0.9f, 1f), TextAlign.MiddleRight, bold: true);
        var track = Ui.Element("Track", group, new Vector2(0.5f, 1f), new Vector2(520, 16), Vector2.Zero, new Vector2(0.5f, 1f));
        Ui.Image(track, new Color(1f, 1f, 1f, 0.15f));
        var fillObj = Ui.Stretched("Fill", track);
        var fill = Ui.Image(fillObj, new Color(0f, 0.9f, 1f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        group.SetActive(false);

        var version = Ui.Element("Version", canvas, new Vector2(1f, 1f), new Vector2(300, 30), new Vector2(-16, -12), new Vector2(1, 1));
        // With no backend manager the label is just "v".
        Ui.Text(version, "v" + (BackendManager.instance?.Options.AppVersion ?? ""), 16, new Color(1f, 1f, 1f, 0.5f), TextAlign.MiddleRight);

        // The initializer fills the references before AddComponent attaches the component, so they
        // are set by the time OnStart begins using them.
        canvas.AddComponent(new SplashSceneManger
        {
            assetLoaderUI = group,
            connectingText = connectingText,
            progressText = progressText,
            assetProgress = fill,
        });
        // Its canvas has sort order 1000 and covers the splash while fading. OnDownloaded later
        // reaches it through SceneLoader.instance.
        SceneLoader.Build(Background);
    }

    protected override void OnStart()
    {
        if (!Global.isBackgroundMusicOn)
        {
            _bgAudioSource?.Stop();
        }
        StartAuthentication();
    }

    protected override void OnDestroyed() => StopRoutine(_auth);

    /// <summary>Starts (or restarts) the sign-in and loading attempt.</summary>
    public void StartAuthentication()
    {
        // Stopped first so that two waiting loops don't run side by side and both sign in.
        StopRoutine(_auth);
        _auth = StartRoutine(Authenticate());
    }

    private IEnumerator Authenticate()
    {
        // Puts the view back to its connecting state, since a retry may follow a download that had
        // already swapped the text for the bar.
        connectingText.Object.SetActive(true);
        assetLoaderUI.SetActive(false);
        yield return Wait.RealSeconds(0.5);
        var backend = BackendManager.instance;
        // Leaves as soon as the service answers, or when the checks run out. While ServerStarting
        // returns true, the decrement cancels the loop's increment: a pass at i = 4 is followed by
        // another at i = 4, so that wait uses up none of the 30 checks.
        for (int i = 0; i < availabilityChecks && !IsServiceAvailable(); i++)
        {
            yield return Wait.RealSeconds(0.5);
            if (ServerStarting?.Invoke() == true)
            {
                // A server this process is still starting is not down for maintenance.
                i--;
            }
        }
        // The loop ends on success and on exhaustion alike, so availability is asked again. The
        // backend is tested separately because a replaced IsServiceAvailable can return true
        // without one.
        if (backend is null || !IsServiceAvailable())
        {
            Engine.Log.Warn("unavailable ...");
            ShowMaintenance();
            yield break;
        }
        yield return Wait.RealSeconds(0.5);
        // The coroutine ends with this call; the attempt continues in whichever callback the
        // backend invokes.
        backend.tryDeviceAuthenticate(OnLoaded, () =>
        {
            Engine.Log.Warn("Authentication failed");
            ShowMaintenance();
        });
    }

    private void ShowMaintenance() =>
        Show(MaintenanceTitle, MaintenanceMessage, StartAuthentication);

    private void OnLoaded()
    {
        connectingText.Object.SetActive(false);
        Engine.Log.Info("downloadAssets...");
        var bundles = AssetBundleManager.Create();
        bundles.downloadAssetBundles(OnDownloaded, OnProgress);
    }

    private void OnProgress(float progress, int fileIndex, int totalFiles)
    {
        // The bar appears with the first progress report, so a download that reports nothing
        // leaves it hidden.
        if (!assetLoaderUI.ActiveSelf)
        {
            assetLoaderUI.SetActive(true);
        }
        assetProgress.FillAmount = progress;
        // fileIndex counts from zero: index 0 of 3 files reads "(1/3)".
        progressText.Value = "(" + (fileIndex + 1) + "/" + totalFiles + ")";
    }

    private void OnDownloaded(bool success, string error)
    {
        if (success)
        {
            Engine.Log.Info("loadMainScene: ");
            // The loader fades out before loading; without one the scene is loaded directly, with
            // no fade.
            if (SceneLoader.instance is { } loader)
            {
                loader.loadLevel(MainScene);
            }
            else
            {
                Engine.Scenes.Load(MainScene);
            }
            return;
        }
        Engine.Log.Error("downloadAssetBundles error");
        // A reachable server means the download itself failed, so its error is shown and the
        // player decides when to retry. Otherwise the attempt restarts at once, and its wait for
        // the server ends in the maintenance alert if the service stays away.
        if (BackendManager.instance?.isAvailable() == true)
        {
            Engine.Log.Warn("downloadAssetsFailed: " + error);
            Show(ServerErrorTitle, error, StartAuthentication);
        }
        else
        {
            StartAuthentication();
        }
    }

    /// <summary>
    /// The retry runs whichever button index closes the alert. Without a presenter the message only
    /// goes to the log and retry is not called.
    /// </summary>
    private void Show(string title, string message, Action retry)
    {
        if (Alerts.Presenter is { } presenter)
        {
            presenter.ShowAlert(title, message, TryAgain, null, false, _ => retry());
        }
        else
        {
            Engine.Log.Warn($"{title}: {message}");
        }
    }
}
