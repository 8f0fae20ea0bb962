/*
 * Runs the client's backend manager against a server started by the harness, covering sign-in, the
 * chain of loading steps, restarts after a pause, and base operations. Each test starts a harness,
 * waits until the service is available, and then steps the client until a callback or an alert
 * shows that the work is done. FailingEvent and FixedEvent replace single server events and count
 * their calls, which shows where a chain stopped. Alerts are recorded by the harness and answered
 * with PressOk, and resetAction is swapped for a flag or counter so that a restart can be observed
 * without happening.
 */
using System.Text.Json.Nodes;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Game.Backend;
using Orvalith.Game.Tests.Harness;

namespace Orvalith.Game.Tests.Backend;

[Collection("client singletons")]
public sealed class BackendManagerTests
{
    [Fact]
    public async Task Loads_a_new_player_whole_and_keeps_the_session_for_the_next_load()
    {
        await using var h = await ClientServerHarness.StartAsync();
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");

        // One counter serves all three loads, so each wait names the total it expects: 1, 2, then
        // 3.
        var done = 0;
        h.Backend.tryDeviceAuthenticate(() => done++, () => Assert.Fail("authentication failed"));
        await h.StepUntil(() => done == 1, "the loading sequence");

        var b = h.Backend;
        Assert.False(b.isLoading);
        Assert.NotEmpty(b.baseItemsData.items);
        Assert.NotEmpty(b.storeData.storeItems);
        Assert.NotEmpty(b.getAllItems());
        Assert.Contains(b.getAllItems(), i => i.shortCode == "commandCenter");
        Assert.True(b.playerData.gold > 0 || b.playerData.gem > 0);
        Assert.Empty(h.Alerts.Alerts);
        // The manager's clock has to agree with real UTC time to within five seconds, both in
        // milliseconds.
        Assert.True(Math.Abs(Epoch.Now - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) < 5000);

        // Already signed in: straight to loading, no second device request.
        h.Backend.tryDeviceAuthenticate(() => done++, null);
        await h.StepUntil(() => done == 2, "the second load");

        // A load asked for while one runs is dropped: its completion never runs.
        var second = 0;
        // Both calls are made with no step between them, so the first load is still running when
        // the second is asked for.
        h.Backend.loadData(() => done++);
        h.Backend.loadData(() => second++);
        await h.StepUntil(() => done == 3, "the third load");
        // Gives a wrongly queued second load time to complete before its counter is checked.
        await h.StepFor(0.2);
        Assert.Equal(0, second);
    }

    [Fact]
    public async Task A_failed_loading_step_stops_the_chain_and_offers_a_restart()
    {
        var badges = new FailingEvent("getBadges");
        // This reply is never meant to be used: the event is replaced only to count calls, and
        // zero calls prove that the chain stopped at getBadges.
        var player = new FixedEvent("getPlayerData", new JsonObject());
        await using var h = await ClientServerHarness.StartAsync(badges, player);
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");

        var completed = false;
        h.Backend.tryDeviceAuthenticate(() => completed = true, null);
        await h.StepUntil(() => h.Alerts.Last is not null, "the failure alert");

        var alert = h.Alerts.Last!;
        // Titles and messages are compared character for character with what the client shows, so
        // a change of wording there has to be made here too.
        Assert.Equal("Somethig went wrong", alert.Title);
        Assert.Equal("There is some issue in server response! Please try again.", alert.Message);
        Assert.Equal("Try again", alert.OkTitle);
        Assert.False(h.Backend.isLoading);
        // Exactly one call also shows that the failed step is not retried on its own.
        Assert.Equal(1, badges.Calls);
        Assert.Equal(0, player.Calls);
        Assert.False(completed);

        var restarted = false;
        // Set only after the failure, so the flag can come only from pressing the alert's button.
        h.Backend.resetAction = () => restarted = true;
        h.Alerts.PressOk();
        Assert.True(restarted);
    }

    [Fact]
    public async Task An_outdated_client_sees_the_update_prompt_and_loads_nothing_more()
    {
        var version = new FixedEvent("versionCheck", new JsonObject { ["data"] = new JsonObject { ["isLatestVersion"] = false } });
        // Acts as a tripwire: the catalogue request would follow the version check, and its call
        // count must stay at zero.
        var catalogue = new FailingEvent("getItemsForCategory");
        await using var h = await ClientServerHarness.StartAsync(version, catalogue);
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");

        var completed = false;
        h.Backend.tryDeviceAuthenticate(() => completed = true, null);
        await h.StepUntil(() => h.Alerts.Last is not null, "the update prompt");
        Assert.Equal(("Update is available!", "Good news! A new version of the game is available.", "Update"),
            (h.Alerts.Last!.Title, h.Alerts.Last.Message, h.Alerts.Last.OkTitle));
        h.Alerts.PressOk();
        // Pressing the button opens exactly one address, the configured update page, and does not
        // carry on loading.
        Assert.Equal(h.Backend.Options.UpdatePageUrl, Assert.Single(h.Host.Platform.OpenedUrls));
        Assert.Equal(0, catalogue.Calls);
        Assert.False(completed);
        Assert.False(h.Backend.isLoading);
    }

    [Fact]
    public async Task A_missing_required_value_is_a_failure_not_a_silent_success()
    {
        // The reply has its data object but lacks isLatestVersion. The absent flag must lead to
        // the general failure alert, neither to the update prompt nor to a completed load.
        var version = new FixedEvent("versionCheck", new JsonObject { ["data"] = new JsonObject() });
        await using var h = await ClientServerHarness.StartAsync(version);
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var completed = false;
        h.Backend.tryDeviceAuthenticate(() => completed = true, null);
        await h.StepUntil(() => h.Alerts.Last is not null, "the failure alert");
        Assert.Equal("Somethig went wrong", h.Alerts.Last!.Title);
        Assert.False(completed);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 59 s away leaves the game running, while
    /// exactly 60 s already restarts it.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public async Task Coming_back_after_a_minute_in_the_background_restarts_the_game(int secondsAway, bool restarts)
    {
        await using var h = await ClientServerHarness.StartAsync();
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var loaded = false;
        h.Backend.tryDeviceAuthenticate(() => loaded = true, null);
        await h.StepUntil(() => loaded, "loading");

        var restarted = 0;
        h.Backend.resetAction = () => restarted++;
        // DeviceClock is static, so it is put back in the finally block even if a call throws;
        // otherwise later tests would run on a frozen clock.
        var clock = Epoch.DeviceClock;
        try
        {
            var pausedAt = clock();
            // The clock is frozen at one reading for the pause, so real time passing between the
            // two calls can't push 59 s over the limit. Its unit is milliseconds, hence the factor
            // of 1000 below.
            Epoch.DeviceClock = () => pausedAt;
            h.Backend.applicationPaused(true);
            Epoch.DeviceClock = () => pausedAt + secondsAway * 1000.0;
            h.Backend.applicationPaused(false);
        }
        finally
        {
            Epoch.DeviceClock = clock;
        }
        Assert.Equal(restarts ? 1 : 0, restarted);
    }

    [Fact]
    public async Task A_lost_session_restarts_even_after_a_short_pause_but_never_on_the_splash_scene()
    {
        await using var h = await ClientServerHarness.StartAsync();
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var loaded = false;
        h.Backend.tryDeviceAuthenticate(() => loaded = true, null);
        await h.StepUntil(() => loaded, "loading");
        var restarted = 0;
        h.Backend.resetAction = () => restarted++;

        // Pause and resume follow at once, far below the one-minute limit, so the missing session
        // alone must cause the restart.
        h.Backend.Service.ForgetSession();
        h.Backend.applicationPaused(true);
        h.Backend.applicationPaused(false);
        Assert.Equal(1, restarted);

        // The same pause and resume on the splash scene must leave the counter at 1, not raise it
        // to 2.
        h.Host.Engine.Scenes.LoadNow(BackendManager.SplashScene);
        h.Backend.applicationPaused(true);
        h.Backend.applicationPaused(false);
        Assert.Equal(1, restarted);
    }

    [Fact]
    public async Task Base_operations_reach_the_server_and_failures_react_as_each_operation_says()
    {
        var upgrade = new FailingEvent("upgradeItem");
        await using var h = await ClientServerHarness.StartAsync(upgrade);
        await h.StepUntil(() => h.Backend.isAvailable(), "the service");
        var loaded = false;
        h.Backend.tryDeviceAuthenticate(() => loaded = true, null);
        await h.StepUntil(() => loaded, "loading");

        // Moving a temporary item only stores its position.
        var cc = h.Backend.getAllItems().First(i => i.shortCode == "commandCenter");
        // The item wraps a clone, so the position written by updateItemPosition lands in the copy
        // and the manager's own command center record stays as it was.
        var temp = new TestItem(GameJson(cc), isTemp: true, (1, 2));
        h.Backend.updateItemPosition(temp);
        Assert.Equal((1, 2), (temp.itemData.posX, temp.itemData.posZ));

        // A refused purchase: alert with "Ok" and the caller's failure action.
        string? failure = null;
        // Reuses the instance id of the command center that the player already owns, which makes
        // the server refuse the purchase.
        var bad = new TestItem(new ItemData { instanceId = cc.instanceId, shortCode = "commandCenter", posX = 0, posZ = 0 }, false, (0, 0));
        h.Backend.purchaseItemData(bad, _ => Assert.Fail("bought a duplicate"), e => failure = e);
        await h.StepUntil(() => failure is not null, "the refused purchase");
        Assert.Equal(("Somethig went wrong", "There is some issue in server response!", "Ok"),
            (h.Alerts.Last!.Title, h.Alerts.Last.Message, h.Alerts.Last.OkTitle));
        Assert.Contains("\"code\"", failure);
        // Dismissing this alert matters for the next step, which waits for Last to be non-null and
        // would otherwise be satisfied by the old one.
        h.Alerts.PressOk();

        // A refused upgrade offers the restart.
        h.Backend.upgradeItem(new TestItem(cc, false, (cc.posX, cc.posZ)), _ => Assert.Fail("upgrade succeeded"));
        await h.StepUntil(() => h.Alerts.Last is not null, "the upgrade failure");
        Assert.Equal("Try again", h.Alerts.Last!.OkTitle);
    }

    private static ItemData GameJson(ItemData d) => Orvalith.Data.Json.GameJson.Clone(d);

    /// <summary>
    /// The smallest placed item the manager accepts. GridPosition is given separately from the
    /// position inside itemData, so a test can see whether one was copied to the other.
    /// </summary>
    private sealed class TestItem(ItemData data, bool isTemp, (int, int) at) : IPlacedItem
    {
        public ItemData itemData { get; } = data;
        public bool isTemp { get; } = isTemp;
        public (int x, int z) GridPosition { get; } = at;
    }
}
