/*
 * Drives the client through startup and some later events: the splash screen's wait and download,
 * the scene loader's fade and percentage, the lost-connection alert and the notifications
 * scheduled on going to the background. Each test starts its own harness, waits for the service
 * where it needs one, and steps a frame before touching engine objects. From then on time moves by
 * stepping frames. Alerts are recorded by the harness, and PressOk plays the user's answer, which
 * is how the retry paths are entered.
 */
using System.Text.Json.Nodes;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Game.Backend;
using Orvalith.Game.Startup;
using Orvalith.Game.Tests.Harness;

namespace Orvalith.Game.Tests.Startup;

public sealed class StartupFlowTests
{
    /// <summary>
    /// A valid list with nothing in it, so the download stage succeeds without fetching. Both rows
    /// of the theory share this object.
    /// </summary>
    private static readonly JsonObject NoBundles = new() { ["data"] = new JsonObject { ["lastModifiedDate"] = 1, ["assets"] = new JsonArray() } };

    /// <summary>
    /// The two rows bracket the deadline: at 14 seconds the server is back in time, at 16 the alert
    /// must already have appeared.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(16, false)]
    public async Task The_splash_waits_fifteen_seconds_for_the_server(int secondsUntilAvailable, bool reachesTheBase)
    {
        await using var h = await ClientServerHarness.StartAsync(new FixedEvent("getDownloadableAssets", NoBundles));
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var engine = h.Host.Engine;
        h.Host.Step();
        engine.Scenes.Register(SplashSceneManger.SceneName, SplashSceneManger.Build);
        engine.Scenes.Register(SplashSceneManger.MainScene, _ => { });
        engine.Scenes.LoadNow(SplashSceneManger.SceneName);
        var splash = h.Host.Get("SplashCanvas").GetComponent<SplashSceneManger>()!;
        var start = engine.Time.RealTime;
        // Availability now depends on the engine clock alone, counted from the moment the splash
        // was loaded, so the real service, which is already up, cannot end the wait early.
        splash.IsServiceAvailable = () => engine.Time.RealTime - start >= secondsUntilAvailable;

        // The splash's waits run on the frame clock: step it in short frames past the deadline.
        for (int i = 0; i < 2500 && h.Alerts.Last is null && engine.Time.RealTime - start < 20; i++) h.Host.Step(1, 0.01);
        // In the 14-second row no alert ends the loop, so it runs on to 20 seconds, well past the
        // deadline, and the lack of an alert means something.
        if (reachesTheBase)
        {
            await h.StepUntil(() => engine.Scenes.Active.Name == SplashSceneManger.MainScene, "the main scene");
            Assert.Empty(h.Alerts.Alerts);
            // The base data must have been loaded on the way, before the main scene is entered.
            Assert.NotEmpty(h.Backend.baseItemsData.items);
            return;
        }
        var alert = h.Alerts.Last ?? throw new Xunit.Sdk.XunitException($"no alert at {engine.Time.RealTime:0.00} s; scene {engine.Scenes.Active.Name}; log:\n" + string.Join("\n", h.Host.LogRecord.Snapshot().TakeLast(15).Select(e => e.Message)));
        Assert.Equal(("Maintenance", "Sorry, the servers are under maintenance. Please try again in about 10 minutes.", "Try again"),
            (alert.Title, alert.Message, alert.OkTitle));

        // "Try again" starts over; with the server back the game goes on.
        splash.IsServiceAvailable = () => true;
        h.Alerts.PressOk();
        await h.StepUntil(() => engine.Scenes.Active.Name == SplashSceneManger.MainScene, "the main scene after trying again");
    }

    /// <summary>
    /// The list offers one bundle whose URL cannot be fetched, so each attempt fails. The main
    /// scene is not registered, because this flow must never get that far.
    /// </summary>
    [Fact]
    public async Task A_failed_download_shows_the_server_error_and_trying_again_starts_over()
    {
        var list = new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["lastModifiedDate"] = 5,
                ["assets"] = new JsonArray(new JsonObject { ["shortCode"] = "ui", ["url"] = "http://127.0.0.1:9/none", ["lastModified"] = 5 }),
            },
        };
        await using var h = await ClientServerHarness.StartAsync(new FixedEvent("getDownloadableAssets", list));
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        h.Host.Step();
        h.Host.Engine.Scenes.Register(SplashSceneManger.SceneName, SplashSceneManger.Build);
        h.Host.Engine.Scenes.LoadNow(SplashSceneManger.SceneName);
        await h.StepUntil(() => h.Alerts.Last is not null, "the download failure");
        Assert.Equal(("Server Error", "Try again"), (h.Alerts.Last!.Title, h.Alerts.Last.OkTitle));
        Assert.False(string.IsNullOrEmpty(h.Alerts.Last.Message));
        Assert.True(h.Host.LogRecord.Contains("downloadAssetsFailed: "));
        h.Alerts.PressOk();
        // PressOk takes the closed alert out of the record; otherwise this wait would end at once
        // on the first alert and prove nothing about a second attempt.
        await h.StepUntil(() => h.Alerts.Last is not null, "the second attempt");
        Assert.Equal("Server Error", h.Alerts.Last!.Title);
    }

    [Fact]
    public async Task The_scene_loader_fades_loads_once_and_never_shows_ninety_to_ninety_nine()
    {
        await using var h = await ClientServerHarness.StartAsync();
        h.Host.Step();
        var engine = h.Host.Engine;
        var built = new List<string>();
        engine.Scenes.Register("First", scene => { built.Add("First"); SceneLoader.Build(Color.Black); });
        engine.Scenes.Register("Slow", Slow);
        engine.Scenes.Register("Other", _ => built.Add("Other"));
        engine.Scenes.LoadNow("First");
        // With no time budget the builder advances by as little as possible per frame, so the
        // steps of "Slow" are spread over frames and the percentages between them can be seen.
        engine.Scenes.FrameBudget = TimeSpan.Zero;
        var loader = SceneLoader.instance!;
        // The loader begins covered and fades in. One second later the flag is cleared and the
        // cover is fully transparent.
        Assert.True(loader.sceneStarting);
        h.Host.StepSeconds(1);
        Assert.False(loader.sceneStarting);
        Assert.Equal(0, loader.bgImage.Color.A);

        loader.loadLevel("Slow");
        // Asked for while "Slow" is still pending, so it must be ignored; the list of built scenes
        // proves that it was.
        loader.loadLevel("Other");
        var shown = new List<string>();
        for (int i = 0; i < 200 && engine.Scenes.Active.Name != "Slow"; i++)
        {
            h.Host.Step();
            // The loader can be destroyed along with its scene, after which its text must not be
            // read.
            shown.Add(loader.IsDestroyed ? "" : loader.txtLoading.Value);
        }
        Assert.Equal("Slow", engine.Scenes.Active.Name);
        Assert.DoesNotContain("Other", built);
        // Steps 18 and 19 of "Slow" yield 0.90 and 0.95, so these values do occur during loading
        // and have to be held back from the display.
        Assert.DoesNotContain(shown, t => t is "90%" or "95%" or "99%");
        // Step 10 yields 0.5. Seeing it shows that percentages were displayed at all, without
        // which the check above would pass on an empty label.
        Assert.Contains("50%", shown);

        // Each yield reports the fraction done and gives the loader a place to pause until a later
        // frame: 1/20 is 5%, 20/20 is 100%.
        IEnumerable<float> Slow(Scene scene)
        {
            for (int step = 1; step <= 20; step++)
            {
                yield return step / 20f;
            }
        }
    }

    [Fact]
    public async Task Connection_lost_is_shown_once_while_open_and_again_after_it_was_closed()
    {
        await using var h = await ClientServerHarness.StartAsync();
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        h.Host.Step();
        var watcher = InternetManager.Create();
        var restarts = 0;
        // Replaces the restart with a counter, so pressing the button can be observed without the
        // client really starting over.
        h.Backend.resetAction = () => restarts++;
        h.Host.StepSeconds(1);

        await h.Server.DisposeAsync();
        await h.StepUntil(() => h.Alerts.Last is not null, "the connection alert", seconds: 8);
        Assert.Equal(("Connection Lost", "You have lost connection with the server. Check your internet connection and try again.", "Try Again"),
            (h.Alerts.Last!.Title, h.Alerts.Last.Message, h.Alerts.Last.OkTitle));
        // The server stays down for twelve more seconds, and the open alert must not be joined by
        // a second.
        h.Host.StepSeconds(12);
        Assert.Single(h.Alerts.Alerts);

        h.Alerts.PressOk();
        Assert.Equal(1, restarts);
        h.Host.StepSeconds(6);
        // The closed alert has left the record, so the single entry here is a new one, raised
        // because the connection is still down.
        Assert.Single(h.Alerts.Alerts);
        _ = watcher;
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public async Task Going_to_the_background_schedules_the_reminder_and_work_left_above_five_seconds(int secondsLeft, int expected)
    {
        await using var h = await ClientServerHarness.StartAsync();
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var loaded = false;
        h.Backend.tryDeviceAuthenticate(() => loaded = true, null);
        await h.StepUntil(() => loaded, "loading");
        h.Host.Step();
        var notifications = LocalNotificationManager.Create();
        // Without a service the scheduled entries are only kept in Pending, where the test reads
        // them.
        notifications.Service = null;
        h.Host.Step();

        var hut = h.Backend.getAllItems().First();
        hut.state = ItemState.BUILDING;
        hut.item.config.buildTime = 100;
        // Times are in milliseconds, build lengths in seconds. For 6 the build began 93.5 s ago
        // and 6.5 s remain; for 5 it began 94.5 s ago and 5.5 s remain. Since the second case must
        // schedule nothing, the remainder counts in whole seconds and has to exceed five. The
        // extra half second absorbs the time that passes before the pause.
        hut.buildStartTime = Epoch.Now - (100 - secondsLeft - 0.5) * 1000;

        h.Backend.applicationPaused(true);
        var pending = notifications.Pending;
        Assert.Equal(expected, pending.Count);
        // The resource reminder is the last entry, due after 7200 seconds, or two hours; a
        // finished building comes before it.
        Assert.Equal(("Orvalith", "You\u2019ve generated more resources! Come back and play!", 7200.0), pending[^1]);
        if (expected == 2)
        {
            Assert.Equal(hut.item.name + " building has complete!", pending[0].message);
        }
        h.Backend.applicationPaused(false);
        // Returning to the game withdraws whatever was scheduled.
        Assert.Empty(notifications.Pending);
    }
}
