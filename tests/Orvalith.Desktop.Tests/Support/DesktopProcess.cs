using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Orvalith.Desktop.Tests.Support;

/// <summary>
/// Runs the built desktop program in a virtual display and collects what it said and how it ended. The test
/// starts the display server (Xvfb, the server xvfb-run uses) itself and always stops it afterwards, so no
/// server outlives its test holding whatever it inherited from the test run.
/// </summary>
public static class DesktopProcess
{
    /// <summary>Longest any single run may take before it is killed and the test fails.</summary>
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    /// <summary>How long the display server may take to accept connections.</summary>
    private static readonly TimeSpan DisplayStartTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Size of the virtual screen the program runs on (fullscreen fills it).</summary>
    public const int ScreenWidth = 1920, ScreenHeight = 1080;

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    private static readonly Lazy<string?> Xvfb = new(() => FindOnPath("Xvfb"));

    public static bool XvfbAvailable => Xvfb.Value != null;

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

    /// <summary>Runs the program in a virtual display with the given arguments.</summary>
    public static Result Run(params string[] args) => Run(args, display: true);

    /// <summary>Runs the program in a virtual display with extra environment variables.</summary>
    public static Result RunWithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(args, display: true, environment);

    /// <summary>Runs the program directly (for runs that fail before a window would open).</summary>
    public static Result RunWithoutDisplay(params string[] args) => Run(args, display: false);

    private static Result Run(string[] args, bool display, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var server = display ? VirtualDisplay.Start() : null;
        var start = new ProcessStartInfo
        {
            FileName = "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (server != null) start.Environment["DISPLAY"] = server.Display;
        else start.Environment.Remove("DISPLAY");
        start.Environment.Remove("XAUTHORITY");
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

    /// <summary>One Xvfb server on a display number of its own, stopped on dispose.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, int number)
        {
            _server = server;
            Display = ":" + number.ToString(CultureInfo.InvariantCulture);
        }

        public string Display { get; }

        public static VirtualDisplay Start()
        {
            string xvfb = Xvfb.Value ?? throw new InvalidOperationException("Xvfb is not installed");
            for (int attempt = 0; attempt < 8; attempt++)
            {
                // Display numbers picked at random keep concurrent test runs on the machine apart.
                int number = Random.Shared.Next(200, 30000);
                string socket = $"/tmp/.X11-unix/X{number}";
                if (File.Exists($"/tmp/.X{number}-lock") || File.Exists(socket)) continue;
                var start = new ProcessStartInfo(xvfb)
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                foreach (var a in new[] { ":" + number, "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" })
                    start.ArgumentList.Add(a);
                var server = Process.Start(start)!;
                server.OutputDataReceived += (_, _) => { };
                server.ErrorDataReceived += (_, _) => { };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                var waited = Stopwatch.StartNew();
                while (waited.Elapsed < DisplayStartTimeout && !server.HasExited && !File.Exists(socket))
                    Thread.Sleep(20);
                if (!server.HasExited && File.Exists(socket)) return new VirtualDisplay(server, number);
                Stop(server); // lost a race for the number, or too slow: try another
            }
            throw new InvalidOperationException("no virtual display could be started");
        }

        public void Dispose()
        {
            Stop(_server);
            _server.Dispose();
        }

        private static void Stop(Process server)
        {
            try
            {
                if (!server.HasExited) server.Kill();
                server.WaitForExit(TimeSpan.FromSeconds(10));
            }
            catch (InvalidOperationException) { }
        }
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
