/*
 * Turns the player's running work into one-shot timers and shows a desktop notification when one
 * elapses. BackendManager drives it: a pause calls cancelAll and then scheduleNotification, and a
 * resume calls cancelAll alone. The parameterless scheduleNotification works out the remaining
 * seconds and passes them to the overload, which records an entry and starts its timer; FireAsync
 * then runs on a pool thread and stores the id of what was shown. The entry list and the id list
 * are shared between threads and guarded by one lock.
 */
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Backend;

/// <summary>
/// While the game is in the background, announces when running work will be done: training, brewing,
/// research, building and upgrading, and a reminder after two hours. Every pause first cancels what was
/// scheduled, then schedules the current set; every return cancels them all again.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    public const string Title = "Orvalith";
    public const string TrainingDone = "Your training has been completed!";
    public const string SpellsDone = "Tech skills are ready to be used!";
    public const string ResearchDone = " research has completed!";
    public const string UpgradeDone = " upgrading has completed!";
    public const string BuildingDone = " building has complete!";
    public const string Reminder = "You\u2019ve generated more resources! Come back and play!";
    public const int ReminderSeconds = 7200;

    private readonly List<Scheduled> _scheduled = new();
    /// <summary>
    /// Ids returned by the service, kept so that cancelAll can close notifications already on
    /// screen.
    /// </summary>
    private readonly List<uint> _shown = new();
    private readonly object _lock = new();

    public static LocalNotificationManager? instance { get; private set; }

    /// <summary>Where notifications are shown; the desktop's notification service unless replaced.</summary>
    public INotificationService? Service { get; set; }

    /// <summary>What is scheduled now (title, message, delay in seconds), in scheduling order.</summary>
    public IReadOnlyList<(string title, string message, double delay)> Pending
    {
        get
        {
            lock (_lock)
            {
                // Copied inside the lock, so callers can enumerate the result while entries are
                // added or cleared.
                return _scheduled.Select(s => (s.Title, s.Message, s.Delay)).ToList();
            }
        }
    }

    public static LocalNotificationManager Create()
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var holder = new SceneObject("LocalNotificationManager") { SurvivesSceneChange = true };
        return holder.AddComponent(new LocalNotificationManager());
    }

    protected override void OnCreated()
    {
        // A second component destroys its own object and leaves the first as the instance, so
        // OnDestroyed must check identity before it cancels anything.
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
        // Assigned only when still null, so a service set before this point is kept.
        Service ??= new DesktopNotificationService(Title, Engine.Log.Info);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            cancelAll();
            instance = null;
        }
    }

    /// <summary>Schedules the whole set for the player's current work.</summary>
    public void scheduleNotification()
    {
        var backend = BackendManager.instance;
        // Without a backend client only the reminder at the end is scheduled.
        if (backend is not null)
        {
            var troops = backend.troopsData;
            var training = troops.trainingTimeLeft();
            if (training > 0)
            {
                scheduleNotification(Title, TrainingDone, training);
            }
            var spells = troops.spellTrainingTimeLeft();
            if (spells > 0)
            {
                scheduleNotification(Title, SpellsDone, spells);
            }
            if (troops.upgradingTroop() is { } research)
            {
                // A start time of 0 means none was recorded. It is stamped on the shared troop
                // record itself, so the time left comes out as the full upgradeTime and later
                // pauses count down from this moment.
                if (research.upgradeStartTime == 0)
                {
                    research.upgradeStartTime = Epoch.Now;
                }
                var left = research.item.config.upgradeTime - Epoch.SecondsElapsed(research.upgradeStartTime);
                scheduleNotification(Title, research.item.name + ResearchDone, left);
            }
            foreach (var item in backend.getAllItems())
            {
                if (item.state == ItemState.UPGRADING)
                {
                    // Fractions are dropped before the threshold test, so work needs at least 6
                    // whole seconds left. With an upgradeTime of 60 and 54.5 seconds elapsed, 5.5
                    // becomes 5 and nothing is scheduled; at 53.5 elapsed, 6.5 becomes 6 and it
                    // is.
                    var left = Math.Truncate(item.item.config.upgradeTime - Epoch.SecondsElapsed(item.buildStartTime));
                    if (left > 5)
                    {
                        scheduleNotification(Title, item.item.name + UpgradeDone, left);
                    }
                }
                else if (item.state == ItemState.BUILDING)
                {
                    // Same rounding and threshold as for upgrades, but measured against buildTime.
                    var left = Math.Truncate(item.item.config.buildTime - Epoch.SecondsElapsed(item.buildStartTime));
                    if (left > 5)
                    {
                        scheduleNotification(Title, item.item.name + BuildingDone, left);
                    }
                }
            }
        }
        scheduleNotification(Title, Reminder, ReminderSeconds);
    }

    /// <summary>Schedules one notification <paramref name="timeInSeconds"/> from now (at once when not positive).</summary>
    public void scheduleNotification(string title, string message, double timeInSeconds)
    {
        var scheduled = new Scheduled(title, message, timeInSeconds);
        lock (_lock)
        {
            // Recorded before the service check, so Pending lists the entry even when there is no
            // service to show it.
            _scheduled.Add(scheduled);
        }
        var service = Service;
        if (service is null)
        {
            return;
        }
        // Negative delays become 0 because Timer rejects them. The upper bound, 2147483.647
        // seconds or about 24.8 days, keeps the delay within the range Timer accepts.
        var delay = TimeSpan.FromSeconds(Math.Clamp(timeInSeconds, 0, int.MaxValue / 1000.0));
        // The infinite period makes the timer fire once. Keeping it on the entry lets cancelAll
        // dispose it and holds a reference to it while it waits.
        scheduled.Timer = new Timer(_ => _ = FireAsync(service, scheduled), null, delay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Removes every scheduled notification of the game, and takes shown ones away.</summary>
    public void cancelAll()
    {
        List<uint> shown;
        lock (_lock)
        {
            foreach (var s in _scheduled)
            {
                // Cancelled as well as disposed, because Dispose does not stop a callback that is
                // already queued; FireAsync checks the token for that case.
                s.Cancel.Cancel();
                s.Timer?.Dispose();
            }
            _scheduled.Clear();
            // The ids are copied and cleared under the lock, but the close calls run after it is
            // released, so bus work does not hold up timer callbacks. Their tasks are not awaited.
            shown = [.. _shown];
            _shown.Clear();
        }
        if (Service is { } service)
        {
            foreach (var id in shown)
            {
                _ = service.CloseAsync(id);
            }
        }
    }

    private async Task FireAsync(INotificationService service, Scheduled scheduled)
    {
        // Covers a callback that was queued before its entry was cancelled.
        if (scheduled.Cancel.IsCancellationRequested)
        {
            return;
        }
        try
        {
            var id = await service.ShowAsync(scheduled.Title, scheduled.Message, scheduled.Cancel.Token).ConfigureAwait(false);
            // A null id means nothing was shown, so there is nothing to close later.
            if (id is { } shownId)
            {
                lock (_lock)
                {
                    _shown.Add(shownId);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private sealed class Scheduled(string title, string message, double delay)
    {
        public string Title { get; } = title;
        public string Message { get; } = message;
        public double Delay { get; } = delay;
        public CancellationTokenSource Cancel { get; } = new();
        public Timer? Timer { get; set; }
    }
}
