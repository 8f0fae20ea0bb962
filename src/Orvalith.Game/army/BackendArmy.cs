/*
 * Lets army code that knows only IArmyBackend work on the running BackendManager, in the place
 * where ArmySandbox puts an in-memory backend. Each member passes its arguments unchanged to the
 * manager's member of the same name, and the class keeps no army state of its own.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Backend;

namespace Orvalith.Game.Army;

/// <summary>The army operations of the running backend client.</summary>
public sealed class BackendArmy(BackendManager backend) : IArmyBackend
{
    /// <summary>
    /// Read from the manager at each access, so a record the manager swaps for another is seen on
    /// the next read.
    /// </summary>
    public TroopsData troopsData => backend.troopsData;
    public PlayerData playerData => backend.playerData;
    public BaseItemsData baseItemsData => backend.baseItemsData;

    public void addToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess) =>
        backend.addToTrainingQueue(itemData, count, onSuccess);

    /// <summary>
    /// Takes no callback, unlike the queueing calls, so the caller is not told here when it
    /// succeeds.
    /// </summary>
    public void trainingDidFinish(ItemData itemData) => backend.trainingDidFinish(itemData);

    public void addSpellToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess) =>
        backend.addSpellToTrainingQueue(itemData, count, onSuccess);

    public void spellTrainingDidFinish(ItemData itemData) => backend.spellTrainingDidFinish(itemData);

    public void upgradeTroop(ItemData itemData, Action<ResponseData> onSuccess) => backend.upgradeTroop(itemData, onSuccess);

    public void upgradingTroopDidFinish(ItemData itemData, bool forced, Action<ResponseData> onSuccess) =>
        backend.upgradingTroopDidFinish(itemData, forced, onSuccess);

    public void equipeWeapon(string shortCode, string weaponShortCode, string armorShortCode, Action onSuccess) =>
        backend.equipeWeapon(shortCode, weaponShortCode, armorShortCode, onSuccess);

    public void updateHero(string shortCode, Action onSuccess) => backend.updateHero(shortCode, onSuccess);
}
