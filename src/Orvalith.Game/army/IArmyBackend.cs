using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Game.Army;

/// <summary>
/// The backend client as the army controllers and windows use it: the records they read and the army
/// operations. Each operation applies its local part at once and reports the server's answer through the
/// completion; refusals take the backend's general failure path.
/// </summary>
public interface IArmyBackend
{
    TroopsData troopsData { get; }

    PlayerData playerData { get; }

    BaseItemsData baseItemsData { get; }

    void addToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess);

    void trainingDidFinish(ItemData itemData);

    void addSpellToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess);

    void spellTrainingDidFinish(ItemData itemData);

    void upgradeTroop(ItemData itemData, Action<ResponseData> onSuccess);

    void upgradingTroopDidFinish(ItemData itemData, bool forced, Action<ResponseData> onSuccess);

    void equipeWeapon(string shortCode, string weaponShortCode, string armorShortCode, Action onSuccess);

    void updateHero(string shortCode, Action onSuccess);
}
