namespace Orvalith.Game.Backend;

/// <summary>How the backend client reaches the server and presents itself.</summary>
public sealed class BackendOptions
{
    /// <summary>Base address of the game server.</summary>
    public required Uri ServerUrl { get; init; }

    /// <summary>The application's version string sent with the version check.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The platform name sent with the version check and the asset list.</summary>
    public string Platform { get; init; } = "desktop";

    /// <summary>The page the update prompt opens (where new versions of the game are published).</summary>
    public string UpdatePageUrl { get; init; } = "https://orvalith.example/download";

    /// <summary>How long a request may wait for its answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);
}
