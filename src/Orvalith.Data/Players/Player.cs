/*
 * Fills both the attacker and defender slots of BattleData; credit and debit start as Resource
 * objects, so absent keys leave them non-null.
 */
using Orvalith.Data.Items;

namespace Orvalith.Data.Players;

/// <summary>One side of a battle.</summary>
public sealed class Player : Clonnable
{
    public string id = "";
    public string displayName = "";
    public int trophiesGained;
    public int level;
    public string badge = "";
    public Resource credit = new();
    public Resource debit = new();
}
