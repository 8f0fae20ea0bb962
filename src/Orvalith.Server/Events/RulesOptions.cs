namespace Orvalith.Server.Events;

/// <summary>Settings of the game rules (section "Rules" of the server's configuration).</summary>
public sealed class RulesOptions
{
    /// <summary>Clients older than this are asked to update (<c>isLatestVersion</c> false).</summary>
    public string MinimumClientVersion { get; set; } = "0.0";

    /// <summary>Turns on the debug refill and reset, overriding the content's game configuration when set.</summary>
    public bool? Debug { get; set; }
}
