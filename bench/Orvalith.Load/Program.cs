/*
 * Measures the game server from outside by running it as a child process and driving it with bots
 * over WebSockets. Main parses the options, prepares a data directory and hands over to one of
 * three runs: timed load, memory cost of idle players, or a hard kill followed by a check of the
 * store. Each run starts a ServerProcess and signs its bots in through SignInAllAsync, whose two
 * lists pair bot i with connection i. The load and crash runs then give each pair its own
 * PlayAsync loop, and the loops share one LatencyStats. The result is the exit code: 0 for
 * success, 1 for a failed check, 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;

namespace Orvalith.Load;

/// <summary>Load tool for the game server: many clients on loopback playing a realistic mix.</summary>
public static class Program
{
    private static readonly string[] ServerSettings =
    [
        // The bots play far faster than people, so the per-connection budget is lifted for the run;
        // the debug refill keeps their resources flowing.
        "--RateLimit:RequestsPerSecond", "1000000", "--RateLimit:Burst", "1000000", "--Rules:Debug", "true",
        // Painting the bundles is a first-start cost of its own; the bots never download them.
        "--Server:BuildBundles", "false",
    ];

    public static async Task<int> Main(string[] args)
    {
        LoadOptions o;
        try
        {
            o = LoadOptions.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // An exception without a message prints the usage text alone, with no error line above
            // it.
            if (e.Message.Length > 0)
            {
                Console.Error.WriteLine("Orvalith.Load: " + e.Message);
            }
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        var dll = ServerProcess.FindServerDll(o);
        // The GUID gives each run an empty directory of its own, so no run meets the players of an
        // earlier one. A directory named in the options is used as it is.
        var dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "orvalith-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Console.WriteLine($"server: {dll}");
        Console.WriteLine($"store: {(o.Store == "sqlite" ? "sqlite in " + dataDir : "postgres")}");
        try
        {
            // A mode other than idle or crash ends up in the load run.
            return o.Mode switch
            {
                "idle" => await IdleAsync(o, dll, dataDir),
                "crash" => await CrashAsync(o, dll, dataDir),
                _ => await LoadAsync(o, dll, dataDir),
            };
        }
        finally
        {
            // Only a directory made up above is deleted; one the user named stays. A failed delete
            // is swallowed so that it can't replace the run's exit code.
            if (o.DataDir is null)
            {
                try
                {
                    Directory.Delete(dataDir, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static async Task<int> LoadAsync(LoadOptions o, string dll, string dataDir)
    {
        // Port 0 makes StartAsync pick a free port. The await using stops the server at the end,
        // even when the run throws.
        await using var server = await ServerProcess.StartAsync(dll, dataDir, o.Store, 0, ServerSettings);
        var stats = new LatencyStats();
        var (bots, clients) = await SignInAllAsync(server, o.Clients);
        using var stop = new CancellationTokenSource();
        // ToArray starts the loops here. Left lazy, Select would start no bot until WhenAll
        // enumerated it, after the measurement.
        var players = bots.Select((b, i) => PlayAsync(b, clients[i], stats, stop.Token)).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(o.WarmupSeconds));
        // The CPU counter runs from process start, so the cost of sign-in and warm-up is removed
        // by subtracting this reading.
        var cpuBefore = server.CpuSeconds();
        stats.Recording = true;
        var watch = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
        stats.Recording = false;
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpu = server.CpuSeconds() - cpuBefore;
        // Memory is read before the bots are stopped, so that it shows the server under load.
        var rss = server.ResidentBytes();
        // The loops look at the token only between steps, so each bot finishes the step in hand.
        // The connections must stay open until WhenAll returns.
        stop.Cancel();
        await Task.WhenAll(players);
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }

        Report(o, stats, elapsed, rss, cpu);
        return 0;
    }

    private static async Task<int> IdleAsync(LoadOptions o, string dll, string dataDir)
    {
        await using var server = await ServerProcess.StartAsync(dll, dataDir, o.Store, 0, ServerSettings);
        // Warm the server up with a few players so the baseline includes the loaded code.
        var (warmBots, warmClients) = await SignInAllAsync(server, 4);
        foreach (var c in warmClients)
        {
            await c.DisposeAsync();
        }
        await Task.Delay(2000);
        // The baseline for both costs printed below: with 100 MB here and 130 MB later, the cost
        // shown is 30 MB.
        var before = server.ResidentBytes();

        var (bots, clients) = await SignInAllAsync(server, o.Idle);
        // These 5 s and the 40 s further down make up the 45 s named in the printed line.
        await Task.Delay(5000);
        var justLoaded = server.ResidentBytes();
        // Players who stay idle longer than the server's idle time are dropped from its memory.
        await Task.Delay(40_000);
        var after = server.ResidentBytes();
        // All still connected and signed in?
        var alive = clients.Count(c => c.IsOpen);
        Console.WriteLine($"idle players connected: {alive}/{o.Idle}");
        Console.WriteLine($"server memory before: {Mb(before):F1} MB; {o.Idle} players just loaded: {Mb(justLoaded):F1} MB (cost {Mb(justLoaded - before):F1} MB); idle for 45 s: {Mb(after):F1} MB (cost {Mb(after - before):F1} MB)");
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }
        return alive == o.Idle ? 0 : 1;
    }

    private static async Task<int> CrashAsync(LoadOptions o, string dll, string dataDir)
    {
        var server = await ServerProcess.StartAsync(dll, dataDir, o.Store, 0, ServerSettings);
        // Kept for the restart, which listens on the same port as the killed server.
        var port = server.Port;
        // Recording is on from the start because this run needs the count of answered events, not
        // clean timings.
        var stats = new LatencyStats { Recording = true };
        var (bots, clients) = await SignInAllAsync(server, o.Clients);
        using var stop = new CancellationTokenSource();
        var players = bots.Select((b, i) => PlayAsync(b, clients[i], stats, stop.Token)).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(o.Seconds / 2));
        server.KillHard();
        Console.WriteLine($"killed the server (SIGKILL) after {stats.Count} answered events");
        // The token is not cancelled in this run. The loops end when the broken connection throws
        // and PlayAsync catches it.
        await Task.WhenAll(players);
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }

        // Same data directory and store as before, so this process has to work from what the
        // killed one had already written.
        await using var restarted = await ServerProcess.StartAsync(dll, dataDir, o.Store, port, ServerSettings);
        var problems = new List<string>();
        var reconnected = 0;
        // Bots come back one at a time, each on a new connection, and compare the server's state
        // with what was confirmed to them before the kill.
        foreach (var bot in bots)
        {
            await using var c = await LoadClient.ConnectAsync(restarted.WebSocketUrl);
            await bot.SignInAsync(c, resume: true);
            reconnected++;
            problems.AddRange(await bot.VerifyAsync(c));
        }
        Console.WriteLine($"clients reconnected with their tokens: {reconnected}/{bots.Count}");
        Console.WriteLine($"confirmed placements checked: {bots.Sum(b => b.ConfirmedPlaced.Count)}, confirmed moves checked: {bots.Sum(b => b.ConfirmedPositions.Count)}");
        foreach (var p in problems.Take(20))
        {
            Console.WriteLine("PROBLEM " + p);
        }
        Console.WriteLine(problems.Count == 0 ? "crash check: every answered event is in the store, no invariant broken" : $"crash check: {problems.Count} problems");
        return problems.Count == 0 && reconnected == bots.Count ? 0 : 1;
    }

    private static async Task<(List<PlayerBot>, List<LoadClient>)> SignInAllAsync(ServerProcess server, int n)
    {
        var bots = new List<PlayerBot>();
        var clients = new List<LoadClient>();
        // At most 32 bots connect, sign in and load at the same time; the others wait here.
        var gate = new SemaphoreSlim(32);
        var tasks = Enumerable.Range(0, n).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var bot = new PlayerBot(i + 1);
                var c = await LoadClient.ConnectAsync(server.WebSocketUrl);
                await bot.SignInAsync(c);
                await bot.LoadAsync(c);
                return (bot, c);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        // WhenAll returns results in task order, not in order of completion, which keeps bots[i]
        // and clients[i] a pair.
        foreach (var (bot, c) in await Task.WhenAll(tasks))
        {
            bots.Add(bot);
            clients.Add(c);
        }
        return (bots, clients);
    }

    /// <summary>
    /// Plays one step after another, so a bot starts its next step only once the last has finished.
    /// </summary>
    private static async Task PlayAsync(PlayerBot bot, LoadClient c, LatencyStats stats, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await bot.StepAsync(c, stats, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The server went away (the crash run) or the run ended.
        }
    }

    private static void Report(LoadOptions o, LatencyStats stats, double seconds, long rss, double cpuSeconds)
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"clients: {o.Clients}, measured: {seconds:F1} s, events: {stats.Count}, refused by the rules: {stats.Errors}"));
        Console.WriteLine(string.Create(ci, $"throughput: {stats.Count / seconds:F0} events/s"));
        Console.WriteLine(string.Create(ci, $"answer time: p50 {stats.Percentile(50):F2} ms, p99 {stats.Percentile(99):F2} ms, max {stats.Percentile(100):F2} ms"));
        Console.WriteLine(string.Create(ci, $"server memory under load: {Mb(rss):F1} MB"));
        // With 12 CPU seconds over 10 s and 60000 events this prints 1.20 cores and 0.200 ms per
        // event. Math.Max avoids a division by zero when nothing was answered.
        Console.WriteLine(string.Create(ci, $"server CPU: {cpuSeconds / seconds:F2} cores busy, {cpuSeconds * 1000 / Math.Max(1, stats.Count):F3} ms per event (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})"));
        foreach (var (key, n) in stats.Outcomes)
        {
            Console.WriteLine($"  {key}: {n}");
        }
    }

    private static double Mb(long bytes) => bytes / 1024.0 / 1024.0;
}
