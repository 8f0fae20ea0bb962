/*
 * Carries out the army operations directly on the records it was given, in memory. Training calls
 * pass to TroopsData, upgrades change the item itself, and choosing a hero hands TroopsData a new
 * record. Completions run before the method returns, so a caller must have its own state ready
 * before it calls.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Game.Army;

/// <summary>
/// The army operations without a server, for sandboxes and benchmarks: every local effect happens as the
/// backend client makes it, and answers carry nothing more.
/// </summary>
public sealed class InMemoryArmyBackend(TroopsData army, PlayerData player, BaseItemsData catalogue) : IArmyBackend
{
    public TroopsData troopsData { get; } = army;
    public PlayerData playerData { get; } = player;
    public BaseItemsData baseItemsData { get; } = catalogue;

    public void addToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess)
    {
        troopsData.addToTrainingQueue(itemData, count);
        onSuccess(new ResponseData());
    }

    public void trainingDidFinish(ItemData itemData) => troopsData.addToTrained(itemData);

    public void addSpellToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess)
    {
        troopsData.addSpellToTrainingQueue(itemData, count);
        onSuccess(new ResponseData());
    }

    public void spellTrainingDidFinish(ItemData itemData) => troopsData.addSpellToTrained(itemData);

    /// <summary>
    /// Only marks the item and stamps the start; the level rises in upgradingTroopDidFinish.
    /// </summary>
    public void upgradeTroop(ItemData itemData, Action<ResponseData> onSuccess)
    {
        itemData.state = ItemState.UPGRADING;
        itemData.upgradeStartTime = Orvalith.Data.Epoch.Now;
        onSuccess(new ResponseData());
    }

    /// <summary>
    /// Makes no check that an upgrade was running, so call it once per upgrade: a second call would
    /// take level 4 to 5. A forced finish is handled like a normal one.
    /// </summary>
    public void upgradingTroopDidFinish(ItemData itemData, bool forced, Action<ResponseData> onSuccess)
    {
        itemData.state = ItemState.DEFAULT;
        itemData.upgradeStartTime = 0;
        itemData.level++;
        onSuccess(new ResponseData());
    }

    /// <summary>
    /// Changes no record and only reports success.
    /// </summary>
    public void equipeWeapon(string shortCode, string weaponShortCode, string armorShortCode, Action onSuccess) => onSuccess();

    public void updateHero(string shortCode, Action onSuccess)
    {
        // An unknown code leaves the army as it was, yet onSuccess still runs.
        var chosen = troopsData.heros.Find(h => h.shortCode == shortCode);
        if (chosen != null)
            troopsData.updateHero(new ItemData { shortCode = shortCode, instanceId = chosen.instanceId > 0 ? chosen.instanceId : 11, degree = 1 });
        onSuccess();
    }
}
