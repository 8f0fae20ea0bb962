/*
 * Checks how DesktopOptions.Parse reads the command line: values given as a separate argument or
 * after an equals sign, switches without a value, defaults for what is left out, and a
 * DesktopOptionsException with a telling message for bad input.
 */
namespace Orvalith.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var o = DesktopOptions.Parse([
            "--data-dir", "/tmp/d", "--window", "1600x900", "--screenshot", "s.png", "--screenshot-after", "1.5",
            "--exit-after", "3", "--fps-log", "f.txt", "--scene", "stress", "--script", "a.txt",
            "--server", "ws://127.0.0.1:5000/ws", "--dev", "--no-vsync", "--fullscreen",
        ]);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(("s.png", 1.5), (o.ScreenshotFile, o.ScreenshotAfter));
        Assert.Equal(3, o.ExitAfter);
        Assert.Equal(("f.txt", "stress", "a.txt"), (o.FpsLog, o.Scene, o.ScriptFile));
        Assert.Equal("ws://127.0.0.1:5000/ws", o.ServerUrl);
        Assert.True(o.Dev && o.NoVsync && o.Fullscreen);
    }

    [Fact]
    public void Takes_values_written_with_an_equals_sign()
    {
        // Only the first equals sign matters here, and the space in the path stays because each
        // array entry is already one argument.
        var o = DesktopOptions.Parse(["--data-dir=/tmp/a b", "--window=1600x900", "--dev"]);
        Assert.Equal("/tmp/a b", o.DataDir);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Defaults_to_the_standard_window()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        // Options left out stay null, so "not given" can be told apart from a value of 0.
        Assert.Null(o.ExitAfter);
        Assert.Null(o.ScriptFile);
    }

    /// <summary>
    /// The expected text comes first and the arguments follow. A following option is not taken as a
    /// value, so "--data-dir --dev" lacks one, whereas "-1" is taken and then refused as a time.
    /// NaN is refused although it parses as a double, and 800x600 fails on width alone.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--window needs a value", "--window")]
    [InlineData("--data-dir needs a value", "--data-dir", "--dev")]
    [InlineData("WIDTHxHEIGHT", "--window", "1280")]
    [InlineData("WIDTHxHEIGHT", "--window", "-5x600")]
    [InlineData("smaller than the minimum 960x540", "--window", "800x600")]
    [InlineData("number of seconds", "--exit-after", "soon")]
    [InlineData("number of seconds", "--screenshot-after", "-1")]
    [InlineData("number of seconds", "--exit-after", "NaN")]
    [InlineData("ws://", "--server", "file:///etc/passwd")]
    [InlineData("--dev takes no value", "--dev=yes")]
    [InlineData("--scene needs a value", "--scene=")]
    public void Refuses_bad_arguments_with_a_clear_message(string expected, params string[] args)
    {
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }
}
