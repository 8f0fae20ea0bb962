namespace Orvalith.Data.Players;

/// <summary>Matchmaking result: the candidate opponents.</summary>
public sealed class MatchData : Clonnable
{
    public List<MatchPlayer> players = new();
}
