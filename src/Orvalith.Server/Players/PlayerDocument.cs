namespace Orvalith.Server.Players;

/// <summary>
/// A player as the stores keep it: the aggregate's parts as JSON text plus the version used for the
/// optimistic check. Immutable, so the dispatcher can cache it between events.
/// </summary>
public sealed record PlayerDocument(
    string UserId,
    long Version,
    string DisplayName,
    string Profile,
    string Base,
    string Army,
    string ServerState,
    double UpdatedAt)
{
    /// <summary>Whether the stored parts equal another document's (versions and stamps aside).</summary>
    public bool SameContent(PlayerDocument other) =>
        DisplayName == other.DisplayName && Profile == other.Profile && Base == other.Base
        && Army == other.Army && ServerState == other.ServerState;
}
