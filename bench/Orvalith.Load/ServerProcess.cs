/*
 * Starts the game server with the dotnet host, waits until it answers, reads its memory and CPU
 * use from /proc, and ends it gently or by force. StartAsync is the only way to get an instance,
 * and it returns one only after /health has answered OK. Readings need a live process, so they
 * belong before StopAsync, KillHard or DisposeAsync. DisposeAsync goes through StopAsync, which
 * does nothing for a process that has already exited.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvalith.Load;

/// <summary>The game server as a child process on 127.0.0.1, so it can be measured and killed with SIGKILL.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public Uri WebSocketUrl => new($"ws://127.0.0.1:{Port}/ws");

    public Uri BaseUrl => new($"http://127.0.0.1:{Port}/");

    public int Pid => _process.Id;

    /// <summary>
    /// Uses the path from the options when there is one. Otherwise it climbs from the tool's own
    /// directory to the first folder holding Orvalith.sln and expects the build output for the
    /// chosen configuration below it; a missing build ends the search with the command to run.
    /// </summary>
    public static string FindServerDll(LoadOptions o)
    {
        if (o.ServerDll is not null)
        {
            return Path.GetFullPath(o.ServerDll);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvalith.sln")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Orvalith.Server", "bin", o.Configuration, "net10.0", "Orvalith.Server.dll");
                if (File.Exists(dll))
                {
                    return dll;
                }
                throw new FileNotFoundException($"Build the server first: dotnet build -c {o.Configuration} src/Orvalith.Server ({dll} is missing)");
            }
        }
        throw new FileNotFoundException("Orvalith.sln not found above the tool; pass --server-dll");
    }

    /// <summary>Starts the server and waits (bounded) until /health answers.</summary>
    public static async Task<ServerProcess> StartAsync(string dll, string dataDir, string store, int port = 0, params string[] extra)
    {
        if (port == 0)
        {
            port = FreePort();
        }
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, "--store", store })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var a in extra)
        {
            psi.ArgumentList.Add(a);
        }
        // The double underscore is the environment form of the colon in configuration keys. Fewer
        // log lines also mean less logging work inside the measurement.
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        if (Environment.GetEnvironmentVariable("ORVALITH_LOAD_GC_SERVER") is { Length: > 0 } gcServer)
        {
            // Lets a run compare the collector modes without rebuilding the server.
            psi.Environment["DOTNET_gcServer"] = gcServer;
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server");
        // Standard output is read and thrown away. A redirected pipe that nobody reads fills up,
        // and the server would then block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream, not an empty line.
            if (e.Data is not null)
            {
                Console.Error.WriteLine("server: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, port);
        // A request that hangs is cut off after 2 s and counts as one more failed try, so the loop
        // can still notice an exit or the deadline.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked before each request, so a server that dies at startup is reported with its
            // exit code at once and not after 60 s.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server exited with {process.ExitCode}");
            }
            try
            {
                var r = await http.GetAsync(new Uri(server.BaseUrl, "/health"));
                if (r.StatusCode == HttpStatusCode.OK)
                {
                    return server;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        // The process is stopped before throwing, as the caller gets no object with which to do
        // it.
        await server.DisposeAsync();
        throw new TimeoutException("the server did not become healthy within 60 s");
    }

    /// <summary>Resident memory of the server process, in bytes.</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The second piece of the line is the size in kB: 2048 becomes 2097152 bytes.
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                return kb * 1024;
            }
        }
        return 0;
    }

    /// <summary>CPU time the server process has used so far (user and system), in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        // The process name in brackets may itself hold spaces or brackets, so splitting starts
        // after the last closing one. The first piece is then field 3, which puts fields 14 and 15
        // at indexes 11 and 12. Ticks of 250 and 50 give 3.0 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, in clock ticks (100 per second on Linux).
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: false);
        // Waits for the process to be gone, since a restart may want the same port and data
        // directory.
        _process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM and wait for a graceful exit (bounded).</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited)
        {
            return;
        }
        // Process.Kill would send SIGKILL on Linux, so the kill command is used to let the server
        // run its shutdown code.
        using (var kill = Process.Start("kill", ["-TERM", Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill!.WaitForExitAsync();
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // A server still running after 30 s is killed, so that disposal can't hang.
            _process.Kill();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. The listener is closed again before returning
        // because the server has to bind that port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
