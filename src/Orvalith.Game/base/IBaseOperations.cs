using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Game.Base;

/// <summary>
/// The backend client as the home base sees it: the records it owns and the base operations. Each
/// operation reports one change the base has already made locally; success hands back the server's
/// answer, and a refused change that cannot be undone locally restarts the game from the server's records.
/// </summary>
public interface IBaseOperations
{
    PlayerData playerData { get; }

    /// <summary>The player's own base records.</summary>
    SceneData sceneData { get; }

    BaseItemsData baseItemsData { get; }

    StoreData storeData { get; }

    TroopsData troopsData { get; }

    GameConfig gameConfig { get; }

    /// <summary>Reports a bought item; a refusal calls <paramref name="onFailure"/> with the errors' JSON text.</summary>
    void purchaseItemData(BaseItemScript item, Action<ResponseData> onSuccess, Action<string> onFailure);

    void upgradeItem(BaseItemScript item, Action<ResponseData> onSuccess);

    void buildDidFinish(BaseItemScript item, bool forced, Action<ResponseData> onSuccess);

    /// <summary>Copies the item's cell into its record and, unless the item is temporary, reports it.</summary>
    void updateItemPosition(BaseItemScript item);

    void collectResources(BaseItemScript item, Action<ResponseData> onSuccess);

    void refillResources(Action<ResponseData> onSuccess);

    /// <summary>Adds the item's record to the player's base without telling the server.</summary>
    void addItemData(BaseItemScript item);

    /// <summary>Removes the item's record from the player's base without telling the server.</summary>
    void removeItem(BaseItemScript item);

    void buyVirtualGood(Item vGood, Action<ResponseData> onSuccess);

    void updateUserName(string displayName, Action onSuccess);
}
