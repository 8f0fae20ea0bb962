namespace Orvalith.Server.Players;

/// <summary>
/// Builds the aggregate of a brand-new player (the starting base, resources and army). The rules
/// register their own implementation; the last registration wins.
/// </summary>
public interface IPlayerFactory
{
    /// <summary>A new player at version 0.</summary>
    PlayerAggregate Create(string userId, double now);
}
