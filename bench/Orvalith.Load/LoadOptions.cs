/*
 * Holds the load tool's settings and fills them from the command line. Parse starts from the
 * defaults below, walks the arguments once, overwrites what is named and checks the ranges at the
 * end; most refusals leave as an ArgumentException whose message says what was wrong.
 */
namespace Orvalith.Load;

/// <summary>Command line of the load tool.</summary>
public sealed class LoadOptions
{
    public string Mode { get; set; } = "load";
    public string Store { get; set; } = "sqlite";
    public int Clients { get; set; } = 64;
    public double Seconds { get; set; } = 20;
    public double WarmupSeconds { get; set; } = 3;
    public int Idle { get; set; } = 1000;
    /// <summary>
    /// Null means the option was not given, as for DataDir; Parse does not fill in the defaults
    /// that Usage describes.
    /// </summary>
    public string? ServerDll { get; set; }
    public string? DataDir { get; set; }
    public string Configuration { get; set; } = "Release";

    public const string Usage = """
        usage: Orvalith.Load [load|idle|crash] [options]
          load   64 clients play a realistic mix; reports events/s and answer times (default)
          idle   connects many players that then sit idle; reports the server's memory
          crash  plays, kills the server with SIGKILL mid-load, restarts it and checks every answered event
        options:
          --store sqlite | "Host=...;Database=..."   the server's store (default sqlite in a temp folder)
          --clients N        playing clients (default 64)
          --seconds S        measured seconds of play (default 20)
          --warmup S         unmeasured seconds before (default 3)
          --idle N           idle players for the idle run (default 1000)
          --server-dll PATH  the server to start (default: src/Orvalith.Server/bin/CONFIG/net10.0/Orvalith.Server.dll)
          --config NAME      build configuration to look for (default Release)
          --data-dir DIR     the server's data folder (default: a new temp folder)
        Only loopback addresses are used.
        """;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop does not see it as an option:
            // for "--clients 8" at 0 and 1, i becomes 1 here and the loop goes on at 2. With no
            // value left, i is unchanged and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                // The mode may stand anywhere among the options; if several are given, the last
                // one counts.
                case "load" or "idle" or "crash": o.Mode = args[i]; break;
                case "--store": o.Store = Next(); break;
                case "--clients": o.Clients = int.Parse(Next()); break;
                // The invariant culture makes "2.5" mean the same on machines that use a decimal
                // comma.
                case "--seconds": o.Seconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--warmup": o.WarmupSeconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--idle": o.Idle = int.Parse(Next()); break;
                case "--server-dll": o.ServerDll = Next(); break;
                case "--config": o.Configuration = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                // Help takes the same way out as a bad argument, but with an empty message, which
                // tells the two apart.
                case "-h" or "--help": throw new ArgumentException("");
                default: throw new ArgumentException($"unknown argument {args[i]}");
            }
        }
        // Checked after the loop, so the defaults and the last value given for each option are
        // what count. A warm-up of 0 passes.
        if (o.Clients < 1 || o.Seconds <= 0 || o.Idle < 1)
        {
            throw new ArgumentException("clients, seconds and idle must be positive");
        }
        return o;
    }
}
