/*
 * Turns the command line into one options object that other classes can read but not change. Parse
 * walks the arguments once and takes a value either from behind an equals sign or from the next
 * argument. Sizes, times and addresses go through small parsers that reject bad input with a
 * DesktopOptionsException. Options may come in any order, and a repeated one overwrites the
 * earlier value. Whether options make sense together is not checked here.
 */
using System.Globalization;

namespace Orvalith.Desktop;

/// <summary>The desktop host's command line, parsed and checked before any window opens.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The usage text spells out these four numbers, so change them together. DesktopGame also uses
    /// the minimum to limit window resizing.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinimumWidth = 960;
    public const int MinimumHeight = 540;

    public string? DataDir { get; private set; }
    public int WindowWidth { get; private set; } = DefaultWidth;
    public int WindowHeight { get; private set; } = DefaultHeight;
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Has an effect only when ScreenshotFile is set.
    /// </summary>
    public double ScreenshotAfter { get; private set; }
    /// <summary>
    /// Null means no timed exit, while 0 is a real value that asks to quit in the first update.
    /// </summary>
    public double? ExitAfter { get; private set; }
    public string? FpsLog { get; private set; }
    public string? Scene { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? ServerUrl { get; private set; }
    public bool Dev { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool NoVsync { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>True when something other than a player drives or watches the run (no background throttling then).</summary>
    public bool IsAutomated => ScriptFile != null || ExitAfter != null || FpsLog != null || ScreenshotFile != null;

    public const string Usage = """
        Usage: Orvalith.Desktop [options]
          --data-dir DIR             keep preferences, screenshots and saved data in DIR
          --window WxH               window size (default 1280x720, at least 960x540)
          --fullscreen               start in fullscreen (F11 toggles)
          --scene NAME               open the named scene instead of the default one
          --screenshot FILE          save a screenshot to FILE (PNG) ...
          --screenshot-after SECONDS ... this many seconds after start (default 0: first frame)
          --exit-after SECONDS       quit after this many seconds
          --fps-log FILE             write every frame time in milliseconds to FILE, one a line
          --script FILE              run an automation script (see docs/automation.md)
          --no-vsync                 do not wait for the display's vertical retrace
          --server URL               play against this game server instead of the embedded one
          --dev                      developer mode (log console and developer tools)
          --help                     show this text
        """;

    /// <summary>Parses the arguments; a bad argument throws <see cref="DesktopOptionsException"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // "--name=value" is the same as "--name value".
            string? inline = null;
            // Only the first equals sign splits, so "--scene=a=b" gives the value "a=b". The test
            // for more than 2 demands a name after the dashes; "--=x" stays whole and is reported
            // as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Fetches the value of the current option, and is called only by options that take
            // one. A following argument that starts with two dashes counts as a missing value, so
            // "--scene --dev" fails, while "--scene=--dev" passes the text on.
            string Value()
            {
                if (inline != null)
                {
                    string v = inline;
                    // Marks the inline value as used; the check after the switch relies on this.
                    inline = null;
                    return v.Length > 0 ? v : throw new DesktopOptionsException($"{arg} needs a value");
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new DesktopOptionsException($"{arg} needs a value");
                // Moves the loop index too, so the value is not read again as an option.
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = ParseSize(arg, Value()); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--screenshot": o.ScreenshotFile = Value(); break;
                case "--screenshot-after": o.ScreenshotAfter = ParseSeconds(arg, Value()); break;
                case "--exit-after": o.ExitAfter = ParseSeconds(arg, Value()); break;
                case "--fps-log": o.FpsLog = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--script": o.ScriptFile = Value(); break;
                case "--server": o.ServerUrl = ParseUrl(arg, Value()); break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--dev": o.Dev = true; break;
                // Only sets a flag; parsing goes on, so a bad argument after it still throws.
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new DesktopOptionsException($"unknown option '{arg}'");
            }
            // A value still left here belongs to an option that never asked for it, as in
            // "--dev=1".
            if (inline != null) throw new DesktopOptionsException($"{arg} takes no value");
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as do "1280x"
    /// and "1x2x3". Both limits are inclusive: 960x540 and 16384x16384 pass, 960x500 does not.
    /// </summary>
    private static (int, int) ParseSize(string option, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new DesktopOptionsException($"{option} expects WIDTHxHEIGHT, e.g. 1280x720, not '{text}'");
        if (w < MinimumWidth || h < MinimumHeight)
            throw new DesktopOptionsException($"{option} {text} is smaller than the minimum {MinimumWidth}x{MinimumHeight}");
        if (w > 16384 || h > 16384)
            throw new DesktopOptionsException($"{option} {text} is larger than 16384x16384");
        return (w, h);
    }

    /// <summary>
    /// Accepts decimals and exponents, so "1.5" and "2e1" (20) are valid. The invariant culture
    /// makes the point the decimal sign on every system, and "1,5" is refused. NaN needs its own
    /// test because it parses successfully and is not less than 0.
    /// </summary>
    internal static double ParseSeconds(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
            || double.IsNaN(s) || double.IsInfinity(s) || s < 0)
            throw new DesktopOptionsException($"{option} expects a number of seconds (0 or more), not '{text}'");
        return s;
    }

    private static string ParseUrl(string option, string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("ws" or "wss" or "http" or "https"))
            throw new DesktopOptionsException($"{option} expects a ws://, wss://, http:// or https:// address, not '{text}'");
        return text;
    }
}
