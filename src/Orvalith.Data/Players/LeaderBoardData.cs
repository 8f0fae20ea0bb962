/*
 * Holds the leaderboard rows in the order they were added.
 */
namespace Orvalith.Data.Players;

public sealed class LeaderBoardData : Clonnable
{
    public List<LeaderBoardPlayer> players = new();
}
