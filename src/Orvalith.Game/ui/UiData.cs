using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>The records the windows show: the base's backend when a base runs, else the backend client's.</summary>
public static class UiData
{
    private static IBaseOperations? Base => SceneManager.instance?.Services.Operations;

    public static PlayerData playerData => Base?.playerData ?? BackendManager.instance?.playerData ?? s_emptyPlayer;
    public static StoreData storeData => Base?.storeData ?? BackendManager.instance?.storeData ?? s_emptyStore;
    public static TroopsData troopsData => Base?.troopsData ?? BackendManager.instance?.troopsData ?? s_emptyTroops;
    public static BaseItemsData? baseItemsData => Base?.baseItemsData ?? BackendManager.instance?.baseItemsData;

    private static readonly PlayerData s_emptyPlayer = new();
    private static readonly StoreData s_emptyStore = new();
    private static readonly TroopsData s_emptyTroops = new();

    /// <summary>Whether the player can pay every currency of <paramref name="cost"/>.</summary>
    public static bool CanPay(Resource? cost)
    {
        if (cost is null) return true;
        var p = playerData;
        return p.gold >= cost.gold && p.gas >= cost.gas && p.gem >= cost.gem;
    }
}
