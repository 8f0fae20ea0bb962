/*
 * Checks how ScriptRunner plays a parsed script over frames. Start parses the text and pairs a
 * runner with a FakeDriver, RunFrames calls Update once per frame until the script stops running,
 * and the driver logs each input call with its frame number. The tests then compare that log, the
 * final status and the error text, so they pin both what is done and on which frame.
 */
using System.Numerics;
using Orvalith.Desktop.Automation;

namespace Orvalith.Desktop.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>Records what the runner does, one list entry per driver call, tagged with the frame.</summary>
    private sealed class FakeDriver : IAutomationDriver
    {
        /// <summary>
        /// Advanced by RunFrames, not by the runner; tests that call Update themselves leave it at
        /// 0.
        /// </summary>
        public int Frame;
        public readonly List<string> Log = [];
        public readonly HashSet<string> Active = [];
        public readonly Dictionary<string, Vector2> Elements = [];
        public bool QuitCalled;

        public bool IsActive(string name) => Active.Contains(name);
        public bool TryFindElement(string nameOrPath, out Vector2 screenCentre) => Elements.TryGetValue(nameOrPath, out screenCentre);
        /// <summary>
        /// A plain factor of ten, so expected screen positions can be worked out by hand.
        /// </summary>
        public Vector2 WorldToScreen(float x, float z) => new(x * 10, z * 10);
        public void MovePointer(Vector2 screen) => Log.Add($"{Frame}:move {screen.X},{screen.Y}");
        public void SetPointerButton(bool down) => Log.Add($"{Frame}:{(down ? "press" : "release")}");
        public void SetKey(string key, bool down) => Log.Add($"{Frame}:key {key} {(down ? "down" : "up")}");
        public void TypeText(string text) => Log.Add($"{Frame}:type {text}");
        public void SaveScreenshot(string file) => Log.Add($"{Frame}:shot {file}");
        public void Quit() => QuitCalled = true;
    }

    private static (ScriptRunner, FakeDriver) Start(string script)
    {
        var driver = new FakeDriver();
        return (new ScriptRunner(AutomationScript.Parse(script), driver), driver);
    }

    private static ScriptStatus RunFrames(ScriptRunner runner, FakeDriver driver, int frames, double dt = 1 / 60.0)
    {
        // Stops early once the script ends, so the frame count is only an upper limit. The frame
        // number goes up before Update, which makes the first logged frame 1.
        for (int i = 0; i < frames && runner.Status == ScriptStatus.Running; i++)
        {
            driver.Frame++;
            runner.Update(dt);
        }
        return runner.Status;
    }

    [Fact]
    public void A_click_hovers_then_presses_then_releases_on_separate_frames()
    {
        var (runner, driver) = Start("click Shop\nkey Escape\ntype ok");
        driver.Elements["Shop"] = new Vector2(100, 50);

        Assert.Equal(ScriptStatus.Finished, RunFrames(runner, driver, 20));
        // The pointer must arrive a frame before the press, and press and release need a frame
        // each. A key also takes two frames, typing only one.
        Assert.Equal(
            ["1:move 100,50", "2:press", "3:release", "4:key Escape down", "5:key Escape up", "6:type ok"],
            driver.Log);
    }

    [Fact]
    public void A_drag_presses_at_the_start_moves_through_the_way_and_releases_at_the_end()
    {
        var (runner, driver) = Start("drag-world 0 0 12 6");
        RunFrames(runner, driver, 100);

        Assert.Equal("1:move 0,0", driver.Log[0]);
        Assert.Equal("2:press", driver.Log[1]);
        // Drops the first move, the press and the final release, leaving only the moves made while
        // the button is held.
        var moves = driver.Log.Skip(2).SkipLast(1).ToList();
        Assert.Equal(ScriptRunner.DragSteps, moves.Count);
        // World point 12, 6 becomes 120, 60 on screen; the frame number before the colon is cut
        // off.
        Assert.Equal("move 120,60", moves[^1].Split(':')[1]);
        Assert.Equal("release", driver.Log[^1].Split(':')[1]);
    }

    [Fact]
    public void Wait_for_goes_on_as_soon_as_the_name_becomes_active()
    {
        var (runner, driver) = Start("wait-for Ready 5\nscreenshot a.png");
        // Thirty frames of 1/60 s make half a second, well inside the 5 second timeout, so the
        // runner must still be waiting.
        RunFrames(runner, driver, 30);
        Assert.Empty(driver.Log);
        Assert.Equal(ScriptStatus.Running, runner.Status);

        driver.Active.Add("Ready");
        RunFrames(runner, driver, 3);
        // The screenshot falls on frame 31, the same frame on which the name is found, so a met
        // wait costs no extra frame.
        Assert.Equal(["31:shot a.png"], driver.Log);
    }

    [Fact]
    public void Wait_for_fails_with_the_line_and_name_once_its_timeout_has_passed()
    {
        var (runner, driver) = Start("wait 0\nwait-for Missing 0.5\nquit");

        // Four frames of 0.1 s make 0.4 s, still under the 0.5 s timeout; the next frames pass it.
        Assert.Equal(ScriptStatus.Running, RunFrames(runner, driver, 4, dt: 0.1));
        Assert.Equal(ScriptStatus.Failed, RunFrames(runner, driver, 10, dt: 0.1));
        Assert.Equal("script line 2: wait-for Missing: nothing named 'Missing' became active within 0.5 s", runner.Error);
        // A failed command ends the run, so the quit after it must not be reached.
        Assert.False(driver.QuitCalled);
    }

    [Fact]
    public void Clicking_an_element_that_is_not_there_fails_the_run()
    {
        var (runner, driver) = Start("click Nowhere");
        Assert.Equal(ScriptStatus.Failed, RunFrames(runner, driver, 3));
        Assert.Contains("no active interface element named 'Nowhere'", runner.Error);
        // The element is looked up before any input is sent, so a missing one leaves the log
        // empty.
        Assert.Empty(driver.Log);
    }

    /// <summary>
    /// A wait rounds up to whole frames: 0.5 s at 0.2 s per frame needs three, and a wait of 0 uses
    /// none.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.25, 4)]
    [InlineData(0.5, 0.2, 3)]
    [InlineData(0, 0.2, 0)]
    public void Wait_lasts_its_seconds_of_frame_time(double seconds, double dt, int framesWaiting)
    {
        var (runner, driver) = Start($"wait {seconds}\nquit");
        int frames = 0;
        // The limit of 100 turns a wait that never ends into a failed test instead of a hang.
        while (runner.Status == ScriptStatus.Running && frames < 100)
        {
            frames++;
            runner.Update(dt);
        }
        Assert.Equal(ScriptStatus.Quit, runner.Status);
        Assert.True(driver.QuitCalled);
        // The extra frame is the one on which quit itself runs.
        Assert.Equal(framesWaiting + 1, frames);
    }
}
