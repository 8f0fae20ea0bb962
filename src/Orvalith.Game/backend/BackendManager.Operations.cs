using System.Text.Json.Nodes;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Game.Backend;

/// <summary>What a placed item offers the backend client: its record, and whether it is still being placed.</summary>
public interface IPlacedItem
{
    ItemData itemData { get; }

    /// <summary>True while the item is a shop item being placed and not bought yet.</summary>
    bool isTemp { get; }

    /// <summary>The grid cell the item stands on now.</summary>
    (int x, int z) GridPosition { get; }
}

public sealed partial class BackendManager
{
    // ----- the base ----------------------------------------------------------------------------------

    /// <summary>Buys a placed shop item; on failure the alert says so (no restart) and <paramref name="onFailure"/> gets the errors text.</summary>
    public void purchaseItemData(IPlacedItem item, Action<ResponseData> onSuccess, Action<string>? onFailure)
    {
        var d = item.itemData;
        Send("addPlayerBaseItem", new JsonObject
        {
            ["instanceId"] = d.instanceId,
            ["shortCode"] = d.shortCode,
            ["posX"] = d.posX,
            ["posZ"] = d.posZ,
            ["count"] = d.item.config.count,
        }, FailureReaction.Report, r => Respond("addPlayerBaseItem", r, onSuccess), r => onFailure?.Invoke(r.Errors.ToJsonString()));
    }

    public void upgradeItem(IPlacedItem item, Action<ResponseData> onSuccess) =>
        Send("upgradeItem", new JsonObject { ["instanceId"] = item.itemData.instanceId }, FailureReaction.Reload,
            r => Respond("upgradeItem", r, onSuccess));

    /// <summary>Reports finished work; <paramref name="forced"/> when the player paid to finish it at once.</summary>
    public void buildDidFinish(IPlacedItem item, bool forced, Action<ResponseData> onSuccess) =>
        Send("buildDidFinish", new JsonObject { ["instanceId"] = item.itemData.instanceId, ["forced"] = forced ? 1 : 0 },
            FailureReaction.Reload, r => Respond("buildDidFinish", r, onSuccess));

    /// <summary>Stores the item's grid cell in its record, and tells the server unless the item is still being placed.</summary>
    public void updateItemPosition(IPlacedItem item)
    {
        var d = item.itemData;
        (d.posX, d.posZ) = item.GridPosition;
        if (item.isTemp)
        {
            return;
        }
        Send("updateBaseItemPosition", new JsonObject { ["instanceId"] = d.instanceId, ["posX"] = d.posX, ["posZ"] = d.posZ },
            FailureReaction.Reload, r => Engine.Log.Info("updateBaseItemPosition: " + r.JsonString));
    }

    public void collectResources(IPlacedItem item, Action<ResponseData> onSuccess) =>
        Send("collectResources", new JsonObject { ["productShortCode"] = item.itemData.item.config.productionShortCode },
            FailureReaction.Reload, r => Respond("collectResources", r, onSuccess));

    public void refillResources(Action<ResponseData> onSuccess) =>
        Send("refillStorage", new JsonObject(), FailureReaction.Reload, r => Respond("refillStorage", r, onSuccess));

    public void resetPlayer(Action onSuccess) =>
        Send("resetPlayer", new JsonObject(), FailureReaction.Reload, _ => onSuccess());

    /// <summary>Adds (or replaces) the item's record in the player's base; nothing is sent.</summary>
    public void addItemData(IPlacedItem item) => sceneData.addOrUpdateItem(item.itemData);

    /// <summary>Removes the item's record from the player's base; nothing is sent.</summary>
    public void removeItem(IPlacedItem item) => sceneData.removeItem(item.itemData.instanceId);

    // ----- the army and the profile ----------------------------------------------------------------------

    public void addToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess)
    {
        troopsData.addToTrainingQueue(itemData, count);
        Send("addToTrainingQueue", new JsonObject { ["shortCode"] = itemData.shortCode, ["count"] = count }, FailureReaction.Reload,
            r => Respond("addToTrainingQueue", r, onSuccess));
    }

    public void trainingDidFinish(ItemData itemData)
    {
        troopsData.addToTrained(itemData);
        Send("trainingDidFinish", new JsonObject(), FailureReaction.Reload, _ => { });
    }

    public void addSpellToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess)
    {
        troopsData.addSpellToTrainingQueue(itemData, count);
        Send("addSpellToTrainingQueue", new JsonObject { ["shortCode"] = itemData.shortCode, ["count"] = count }, FailureReaction.Reload,
            r => Respond("addSpellToTrainingQueue", r, onSuccess));
    }

    public void spellTrainingDidFinish(ItemData itemData)
    {
        troopsData.addSpellToTrained(itemData);
        Send("trainingSpellDidFinish", new JsonObject(), FailureReaction.Reload, _ => { });
    }

    public void upgradeTroop(ItemData itemData, Action<ResponseData> onSuccess) =>
        Send("upgradeTroop", new JsonObject { ["shortCode"] = itemData.shortCode, ["type"] = itemData.item.type }, FailureReaction.Reload,
            r => Respond("upgradeTroop", r, onSuccess));

    public void upgradingTroopDidFinish(ItemData itemData, bool forced, Action<ResponseData> onSuccess) =>
        Send("upgradeTroopDidFinish", new JsonObject { ["shortCode"] = itemData.shortCode, ["forced"] = forced ? 1 : 0, ["type"] = itemData.item.type },
            FailureReaction.Reload, r => Respond("upgradeTroopDidFinish", r, onSuccess));

    public void equipeWeapon(string shortCode, string weaponShortCode, string armorShortCode, Action onSuccess) =>
        Send("equipeWeapon", new JsonObject
        {
            ["newInstanceId"] = troopsData.getUnusedInstanceId(),
            ["shortCode"] = shortCode,
            ["weaponShortCode"] = weaponShortCode,
            ["armorShortCode"] = armorShortCode,
        }, FailureReaction.Reload, r =>
        {
            if (!TryRead<ItemData>("equipeWeapon", r, DataOf(r)?["troop"] as JsonObject, out var troop)) return;
            troopsData.updateTroopEquipment(troop);
            onSuccess();
        });

    public void updateHero(string shortCode, Action onSuccess) =>
        Send("updateHero", new JsonObject { ["newInstanceId"] = troopsData.getUnusedHeroInstanceId(), ["shortCode"] = shortCode },
            FailureReaction.Reload, r =>
            {
                if (!TryRead<ItemData>("updateHero", r, DataOf(r)?["itemData"] as JsonObject, out var hero)) return;
                troopsData.updateHero(hero);
                onSuccess();
            });

    public void updateUserName(string displayName, Action onSuccess) =>
        Send("updatePlayerData", new JsonObject { ["displayName"] = displayName }, FailureReaction.Reload, r =>
        {
            if (!TryRead<PlayerData>("updatePlayerData", r, DataOf(r)?["playerData"] as JsonObject, out var profile)) return;
            playerData.update(profile);
            onSuccess();
        });

    // Forwarders to the army record.
    public ItemData? dequeTrainingTroop() => troopsData.dequeTrainingTroop();
    public ItemData? dequeTrainingSpell() => troopsData.dequeTrainingSpell();
    public ItemData? upgradingTroop() => troopsData.upgradingTroop();
    public float trainingTimeLeft() => (float)troopsData.trainingTimeLeft();
    public float spellTrainingTimeLeft() => (float)troopsData.spellTrainingTimeLeft();

    // ----- listings, purchases, content ------------------------------------------------------------------

    public void getLeaderBoard(Action<LeaderBoardData> onSuccess)
    {
        ShowBusy(true);
        Send("getLeaderBoard", new JsonObject(), FailureReaction.Report, r =>
        {
            ShowBusy(false);
            if (!TryRead<LeaderBoardData>("getLeaderBoard", r, DataOf(r), out var board)) return;
            leaderBoardData = board;
            onSuccess(board);
        }, _ => ShowBusy(false));
    }

    public void getBattleHistory(Action<BattleHistory> onSuccess)
    {
        ShowBusy(true);
        Send("getBattleHistory", new JsonObject(), FailureReaction.Report, r =>
        {
            ShowBusy(false);
            if (!TryRead<BattleHistory>("getBattleHistory", r, DataOf(r), out var history)) return;
            battleHistory = history;
            onSuccess(history);
        }, _ => ShowBusy(false));
    }

    /// <summary>Asks which asset bundles exist and when each last changed.</summary>
    public void getDownloadableAssets(long lastModifiedDate, Action<DownloadableAssetsData> onSuccess) =>
        Send("getDownloadableAssets", new JsonObject { ["lastModifiedDate"] = lastModifiedDate, ["platform"] = Options.Platform },
            FailureReaction.Reload, r =>
            {
                if (!TryRead<DownloadableAssetsData>("getDownloadableAssets", r, DataOf(r), out var list)) return;
                onSuccess(list);
            });

    /// <summary>
    /// Buys a virtual good with game currency: "gold" when it costs gold, else "gem" when it costs no gas, else
    /// "gas". A failure is reported without restart.
    /// </summary>
    public void buyVirtualGood(Item item, Action<ResponseData> onSuccess)
    {
        ShowBusy(true);
        Service.BuyVirtualGoods(item.shortCode, CurrencyFor(item), 1, result =>
        {
            ShowBusy(false);
            if (result.HasErrors)
            {
                Fail("buyVirtualGoods", result, FailureReaction.Report);
                return;
            }
            Respond("buyVirtualGoods", result, onSuccess);
        });
    }

    /// <summary>
    /// Redeems an app-store receipt. Our server has no such store, so this reports the failure (without
    /// restart) and grants nothing.
    /// </summary>
    public void iosBuyGoodsRequest(string payload, Action<ResponseData> onSuccess)
    {
        ShowBusy(false);
        backendRequestFailed("{\"code\":\"storeUnavailable\",\"message\":\"App-store receipts are not redeemed by this server.\"}", false);
    }

    /// <summary>
    /// Redeems a signed store receipt: <paramref name="purchaseData"/> exactly as signed and its
    /// <paramref name="signature"/>. A failure is reported without restart (and, as with every receipt, not logged).
    /// </summary>
    public void googlePlayBuyGoodsRequest(string signature, string purchaseData, Action<ResponseData> onSuccess)
    {
        Service.RedeemPurchase(signature, purchaseData, result =>
        {
            ShowBusy(false);
            if (result.HasErrors)
            {
                backendRequestFailed(result.Errors.ToJsonString(), false);
                return;
            }
            Respond("redeemPurchase", result, onSuccess);
        });
    }

    /// <summary>The currency a virtual good is paid with.</summary>
    public static string CurrencyFor(Item item) =>
        item.currencyCosts.gold > 0 ? "gold" : item.currencyCosts.gas <= 0 ? "gem" : "gas";

    /// <summary>Registers a push token; <paramref name="onComplete"/> always runs exactly once.</summary>
    public void pushRegistrationRequest(string pushId, Action onComplete)
    {
        if (!isAvailable() || !isAuthenticated() || string.IsNullOrEmpty(pushId))
        {
            onComplete();
            return;
        }
        Service.PushRegistration(pushId, result =>
        {
            Engine.Log.Info(result.HasErrors ? "Push Register Failed" : "Push Registered Successfully");
            onComplete();
        });
    }

    private void Respond(string operation, Service.ServiceResult result, Action<ResponseData> onSuccess)
    {
        var response = ReadResponse(operation, result);
        if (response is not null)
        {
            onSuccess(response);
        }
    }
}
