/*
 * Carries changes that PlayerData.update applies in order: capacity, then credit, then debit, so
 * credit is capped by the enlarged storage.
 */
using Orvalith.Data.Items;

namespace Orvalith.Data.Players;

/// <summary>The result of most game operations: the values the operation changed, to apply locally.</summary>
public sealed class ResponseData : Clonnable
{
    /// <summary>
    /// Zero means unchanged: PlayerData.update then skips ccLevel, xp and xpToNextLevel too.
    /// </summary>
    public int level;
    public int ccLevel;
    public int trophies;
    public int xp;
    public int xpToNextLevel;
    public int troopCapacity;
    /// <summary>
    /// PlayerData.update copies this only when above 0.
    /// </summary>
    public double shieldTime;
    public Resource credit = new();
    public Resource debit = new();
    public Resource capacity = new();
    public ItemData itemData = new();
    public ItemData troopData = new();
    public ItemData spellData = new();
    public List<ItemData> itemsUpdated = new();
    public List<ItemData> troops = new();
    public List<ItemData> weapons = new();
    public List<ItemData> armors = new();
    public List<ItemData> spells = new();
}
