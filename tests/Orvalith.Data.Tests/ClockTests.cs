/*
 * Checks the arithmetic of the shared clock in Epoch and the Countdown that runs on it. Every test
 * first opens a ClockScope, which sets the static clock and offset that Epoch reads, then moves
 * time by hand with Advance. Because that state is static, the class belongs to the clock
 * collection, and the scope must be disposed before the next test starts.
 */
namespace Orvalith.Data.Tests;

[Collection(ClockCollection.Name)]
public class ClockTests
{
    [Fact]
    public void Now_follows_the_server_and_lags_while_defending()
    {
        using var clock = new ClockScope();
        // The argument is the server's time, so the stored offset is device minus server, here
        // 60,000 ms, and Now subtracts it from the device time.
        Epoch.UpdateDiff(ClockScope.Start - 60_000);
        Assert.Equal(60_000, Epoch.serverTimeDiff);
        Assert.Equal(ClockScope.Start - 60_000, Epoch.Now);

        bool defending = true;
        Epoch.IsDefenceMode = () => defending;
        // While the callback returns true, Now falls a further 5,000 ms behind. The callback is
        // asked again on the next read, so flipping the variable is enough.
        Assert.Equal(ClockScope.Start - 65_000, Epoch.Now);
        defending = false;
        Assert.Equal(ClockScope.Start - 60_000, Epoch.Now);
    }

    [Fact]
    public void A_constant_device_offset_does_not_shift_timers()
    {
        using var clock = new ClockScope(ClockScope.Start + 3_600_000);
        Epoch.UpdateDiff(ClockScope.Start);
        Assert.Equal(30, Epoch.SecondsLeft(ClockScope.Start + 30_000), 6);
        clock.Advance(10);
        Assert.Equal(10, Epoch.SecondsElapsed(ClockScope.Start), 6);
    }

    [Fact]
    public void Elapsed_and_left_are_never_negative()
    {
        using var clock = new ClockScope();
        Assert.Equal(0, Epoch.SecondsLeft(ClockScope.Start - 5000));
        Assert.Equal(0, Epoch.SecondsElapsed(ClockScope.Start + 5000));
        Assert.Equal(5, Epoch.SecondsLeft(ClockScope.Start + 5000), 6);
    }

    [Fact]
    public void Countdown_runs_its_action_once_when_the_time_is_up()
    {
        using var clock = new ClockScope();
        var countdown = new Countdown();
        int done = 0;

        countdown.setTimer("Upgrading", 0, () => done++);
        Assert.False(countdown.isVisible);
        // A finish time already past does not run the action inside setTimer. Stopping before any
        // update drops it.
        countdown.setTimer("Late", ClockScope.Start - 1, () => done++);
        Assert.Equal(0, done);
        countdown.stopTimer();

        countdown.setTimer("Upgrading", ClockScope.Start + 3661_000, () => done++);
        Assert.True(countdown.isVisible);
        Assert.Equal("Upgrading", countdown.title);
        Assert.Equal("1h 1m 1s", countdown.timeText);

        clock.Advance(3661);
        // Time alone changes nothing, since update is what notices the end. The second call must
        // not repeat the action.
        countdown.update();
        countdown.update();
        Assert.Equal(1, done);
        Assert.False(countdown.isVisible);
        Assert.Equal(0, countdown.timeToFinish);
    }

    [Fact]
    public void A_stopped_countdown_never_runs_its_action()
    {
        using var clock = new ClockScope();
        var countdown = new Countdown();
        int done = 0;
        countdown.setTimer("Training", ClockScope.Start + 10_000, () => done++);
        countdown.stopTimer();
        clock.Advance(20);
        countdown.update();
        Assert.Equal(0, done);
        Assert.False(countdown.isVisible);
    }
}
