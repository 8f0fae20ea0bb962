/*
 * Runs the program twice over one data folder with the same script and compares what the runs
 * report. The first must show the splash, reach the main scene and store the commandcenter bundle;
 * the second must find that bundle and download nothing. The order matters, since the second run
 * depends on what the first left behind.
 */
using Orvalith.Desktop.Tests.Support;
using Orvalith.Game.Startup;

namespace Orvalith.Desktop.Tests.Window;

/// <summary>The real program from a fresh data folder: splash, embedded server, sign-in, download, main scene.</summary>
public class StartupWindowTests
{
    [DesktopFact]
    public void A_fresh_start_shows_the_splash_then_lands_on_the_base_and_a_second_start_downloads_nothing()
    {
        using var dir = new TempFolder();
        string splash = dir.File("splash.png");
        // The 0.6 wait lets the fade-in finish before the picture, and the longer limit on
        // MainCamera leaves room for the sign-in and download in between.
        File.WriteAllText(dir.File("start.txt"),
            $"wait-for SplashCanvas 20\nwait 0.6\nscreenshot {splash}\nwait-for MainCamera 60\nwait 0.5\nquit\n");
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--script", dir.File("start.txt"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene 'MainGamePlay' is active.", run.Output);
        Assert.Contains("Success : commandcenter", run.Output);
        Assert.DoesNotContain("deviceSecret", run.Output);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "commandcenter.bundle")));

        // The splash paints its own background; the corner shows it once the fade-in is over.
        var image = PngImage.Load(splash);
        var (r, g, b, _) = image[8, 8];
        var bg = SplashSceneManger.Background;
        Assert.True(Math.Abs(r - bg.R * 255) < 12 && Math.Abs(g - bg.G * 255) < 12 && Math.Abs(b - bg.B * 255) < 12,
            $"splash corner is ({r},{g},{b})");

        var again = DesktopProcess.Run("--data-dir", dir.File("data"), "--script", dir.File("start.txt"));
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("Already exists: commandcenter", again.Output);
        // Searching for the bare prefix catches a download of any bundle, not just commandcenter.
        Assert.DoesNotContain("Success : ", again.Output);
    }
}
