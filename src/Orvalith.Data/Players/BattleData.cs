using System.Text.Json.Serialization;
using Orvalith.Data.Items;

namespace Orvalith.Data.Players;

/// <summary>One battle: both sides, its times, the defending base, the attacking army and the loot.</summary>
public sealed class BattleData : Clonnable
{
    public string battleId = "";
    public Player attacker = new();
    public Player defender = new();
    public int trophiesToGain;
    public int trophiesToLoose;
    public double startTime;
    public double endTime;
    public double serverTime;
    public float battleTime;
    public int noOfUnits;
    public int noOfDestroyedUnits;
    public int noOfTroops;
    public int noOfDestroyedTroops;
    public bool heroHasDied;
    public Resource loot = new();
    public Resource looted = new();
    public List<ItemData> baseItems = new();
    public List<ItemData> troops = new();
    public List<ItemData> troopsExpended = new();
    public bool attackerWon;

    /// <summary>Share of the defending base destroyed, in whole percent (truncated).</summary>
    [JsonIgnore]
    public int damagePercent => noOfUnits == 0 ? 0 : (int)((float)noOfDestroyedUnits / noOfUnits * 100f);

    /// <summary>One star per quarter destroyed, at most 3.</summary>
    [JsonIgnore]
    public int stars => Math.Min(damagePercent / 25, 3);

    public ItemData? getTroopInstance(int instanceId) => troops.Find(t => t.instanceId == instanceId);
}
