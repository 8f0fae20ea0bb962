/*
 * Keeps attacks and defences in separate lists, both empty by default.
 */
namespace Orvalith.Data.Players;

public sealed class BattleHistory : Clonnable
{
    public List<BattleData> attackHistory = new();
    public List<BattleData> defenceHistory = new();
}
