/*
 * Forwards every IBaseOperations call to a single BackendManager, so code written against the
 * interface reaches the backend without naming that class. The adapter keeps no state besides that
 * reference and adds no checks, so arguments, callbacks and exceptions pass through unchanged.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Backend;

namespace Orvalith.Game.Base;

/// <summary>The base's operations on the real backend client.</summary>
public sealed class BackendBaseOperations : IBaseOperations
{
    private readonly BackendManager _backend;

    public BackendBaseOperations(BackendManager backend)
    {
        // A null manager is refused at construction, since every member dereferences it and would
        // otherwise fail only on first use.
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>
    /// These getters ask the manager on every read and cache nothing here, so an object the manager
    /// swaps is seen on the next read, while a reference kept by a caller is not updated.
    /// </summary>
    public PlayerData playerData => _backend.playerData;
    public SceneData sceneData => _backend.sceneData;
    public BaseItemsData baseItemsData => _backend.baseItemsData;
    public StoreData storeData => _backend.storeData;
    public TroopsData troopsData => _backend.troopsData;
    public GameConfig gameConfig => _backend.gameConfig;

    /// <summary>
    /// The one operation here with a separate failure callback.
    /// </summary>
    public void purchaseItemData(BaseItemScript item, Action<ResponseData> onSuccess, Action<string> onFailure) =>
        _backend.purchaseItemData(item, onSuccess, onFailure);

    public void upgradeItem(BaseItemScript item, Action<ResponseData> onSuccess) => _backend.upgradeItem(item, onSuccess);

    public void buildDidFinish(BaseItemScript item, bool forced, Action<ResponseData> onSuccess) =>
        _backend.buildDidFinish(item, forced, onSuccess);

    public void updateItemPosition(BaseItemScript item) => _backend.updateItemPosition(item);

    public void collectResources(BaseItemScript item, Action<ResponseData> onSuccess) => _backend.collectResources(item, onSuccess);

    public void refillResources(Action<ResponseData> onSuccess) => _backend.refillResources(onSuccess);

    public void addItemData(BaseItemScript item) => _backend.addItemData(item);

    public void removeItem(BaseItemScript item) => _backend.removeItem(item);

    public void buyVirtualGood(Item vGood, Action<ResponseData> onSuccess) => _backend.buyVirtualGood(vGood, onSuccess);

    public void updateUserName(string displayName, Action onSuccess) => _backend.updateUserName(displayName, onSuccess);
}
