/*
 * Simulates the server for the home base by keeping two scenes: sceneData, which the client works
 * on, and ServerScene, a cloned copy that the rules are checked against. The operations that
 * report to the server wrap their check and answer in a closure and pass it to Send, which logs
 * the key and runs the closure at once or queues it until Deliver. Accepted changes are written to
 * ServerScene and returned through the callback, with costs as a debit that is not subtracted from
 * playerData here. A refused change normally replaces sceneData with a fresh clone of ServerScene
 * and raises Reloaded; a purchase calls its failure callback instead.
 */
using Orvalith.Data;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Game.Base;

/// <summary>
/// A backend held in memory that keeps the server's side of the base rules: it checks costs, droids'
/// work times and positions, answers with <see cref="ResponseData"/> like the server does, and on a
/// refused change "reloads" (raises <see cref="Reloaded"/>) instead of applying it. Used by tests,
/// benchmarks and the stand-alone scene sandbox.
/// </summary>
public sealed class InMemoryBaseOperations : IBaseOperations
{
    private readonly List<string> _events = new();

    public InMemoryBaseOperations(BaseItemsData catalogue, PlayerData? player = null, SceneData? scene = null, StoreData? store = null)
    {
        baseItemsData = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        // The default player has half-full storage, so a first refill credits 5000 of gold and of
        // gas.
        playerData = player ?? new PlayerData { displayName = "Commander", gold = 5000, goldCapacity = 10000, gas = 5000, gasCapacity = 10000, gem = 500 };
        sceneData = scene ?? new SceneData();
        storeData = store ?? new StoreData();
        // The server's own copy of the base: what a reload would bring back.
        ServerScene = GameJson.Clone(sceneData);
    }

    public PlayerData playerData { get; }
    public SceneData sceneData { get; private set; }
    public BaseItemsData baseItemsData { get; }
    public StoreData storeData { get; }
    public TroopsData troopsData { get; } = new();
    public GameConfig gameConfig { get; } = new() { debug = true };

    /// <summary>The base as the server holds it.</summary>
    public SceneData ServerScene { get; private set; }

    /// <summary>Event keys sent, in order (e.g. "addPlayerBaseItem").</summary>
    public IReadOnlyList<string> Events => _events;

    /// <summary>Answers arrive only when <see cref="Deliver"/> runs them, like answers from a real connection.</summary>
    public bool Deferred { get; set; }

    /// <summary>Refuse the next operation with this event key.</summary>
    public string? RefuseNext { get; set; }

    /// <summary>A refused change restarted the game from the server's records.</summary>
    public event Action? Reloaded;

    /// <summary>
    /// Closures wait here in sending order. Turning Deferred off does not flush them, so a later
    /// operation can then run ahead of those still queued.
    /// </summary>
    private readonly Queue<Action> _pending = new();

    /// <summary>Runs the answers held back while <see cref="Deferred"/>.</summary>
    public void Deliver()
    {
        // Each closure leaves the queue before it runs, and the count is read again each time. An
        // operation sent from a callback while Deferred is on is therefore delivered by this same
        // loop.
        while (_pending.Count > 0)
            _pending.Dequeue()();
    }

    /// <summary>What the client would hold after a reload: the server's base.</summary>
    public void ReloadFromServer() => sceneData = GameJson.Clone(ServerScene);

    public void purchaseItemData(BaseItemScript item, Action<ResponseData> onSuccess, Action<string> onFailure)
    {
        var record = item.itemData;
        // The closure reads the record when it runs, so a deferred purchase is judged by the
        // position the record has at delivery.
        Send("addPlayerBaseItem", () =>
        {
            var kind = baseItemsData.getItem(record.shortCode, false);
            var config = kind == null ? null : Decode(kind, 1);
            // The first failing test names the error. The kind must be tested first because the
            // later arms use its size and its decoded cost.
            string? error = kind == null ? "unknown kind"
                : ServerScene.getItem(record.instanceId) != null ? "instance id in use"
                : !Fits(record.instanceId, record.posX, record.posZ, kind.gridSizeX, kind.gridSizeZ) ? "position taken"
                : !playerData.validateResource(config!.buildCost) ? "not enough resources"
                : null;
            if (error != null)
            {
                onFailure("{\"error\":\"" + error + "\"}");
                return;
            }
            var stored = new ItemData
            {
                instanceId = record.instanceId,
                shortCode = record.shortCode,
                posX = record.posX,
                posZ = record.posZ,
                level = 1,
                creationTime = Epoch.Now,
                buildStartTime = Epoch.Now,
                state = config!.buildTime > 0 ? ItemState.BUILDING : ItemState.DEFAULT,
                item = WithConfig(kind!, config),
            };
            // The server stores a clone, so a client that edits the item in the answer cannot
            // change ServerScene.
            ServerScene.addOrUpdateItem(GameJson.Clone(stored));
            onSuccess(new ResponseData { itemData = stored, debit = GameJson.Clone(config.buildCost) });
        }, refusedReloads: false, onRefused: () => onFailure("{\"error\":\"refused\"}"));
    }

    public void upgradeItem(BaseItemScript item, Action<ResponseData> onSuccess)
    {
        int id = item.itemData.instanceId;
        Send("upgradeItem", () =>
        {
            var stored = ServerScene.getItem(id);
            var kind = stored == null ? null : baseItemsData.getItem(stored.shortCode, false);
            var config = kind == null ? null : Decode(kind, stored!.level);
            // The config is decoded for the present level, so both the level limit and the upgrade
            // cost come from the level being left. The level itself rises only in buildDidFinish.
            if (stored == null || config == null || stored.state != ItemState.DEFAULT || stored.level >= config.maxLevel
                || !playerData.validateResource(config.upgradeCost))
            {
                Reload();
                return;
            }
            stored.state = ItemState.UPGRADING;
            stored.buildStartTime = Epoch.Now;
            stored.item = WithConfig(kind!, config);
            onSuccess(new ResponseData { itemData = GameJson.Clone(stored), debit = GameJson.Clone(config.upgradeCost) });
        });
    }

    public void buildDidFinish(BaseItemScript item, bool forced, Action<ResponseData> onSuccess)
    {
        int id = item.itemData.instanceId;
        Send("buildDidFinish", () =>
        {
            var stored = ServerScene.getItem(id);
            if (stored == null || (stored.state != ItemState.BUILDING && stored.state != ItemState.UPGRADING))
            {
                Reload();
                return;
            }
            var kind = baseItemsData.getItem(stored.shortCode, false)!;
            // The config is decoded at the level held before the finish, so the time checked below
            // belongs to the work that was started.
            stored.item = WithConfig(kind, Decode(kind, stored.level));
            var cost = forced ? stored.forcedFinishCost() : new Resource();
            float total = stored.state == ItemState.UPGRADING ? stored.item.config.upgradeTime : stored.item.config.buildTime;
            // A second of slack: the client's frame may see the end a moment before the server's clock does.
            bool over = Epoch.SecondsElapsed(stored.buildStartTime) + 1 >= total;
            if ((!forced && !over) || !playerData.validateResource(cost))
            {
                Reload();
                return;
            }
            if (stored.state == ItemState.UPGRADING)
                stored.level++;
            stored.state = ItemState.DEFAULT;
            // Decoded a second time because an upgrade has just raised the level, and the answer
            // must carry the new level's values.
            stored.item = WithConfig(kind, Decode(kind, stored.level));
            onSuccess(new ResponseData { itemData = GameJson.Clone(stored), debit = cost });
        });
    }

    public void updateItemPosition(BaseItemScript item)
    {
        var record = item.itemData;
        record.posX = item.GetPositionX();
        record.posZ = item.GetPositionZ();
        if (item.isTemp)
            return;
        // The cell is copied now, so a deferred answer judges this move even if the item has been
        // moved again since. Several queued moves are then checked one by one in order.
        int id = record.instanceId, x = record.posX, z = record.posZ;
        Send("updateBaseItemPosition", () =>
        {
            var stored = ServerScene.getItem(id);
            if (stored == null || !Fits(id, x, z, stored.item.gridSizeX, stored.item.gridSizeZ))
            {
                Reload();
                return;
            }
            stored.posX = x;
            stored.posZ = z;
        });
    }

    public void collectResources(BaseItemScript item, Action<ResponseData> onSuccess)
    {
        string code = item.itemData.item.config.productionShortCode;
        Send("collectResources", () =>
        {
            long total = 0;
            var updated = new List<ItemData>();
            // One collection covers every finished item that produces the same resource, not just
            // the item passed in.
            foreach (var stored in ServerScene.items)
            {
                var kind = baseItemsData.getItem(stored.shortCode, false);
                if (kind == null || stored.state != ItemState.DEFAULT)
                    continue;
                var config = Decode(kind, stored.level);
                if (config.productionRate <= 0 || config.productionShortCode != code)
                    continue;
                // An item that was never collected counts from its creation time.
                double since = stored.collectionTime > 0 ? stored.collectionTime : stored.creationTime;
                // The rate is per hour and fractions are cut off: 1200 an hour over 90 seconds
                // gives 30. The item's own capacity then caps the amount.
                long amount = (long)(Epoch.SecondsElapsed(since) / 3600.0 * config.productionRate);
                amount = Math.Min(amount, config.capacity.getValue(code));
                // Skipping before the time is stamped lets an item with less than one whole unit
                // go on accumulating.
                if (amount <= 0)
                    continue;
                total += amount;
                stored.collectionTime = Epoch.Now;
            }
            // The cap applies to the sum after the items' clocks were restarted, so whatever does
            // not fit in storage is not kept for the next collection.
            total = Math.Min(total, playerData.getRemainingStorage(code));
            var credit = code == "gold" ? new Resource(0, (int)total, 0) : new Resource((int)total, 0, 0);
            onSuccess(new ResponseData { credit = credit, itemsUpdated = updated });
        });
    }

    public void refillResources(Action<ResponseData> onSuccess) =>
        Send("refillStorage", () => onSuccess(new ResponseData
        {
            credit = new Resource(playerData.gasCapacity - playerData.gas, playerData.goldCapacity - playerData.gold, 0),
        }));

    /// <summary>
    /// Only the client's scene changes here and in removeItem, so a reload discards the change
    /// unless ServerScene also has it.
    /// </summary>
    public void addItemData(BaseItemScript item) => sceneData.addOrUpdateItem(item.itemData);

    public void removeItem(BaseItemScript item) => sceneData.removeItem(item.itemData.instanceId);

    public void buyVirtualGood(Item vGood, Action<ResponseData> onSuccess) =>
        Send("buyVirtualGood", () =>
        {
            if (!playerData.validateResource(vGood.currencyCosts))
            {
                Reload();
                return;
            }
            onSuccess(new ResponseData { debit = GameJson.Clone(vGood.currencyCosts) });
        });

    public void updateUserName(string displayName, Action onSuccess) =>
        Send("updatePlayerData", () =>
        {
            playerData.update(new PlayerData { displayName = displayName });
            onSuccess();
        });

    /// <summary>
    /// The key is logged on sending, even if the operation is refused later. RefuseNext is read
    /// when the closure runs, so setting it before Deliver also hits an operation already queued,
    /// and it is cleared after one refusal.
    /// </summary>
    private void Send(string key, Action answer, bool refusedReloads = true, Action? onRefused = null)
    {
        _events.Add(key);
        void Run()
        {
            if (RefuseNext == key)
            {
                RefuseNext = null;
                if (refusedReloads)
                    Reload();
                else
                    onRefused?.Invoke();
                return;
            }
            answer();
        }
        if (Deferred)
            _pending.Enqueue(Run);
        else
            Run();
    }

    private void Reload()
    {
        // The scene is replaced before the event, so handlers already see the new sceneData.
        // References taken from the old scene no longer belong to it.
        ReloadFromServer();
        Reloaded?.Invoke();
    }

    /// <summary>
    /// Tests a footprint against the 44 by 44 ground and the server's items. The item's own id is
    /// skipped, so it may move onto cells it covers now, and characters take no room.
    /// </summary>
    private bool Fits(int id, int x, int z, int sx, int sz)
    {
        // A footprint 3 wide fits at x = 41, ending exactly at 44, but not at 42.
        if (x < 0 || z < 0 || x + sx > 44 || z + sz > 44)
            return false;
        foreach (var other in ServerScene.items)
        {
            if (other.instanceId == id || other.item.isCharacter)
                continue;
            int ox = other.posX, oz = other.posZ, osx = Math.Max(1, other.item.gridSizeX), osz = Math.Max(1, other.item.gridSizeZ);
            // The comparisons are strict, so neighbours may touch: an item at x = 10 with width 3
            // leaves x = 13 free. Overlap needs both axes to cross.
            if (x < ox + osx && ox < x + sx && z < oz + osz && oz < z + sz)
                return false;
        }
        return true;
    }

    /// <summary>
    /// A kind without a script gets a clone of its fixed config, whatever the level; the clone
    /// keeps the catalogue's config from being shared with records.
    /// </summary>
    private static Configuration Decode(Item kind, int level) =>
        string.IsNullOrEmpty(kind.luaConfig) ? GameJson.Clone(kind.config) : LevelScript.decodeConfig(kind.luaConfig, level, 1, 1, 0, kind.shortCode);

    private static Item WithConfig(Item kind, Configuration config)
    {
        // The kind is cloned before its config is replaced, because the catalogue entry serves all
        // items of that kind.
        var copy = GameJson.Clone(kind);
        copy.config = config;
        return copy;
    }
}
