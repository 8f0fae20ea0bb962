/*
 * Starts the desktop program as a separate process and judges it by its exit code, its output and
 * the files it leaves. Each test has its own TempFolder, names a data folder inside it with
 * --data-dir, and steers the run by options or by a script written beforehand. Screenshots are
 * loaded through PngImage and sampled at fixed pixels. Tests marked DesktopFact run under a
 * virtual display and may be skipped; the refusals that need no window use RunWithoutDisplay.
 */
using Orvalith.Desktop.Tests.Support;
using Orvalith.Game.Scenes;
using EngineColor = Orvalith.Engine.Color;

namespace Orvalith.Desktop.Tests.Window;

/// <summary>
/// Runs the real program in a virtual display and checks what it drew. Positions below follow the demo
/// scene's layout at 1280x720: the button sits 24 px from the bottom-right corner, the status light left of it.
/// </summary>
public class DesktopWindowTests
{
    private static readonly (int X, int Y) Background = (6, 6);
    private static readonly (int X, int Y) GroundCentre = (640, 600);
    private static readonly (int X, int Y) ButtonFace = (1052, 652); // inside the button, clear of its label
    private static readonly (int X, int Y) Indicator = (795, 668);

    /// <summary>
    /// Scales the engine colour from 0..1 to bytes and compares channel by channel, ignoring alpha.
    /// A channel of 0.8 becomes 204, which the default tolerance accepts from 190 to 218.
    /// </summary>
    private static void AssertColour(PngImage image, (int X, int Y) at, EngineColor expected, int tolerance = 14)
    {
        var (r, g, b, _) = image[at.X, at.Y];
        byte er = (byte)MathF.Round(expected.R * 255), eg = (byte)MathF.Round(expected.G * 255), eb = (byte)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"pixel {at} is ({r},{g},{b}), expected about ({er},{eg},{eb})");
    }

    [DesktopFact]
    public void The_demo_scene_draws_its_grid_panels_and_button()
    {
        using var dir = new TempFolder();
        string shot = dir.File("demo.png");
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--scene", "demo", "--window", "1280x720",
            "--screenshot", shot, "--screenshot-after", "0.5", "--exit-after", "1");

        // Checked before the screenshot is loaded, so a run that failed reports its own exit code
        // and output rather than a missing file.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("First frame presented", run.Output);
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<(byte, byte, byte)>();
        // Every fourth pixel both ways gives 320 * 180 = 57,600 samples, enough to tell a drawn
        // scene from an empty frame without visiting all pixels.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b, _) = image[x, y];
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");

        AssertColour(image, Background, DemoScene.BlueZodiac, tolerance: 3);
        var ground = image[GroundCentre.X, GroundCentre.Y];
        // The pixel is packed with red in the lowest byte, so (1, 2, 3) becomes 0x030201, and the
        // mask drops the top byte of the background so that only 24 bits of colour are compared.
        Assert.NotEqual(DemoScene.BlueZodiac.ToPackedRgba() & 0xFFFFFF, (uint)(ground.R | ground.G << 8 | ground.B << 16));
        Assert.True(ground.B > ground.R, $"ground at {GroundCentre} is ({ground.R},{ground.G},{ground.B}), not the blue grid");
        // Resting button: its colour dimmed by the resting tint.
        AssertColour(image, ButtonFace, EngineColor.Lerp(DemoScene.MatisseBlue, DemoScene.Aqua, 0.25f) * new EngineColor(0.8f, 0.8f, 0.8f));
        AssertColour(image, Indicator, DemoScene.IndicatorIdle);
    }

    [DesktopFact]
    public void A_scripted_click_goes_through_the_mouse_path_and_lights_the_indicator()
    {
        using var dir = new TempFolder();
        string shot = dir.File("clicked.png");
        // The raw string drops the indentation of its closing quotes, so each command starts in
        // the first column. The button must be active before the click, the wait lets frames pass
        // before the picture, and quit ends the run, which has no --exit-after.
        File.WriteAllText(dir.File("click.txt"), $"""
            wait-for {DemoScene.ButtonName} 10
            click {DemoScene.ButtonName}
            wait 0.2
            screenshot {shot}
            quit
            """);
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--scene", "demo", "--script", dir.File("click.txt"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // The log line shows that the click reached the button; the pixel below shows that the
        // result was also drawn.
        Assert.Contains("Demo button clicked (1)", run.Output);
        var image = PngImage.Load(shot);
        AssertColour(image, Indicator, DemoScene.Aqua);
    }

    [DesktopFact]
    public void F11_toggles_fullscreen_and_F12_saves_a_screenshot_into_the_data_folder()
    {
        using var dir = new TempFolder();
        string full = dir.File("full.png"), back = dir.File("back.png");
        // The first F11 enters fullscreen and the second leaves it, with a wait after each so the
        // window can change size before the picture. F12 comes last, when the window is back to
        // normal, so its file must be 1280 wide.
        File.WriteAllText(dir.File("keys.txt"),
            $"wait 0.2\nkey F11\nwait 0.4\nscreenshot {full}\nkey F11\nwait 0.4\nscreenshot {back}\nkey F12\nwait 0.2\nquit\n");
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--script", dir.File("keys.txt"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var fullImage = PngImage.Load(full);
        Assert.Equal((DesktopProcess.ScreenWidth, DesktopProcess.ScreenHeight), (fullImage.Width, fullImage.Height));
        var backImage = PngImage.Load(back);
        // No --window is passed, so this also pins the default window size.
        Assert.Equal((1280, 720), (backImage.Width, backImage.Height));
        var saved = Directory.GetFiles(Path.Combine(dir.File("data"), "screenshots"), "orvalith-*.png");
        // The data folder is new, so one press of F12 must leave exactly one file; this also
        // guards the index below.
        Assert.Single(saved);
        Assert.Equal(1280, PngImage.Load(saved[0]).Width);
    }

    [DesktopFact]
    public void Button_sounds_play_through_the_sound_device_when_there_is_one()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("click.txt"), $"wait-for {DemoScene.ButtonName}\nclick {DemoScene.ButtonName}\nwait 0.3\nquit\n");
        // The sound library's null output stands in for a sound card: the real decoding and playing path runs.
        var run = DesktopProcess.RunWithEnvironment(new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" },
            "--data-dir", dir.File("data"), "--scene", "demo", "--script", dir.File("click.txt"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Demo button clicked (1)", run.Output);
        // The click line says nothing about sound, so the output is also searched for the silent
        // mode message, and both streams for errors.
        Assert.DoesNotContain("playing silently", run.Output);
        Assert.DoesNotContain("ERROR", run.Output + run.Error);
    }

    [DesktopFact]
    public void A_wait_for_that_times_out_ends_the_run_with_an_error()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("missing.txt"), "wait-for NoSuchThing 0.5\nquit\n");
        // Should the 0.5 s limit of wait-for not strike, --exit-after would end the run instead
        // and the message check would fail.
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--scene", "demo", "--script", dir.File("missing.txt"), "--exit-after", "30");

        Assert.Equal(DesktopGame.ExitFailed, run.ExitCode);
        Assert.Contains("script line 1: wait-for NoSuchThing: nothing named 'NoSuchThing' became active within 0.5 s", run.Error);
    }

    [DesktopFact]
    public void The_stress_scene_runs_and_logs_one_frame_time_a_line()
    {
        using var dir = new TempFolder();
        string log = dir.File("frames.txt");
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--scene", "stress", "--fps-log", log, "--exit-after", "5");

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = File.ReadAllLines(log);
        // The frames are drawn in software, so only a handful is asked for, not a rate.
        Assert.True(lines.Length >= 5, $"only {lines.Length} frames logged");
        // The invariant culture reads "16.7" alike on every machine. An empty line, or a zero or
        // negative time, fails the check.
        Assert.All(lines, l => Assert.True(double.TryParse(l, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double ms) && ms > 0, $"'{l}' is not a frame time"));
    }

    [DesktopFact]
    public void An_unknown_scene_is_refused_with_the_known_names()
    {
        using var dir = new TempFolder();
        var run = DesktopProcess.Run("--data-dir", dir.File("data"), "--scene", "nowhere", "--exit-after", "5");

        Assert.Equal(Program.ExitUsage, run.ExitCode);
        // The expected text stops after Stress with the bracket left open, so scenes listed after
        // it do not break the test.
        Assert.Contains("no scene named 'nowhere' (known: Splash, Demo, Stress", run.Error);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_before_any_window_opens()
    {
        using var dir = new TempFolder();
        // A plain file already at that path keeps a folder from being made there.
        File.WriteAllText(dir.File("occupied"), "a file where the folder would go");
        var run = DesktopProcess.RunWithoutDisplay("--data-dir", dir.File("occupied"));

        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Contains($"--data-dir {dir.File("occupied")} cannot be used", run.Error);
    }

    [Theory]
    [InlineData("jump 3", "script line 1: unknown command 'jump'")]
    [InlineData("key Hyper", "script line 1: unknown key 'Hyper'")]
    public void A_bad_script_is_refused_before_any_window_opens(string line, string expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("bad.txt"), line + "\n");
        var run = DesktopProcess.RunWithoutDisplay("--data-dir", dir.File("data"), "--script", dir.File("bad.txt"));

        Assert.Equal(Program.ExitUsage, run.ExitCode);
        Assert.Contains(expected, run.Error);
    }
}
