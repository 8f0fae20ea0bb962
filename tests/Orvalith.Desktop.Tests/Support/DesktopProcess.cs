using System.Diagnostics;
using System.Text;

namespace Orvalith.Desktop.Tests.Support;

/// <summary>Runs the built desktop program in a virtual display and collects what it said and how it ended.</summary>
public static class DesktopProcess
{
    /// <summary>Longest any single run may take before it is killed and the test fails.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    /// <summary>Size of the virtual screen the program runs on (fullscreen fills it).</summary>
    public const int ScreenWidth = 1920, ScreenHeight = 1080;

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    private static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));

    public static bool XvfbAvailable => XvfbRun.Value != null;

    /// <summary>The desktop program built beside this test assembly, in the same configuration.</summary>
    public static string ProgramPath
    {
        get
        {
            // tests/Orvalith.Desktop.Tests/bin/CONFIG/TFM -> src/Orvalith.Desktop/bin/CONFIG/TFM
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = here.Name, config = here.Parent!.Name;
            var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            string built = Path.Combine(repo, "src", "Orvalith.Desktop", "bin", config, tfm, "Orvalith.Desktop.dll");
            return File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Orvalith.Desktop.dll");
        }
    }

    /// <summary>Runs the program under xvfb-run with the given arguments.</summary>
    public static Result Run(params string[] args) => Run(args, display: true);

    /// <summary>Runs the program under xvfb-run with extra environment variables.</summary>
    public static Result RunWithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(args, display: true, environment);

    /// <summary>Runs the program directly (for runs that fail before a window would open).</summary>
    public static Result RunWithoutDisplay(params string[] args) => Run(args, display: false);

    private static Result Run(string[] args, bool display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (display)
        {
            start.FileName = XvfbRun.Value ?? throw new InvalidOperationException("xvfb-run is not installed");
            // -a alone starts looking at display 99, so runs started at the same moment (other test runs on
            // the machine) race for it; a random starting number keeps them apart.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add(Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add($"-screen 0 {ScreenWidth}x{ScreenHeight}x24 -nolisten tcp");
            start.ArgumentList.Add("dotnet");
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunTimeout))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(TimeSpan.FromSeconds(10));
            throw new TimeoutException($"the desktop program did not end within {RunTimeout.TotalSeconds} s\n{output}\n{error}");
        }
        process.WaitForExit(); // drains the redirected streams
        lock (output) lock (error) return new Result(process.ExitCode, output.ToString(), error.ToString());
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
