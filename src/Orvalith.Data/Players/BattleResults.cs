namespace Orvalith.Data.Players;

/// <summary>Battles fought against the player while away.</summary>
public sealed class BattleResults : Clonnable
{
    public List<BattleData> battles = new();
    public int totalTrophies;
}
