/*
 * Describes one candidate opponent listed in MatchData, pairing profile values with loot that
 * starts as an empty Resource, not null.
 */
using Orvalith.Data.Items;

namespace Orvalith.Data.Players;

public sealed class MatchPlayer : Clonnable
{
    public string id = "";
    public string displayName = "";
    public int level;
    public int ccLevel;
    public int xp;
    public int trophies;
    public string badge = "";
    public Resource loot = new();
    public float lootRatio;
}
