namespace Orvalith.Server.Hosting;

/// <summary>Where the server keeps its files.</summary>
public static class ServerPaths
{
    /// <summary>The default data folder: $XDG_DATA_HOME/orvalith/server, else ~/.local/share/orvalith/server.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "orvalith", "server");
    }

    public static string Database(string dataDir) => Path.Combine(dataDir, "orvalith.db");

    public static string Bundles(string dataDir) => Path.Combine(dataDir, "bundles");

    /// <summary>Whether the store setting names PostgreSQL rather than the SQLite file.</summary>
    public static bool IsPostgres(string store) =>
        store.Contains("Host=", StringComparison.OrdinalIgnoreCase) || store.Contains("Server=", StringComparison.OrdinalIgnoreCase);
}
