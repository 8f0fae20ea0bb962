/*
 * Adapts the home base's calls to the backend client, so base code can pass its scene scripts
 * while BackendManager receives only IPlacedItem views of them. The record properties read
 * straight through to the manager, and the operations hand their callbacks on unchanged. Where an
 * operation takes a BaseItemScript, Placed wraps it first; the class keeps no state beyond the
 * manager reference.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Base;

namespace Orvalith.Game.Backend;

/// <summary>The backend client as the home base uses it: its records and its base operations.</summary>
public sealed class BaseOperations(BackendManager backend) : IBaseOperations
{
    /// <summary>
    /// Read through on each access: the manager swaps in a new record object when an answer
    /// arrives, so a reference stored here would go stale after a reload.
    /// </summary>
    public PlayerData playerData => backend.playerData;
    public SceneData sceneData => backend.sceneData;
    public BaseItemsData baseItemsData => backend.baseItemsData;
    public StoreData storeData => backend.storeData;
    public TroopsData troopsData => backend.troopsData;
    public GameConfig gameConfig => backend.gameConfig;

    public void purchaseItemData(BaseItemScript item, Action<ResponseData> onSuccess, Action<string> onFailure) =>
        backend.purchaseItemData(Placed(item), onSuccess, onFailure);

    public void upgradeItem(BaseItemScript item, Action<ResponseData> onSuccess) => backend.upgradeItem(Placed(item), onSuccess);

    public void buildDidFinish(BaseItemScript item, bool forced, Action<ResponseData> onSuccess) =>
        backend.buildDidFinish(Placed(item), forced, onSuccess);

    public void updateItemPosition(BaseItemScript item) => backend.updateItemPosition(Placed(item));

    public void collectResources(BaseItemScript item, Action<ResponseData> onSuccess) => backend.collectResources(Placed(item), onSuccess);

    public void refillResources(Action<ResponseData> onSuccess) => backend.refillResources(onSuccess);

    public void addItemData(BaseItemScript item) => backend.addItemData(Placed(item));

    public void removeItem(BaseItemScript item) => backend.removeItem(Placed(item));

    public void buyVirtualGood(Item vGood, Action<ResponseData> onSuccess) => backend.buyVirtualGood(vGood, onSuccess);

    public void updateUserName(string displayName, Action onSuccess) => backend.updateUserName(displayName, onSuccess);

    /// <summary>
    /// Makes a new wrapper per call, so two wrappers of one item are not equal by reference.
    /// </summary>
    private static IPlacedItem Placed(BaseItemScript item) => new PlacedItem(item);

    /// <summary>
    /// A live view, not a snapshot: data, flag and grid position are taken from the script at the
    /// moment they are read.
    /// </summary>
    private sealed class PlacedItem(BaseItemScript item) : IPlacedItem
    {
        public ItemData itemData => item.itemData;
        public bool isTemp => item.isTemp;
        public (int x, int z) GridPosition => (item.GetPositionX(), item.GetPositionZ());
    }
}
