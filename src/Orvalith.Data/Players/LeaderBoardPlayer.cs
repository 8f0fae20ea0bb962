/*
 * Carries one leaderboard row as public fields, serialized because GameJsonContext sets
 * IncludeFields.
 */
namespace Orvalith.Data.Players;

public sealed class LeaderBoardPlayer : Clonnable
{
    public string id = "";
    public string displayName = "";
    public int level;
    public int ccLevel;
    public int xp;
    public int trophies;
    public string badge = "";
}
