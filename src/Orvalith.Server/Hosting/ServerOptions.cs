namespace Orvalith.Server.Hosting;

/// <summary>Top-level settings (appsettings.json, ORVALITH_ environment variables, command line).</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the SQLite database and the built bundles (<c>--data-dir</c>).</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Empty or "sqlite" for the SQLite file in the data folder, or a PostgreSQL connection string (<c>--store</c>).</summary>
    public string Store { get; set; } = "";

    /// <summary>The address clients reach this server at, used for absolute bundle URLs (<c>--public-address</c>); defaults to the first listening address.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>The content folder; found next to the binaries or above the working folder when empty.</summary>
    public string ContentDir { get; set; } = "";

    /// <summary>Paint the content's asset bundles at start (unchanged ones are reused).</summary>
    public bool BuildBundles { get; set; } = true;

    /// <summary>SQLite synchronous mode: FULL (every commit on disk) or NORMAL.</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>How long a player who sends nothing keeps their aggregate in memory.</summary>
    public TimeSpan PlayerCacheIdle { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long shutdown waits for requests in flight.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);
}
