/*
 * Loads the player's base into scene objects, then keeps it in step with taps, drags and server
 * answers. OnCreated makes the grid and publishes the instance; Setup must follow, once the
 * containers are set, to attach the services and camera events and run Init, which rejoins a
 * battle or enters normal mode. loadUserScene clears the scene, registers an item for each stored
 * record and hands open work to droids. From then on updateData is where answers reach items,
 * player data, shop and panels. Instance ids are unique across kinds, and AddItem refuses a second
 * item with the same id.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;
using Orvalith.Engine;
using Orvalith.Game.Input;

namespace Orvalith.Game.Base;

/// <summary>
/// The scene controller of the game world and the hub of play: the game mode, the registry of every
/// placed item (kind → instance id → item), the selection, the droid counts, and the application of the
/// server's answers. Panels, input and server callbacks reach it through <see cref="instance"/>.
/// </summary>
public sealed partial class SceneManager : Component, IGridItemSource
{
    private Common.GameMode _gameMode = Common.GameMode.NORMAL;
    private BaseItemScript? _selectedItem;
    private ItemData? _selectedUnit;
    /// <summary>
    /// A kind keeps its inner dictionary after its last item is removed, so finding a kind does not
    /// prove it has items; readers of the first or last item check the count.
    /// </summary>
    private OrderedDictionary<string, OrderedDictionary<int, BaseItemScript>> _itemInstances = new();
    private BaseServices _services = new();

    public static SceneManager? instance { get; private set; }

    /// <summary>Builds the object tree of one placed item.</summary>
    public Func<SceneObject, BaseItemScript> BaseItem { get; set; } = BaseItemTemplate.Create;

    public SceneObject? Design { get; set; }
    public SceneObject ItemsContainer { get; set; } = null!;
    public SceneObject ParticlesContainer { get; set; } = null!;

    /// <summary>The ground grid overlay, shown exactly while an item is selected.</summary>
    public SceneObject? Grid { get; set; }

    public GroundManager Ground { get; private set; } = null!;

    /// <summary>
    /// Setting null puts a default set of services in place, so the shortcuts below do not meet a
    /// null object.
    /// </summary>
    public BaseServices Services
    {
        get => _services;
        set => _services = value ?? new BaseServices();
    }

    internal IBaseAlerts Alerts => _services.Alerts;
    internal IBasePanels Panels => _services.Panels;
    internal IBaseSounds Sounds => _services.Sounds;
    internal Random Random => _services.Random;

    /// <summary>
    /// For steps that cannot go on without a server. Code that tolerates having none, such as Init
    /// and UpdateStoreConfig, reads Operations directly.
    /// </summary>
    internal IBaseOperations Backend =>
        _services.Operations ?? throw new InvalidOperationException("The base has no backend to talk to.");

    public Common.GameMode gameMode
    {
        get => _gameMode;
        set
        {
            if (_gameMode == value)
                return;
            _gameMode = value;
            // The screen is kept awake in every mode but the normal one.
            _services.KeepScreenAwake(value != Common.GameMode.NORMAL);
        }
    }

    /// <summary>The registry: kind → instance id → item, in insertion order.</summary>
    public OrderedDictionary<string, OrderedDictionary<int, BaseItemScript>> itemInstances => _itemInstances;

    public Item? selectedVGood { get; set; }

    /// <summary>
    /// The setter stores the item and switches the grid, no more. Callers must call SetSelected on
    /// the old and new items themselves.
    /// </summary>
    public BaseItemScript? selectedItem
    {
        get => _selectedItem;
        set
        {
            _selectedItem = value;
            Grid?.SetActive(value != null);
        }
    }

    public BattleData? battleData { get; internal set; }

    /// <summary>Army stack chosen for deployment in an attack; choosing one drops the troop selection.</summary>
    public ItemData? selectedUnit
    {
        get => _selectedUnit;
        set
        {
            _selectedUnit = value;
            // Choosing a unit empties the troop selection, while clearing the unit with null
            // leaves it alone.
            if (value != null)
                selectedTroops.Clear();
        }
    }

    public List<BaseItemScript> selectedTroops { get; } = new();

    /// <summary>
    /// Changing either droid count does not notify anyone; call RaiseDroidCountUpdate once both are
    /// right.
    /// </summary>
    public int totalDroids { get; set; }

    public int busyDroids { get; set; }

    /// <summary>
    /// Set from the start of a drag to its end; the later drag events are ignored while it is null.
    /// </summary>
    public BaseItemScript? dragItem { get; private set; }

    /// <summary>Raised after every applied server result and after battle loot.</summary>
    public event Action? UpdateResourcesUI;

    public event Action? OnTroopTrained;

    public event Action? OnSpellTrained;

    /// <summary>The droid counts changed: total, busy.</summary>
    public event Action<int, int>? OnDroidCountUpdate;

    /// <summary>
    /// An event can only be raised inside the class that declares it, so these methods let other
    /// classes of the assembly do so.
    /// </summary>
    internal void RaiseTroopTrained() => OnTroopTrained?.Invoke();

    internal void RaiseSpellTrained() => OnSpellTrained?.Invoke();

    internal void RaiseUpdateResourcesUI() => UpdateResourcesUI?.Invoke();

    internal void RaiseDroidCountUpdate() => OnDroidCountUpdate?.Invoke(totalDroids, busyDroids);

    /// <summary>Forgets the single instance (between tests and when the scene is left).</summary>
    public static void ResetInstance() => instance = null;

    // ---- life cycle ----

    protected override void OnCreated()
    {
        instance = this;
        Ground = new GroundManager(this);
        // Reads the static instance when called instead of capturing this controller, so it
        // follows a newer one and answers false when there is none.
        Epoch.IsDefenceMode = () => instance != null && instance.gameMode == Common.GameMode.DEFENCE;
    }

    /// <summary>Wires the controller once its scene is built: camera notifications, an empty grid, then <see cref="Init"/>.</summary>
    public void Setup(BaseServices services)
    {
        Services = services;
        Design?.SetActive(false);
        Grid?.SetActive(false);
        _itemInstances = new();
        var camera = CameraManager.instance;
        if (camera != null)
        {
            // Each subscription is undone in OnDestroyed. Running Setup twice on one controller
            // would handle every tap and drag twice.
            camera.OnItemTap += OnItemTap;
            camera.OnItemDragStart += OnItemDragStart;
            camera.OnItemDrag += OnItemDrag;
            camera.OnItemDragStop += OnItemDragStop;
            camera.OnTapGround += OnTapGround;
        }
        // Runs after the registry is replaced, because the grid reads its items from there.
        Ground.UpdateAllNodes();
        Init();
    }

    protected override void OnDestroyed()
    {
        var camera = CameraManager.instance;
        if (camera != null)
        {
            camera.OnItemTap -= OnItemTap;
            camera.OnItemDragStart -= OnItemDragStart;
            camera.OnItemDrag -= OnItemDrag;
            camera.OnItemDragStop -= OnItemDragStop;
            camera.OnTapGround -= OnTapGround;
        }
        // A newer controller may have taken over already; its instance and defence check must
        // survive the end of this one.
        if (instance == this)
        {
            instance = null;
            Epoch.IsDefenceMode = null;
        }
        if (GroundManager.instance == Ground)
            GroundManager.ResetInstance();
    }

    /// <summary>
    /// Chooses where play starts. An attacked player with battle ids joins the last one listed,
    /// provided a join hook is set; all others go to their own base.
    /// </summary>
    public void Init()
    {
        _services.KeepScreenAwake(false);
        var player = _services.Operations?.playerData;
        if (player != null && player.attacked && player.battleIds.Count > 0 && _services.JoinBattle != null)
            _services.JoinBattle(player.battleIds[^1]);
        else
            EnterNormalMode();
        var gp = player?.externalIds?.GP;
        if (!string.IsNullOrEmpty(gp))
            _services.SocialSignIn?.Invoke(gp);
    }

    /// <summary>
    /// Closes windows and restarts the base music at once, but rebuilds the scene only when the
    /// entering panel calls back.
    /// </summary>
    public void EnterNormalMode()
    {
        Panels.CloseAllWindows();
        Sounds.StopAll();
        Sounds.PlayBaseMusic();
        Panels.ShowSceneEntering(() =>
        {
            // Written past the property, whose setter does nothing when the mode is already
            // normal; that is why the screen setting follows explicitly.
            _gameMode = Common.GameMode.NORMAL;
            _services.KeepScreenAwake(false);
            loadUserScene();
            // Comes after loading, because the shop's counts and the command center's level are
            // read from the registry.
            updateStoreConfig();
            _services.ShowBattleResults?.Invoke();
        });
    }

    // ---- building the base ----

    public void loadUserScene()
    {
        // Without this, AddItem would refuse the reloaded records because their ids were still
        // registered.
        ClearScene();
        var scene = Backend.sceneData;
        if (scene.items.Count == 0)
            AddTempCommandCenter();

        // Work is handed out only after all records are added, since a hut may come later in the
        // list than the building its droid works on. With two droids and three open works, the
        // first two in record order get one each and the third gets none.
        var droids = new Queue<BaseItemScript>();
        var work = new List<BaseItemScript>();
        foreach (var record in scene.items.ToArray())
        {
            var item = AddItem(record, temp: false, immediate: true, ownedItem: true);
            if (item == null)
                continue;
            if (record.shortCode == "droidHut" && item.connectedItems.Count > 0)
                droids.Enqueue(item.connectedItems[0]);
            else if (record.state == ItemState.BUILDING || record.state == ItemState.UPGRADING)
                work.Add(item);
        }
        foreach (var item in work)
        {
            if (droids.Count == 0)
                break;
            droids.Dequeue().BuilderAction(item, immediate: true);
        }

        Ground.UpdateAllNodes();
        Panels.ShowMainOverlay();
        RaiseDroidCountUpdate();

        CheckPlayerDisplayName();
        ShowVideoTutorial();
        makeCommandCenterFocus();
    }

    /// <summary>
    /// Gives an empty base its command center and buys it at once, with no confirmation, balance
    /// check or droid. Despite the name, the item is not marked temporary.
    /// </summary>
    private void AddTempCommandCenter()
    {
        var cc = Backend.baseItemsData.getItem("commandCenter", true);
        if (cc == null)
        {
            BaseLog.LogError("The catalogue has no command center.");
            return;
        }
        var item = AddItem(cc, temp: false, immediate: false, ownedItem: true);
        if (item == null)
            return;
        Ground.UpdateAllNodes();
        CameraManager.instance?.setBaseItemSelected(item);
        Backend.purchaseItemData(item, updateData, _ => { });
    }

    public void ClearScene()
    {
        var selected = _selectedItem;
        // The selection is ended while its item still exists. A temporary item goes through
        // removeSelectedItem, which also takes it out of the backend's data.
        if (selected != null)
        {
            if (selected.isTemp)
            {
                removeSelectedItem();
            }
            else
            {
                selectedItem = null;
                selected.SetSelected(false);
            }
        }
        // Loops over copies, so the registry may change while items are being destroyed.
        foreach (var kind in _itemInstances.Values.ToArray())
            foreach (var item in kind.Values.ToArray())
                if (!item.Object.IsDestroyed)
                    item.Object.Destroy();
        _itemInstances = new();
        selectedVGood = null;
        _selectedUnit = null;
        _selectedItem = null;
        dragItem = null;
        selectedTroops.Clear();
        // The droid counts start from zero because AddItem counts them again while loading.
        totalDroids = 0;
        busyDroids = 0;
        CameraManager.instance?.Reset();
    }

    // ---- adding and the registry ----

    /// <summary>Puts a record into the scene and registers it; null when it could not be registered.</summary>
    public BaseItemScript? AddItem(ItemData itemData, bool temp, bool immediate, bool ownedItem)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        // An empty entry takes the place of a missing one, as the lines below read the record's
        // item.
        itemData.item ??= new Item();
        // An id of -1 asks for a fresh one, which is also written into the caller's record.
        if (itemData.instanceId == -1)
            itemData.instanceId = _GetUnusedInstanceId();
        // The search covers all kinds, so a hut and a storage cannot share an id either.
        if (GetItemInstance(itemData.instanceId) != null)
        {
            BaseLog.LogError($"An item with the id {itemData.instanceId} is already in the scene; {itemData.shortCode} is left out.");
            return null;
        }

        var item = BaseItem(ItemsContainer);
        item.isTemp = temp;
        if (!_itemInstances.TryGetValue(itemData.shortCode, out var kind))
        {
            kind = new OrderedDictionary<int, BaseItemScript>();
            _itemInstances.Add(itemData.shortCode, kind);
        }
        // Registered before the record is set, so an id drawn for another item during SetItemData
        // cannot be the same as this one.
        kind.Add(itemData.instanceId, item);
        // Owned before the record is set, so a hut's droid is made for the right side.
        item.ownedItem = ownedItem;
        item.SetItemData(itemData);
        item.SetState(Common.State.IDLE);

        // Only loading counts droids here. A purchase passes immediate as false and counts in its
        // own callback, and a hut's droid is added as temporary.
        if (!temp && immediate)
        {
            if (itemData.shortCode == "droidHut")
                totalDroids++;
            else if (itemData.state == ItemState.BUILDING || itemData.state == ItemState.UPGRADING)
                busyDroids++;
        }
        // Characters walk about and so take up no cells; only entries of type item mark their
        // footprint on the grid.
        if (!itemData.item.isCharacter && itemData.item.type == "item")
            Ground.UpdateBaseItemNodes(item, GroundManager.Action.ADD);
        item.ownedItem = ownedItem;
        return item;
    }

    /// <summary>A new record of the catalogue entry at that cell.</summary>
    public BaseItemScript? AddItem(Item item, int instanceId, int posX, int posZ, bool temp, bool immediate, bool ownedItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The catalogue entry is cloned, so changes to this item's configuration do not reach the
        // shared entry or other items of its kind.
        var data = new ItemData
        {
            instanceId = instanceId,
            shortCode = item.shortCode,
            posX = posX,
            posZ = posZ,
            item = Orvalith.Data.Json.GameJson.Clone(item),
        };
        return AddItem(data, temp, immediate, ownedItem);
    }

    /// <summary>The same for a kind named by its code, with its configuration at level 1.</summary>
    public BaseItemScript? AddItem(string shortCode, int instanceId, int posX, int posZ, bool temp, bool immediate, bool ownedItem)
    {
        var entry = Backend.baseItemsData.getItem(shortCode, true);
        if (entry == null)
        {
            BaseLog.LogError($"The catalogue has no kind {shortCode}.");
            return null;
        }
        return AddItem(entry, instanceId, posX, posZ, temp, immediate, ownedItem);
    }

    /// <summary>The same at the grid's nearest free spot for the kind's footprint.</summary>
    public BaseItemScript? AddItem(Item item, bool temp, bool immediate, bool ownedItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        var spot = Ground.GetFreePositionForItem(item.gridSizeX, item.gridSizeZ);
        return AddItem(item, -1, (int)spot.X, (int)spot.Z, temp, immediate, ownedItem);
    }

    /// <summary>A scene item for an army record, not registered (trained troops walking to their camp).</summary>
    public BaseItemScript AddItem(ItemData itemData, string shortCode, int instanceId, int posX, int posZ, bool immediate, bool ownedItem)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        // The record's own id wins, then the one passed in, and only if both are -1 is one drawn.
        // Nothing is registered here, so that id is not reserved.
        if (itemData.instanceId == -1)
            itemData.instanceId = instanceId != -1 ? instanceId : _GetUnusedInstanceId();
        if (string.IsNullOrEmpty(itemData.shortCode))
            itemData.shortCode = shortCode;
        itemData.posX = posX;
        itemData.posZ = posZ;
        var item = BaseItem(ItemsContainer);
        item.ownedItem = ownedItem;
        item.SetItemData(itemData);
        return item;
    }

    /// <summary>
    /// Puts a droid at the hut's door, or returns null without a backend or a catalogue entry. It
    /// is registered like other items, so ClearScene removes it too.
    /// </summary>
    internal BaseItemScript? AddDroidFor(BaseItemScript hut)
    {
        var droid = _services.Operations?.baseItemsData.getItem("droid", true);
        if (droid == null)
            return null;
        var door = hut.DoorPosition();
        return AddItem(droid, -1, (int)door.X, (int)door.Z, temp: true, immediate: true, ownedItem: true);
    }

    public int _GetUnusedInstanceId()
    {
        while (true)
        {
            // The upper bound is exclusive, so ids run from 10000 to 99998. A taken id leads to
            // another draw.
            int id = Random.Next(10000, 99999);
            if (GetItemInstance(id) == null)
                return id;
        }
    }

    public BaseItemScript? GetItemInstance(int instanceId)
    {
        foreach (var kind in _itemInstances.Values)
            if (kind.TryGetValue(instanceId, out var item))
                return item;
        return null;
    }

    /// <summary>The earliest registered item of the kind still present.</summary>
    public BaseItemScript? GetItemInstance(string shortCode)
    {
        if (_itemInstances.TryGetValue(shortCode, out var kind) && kind.Count > 0)
            return kind.GetAt(0).Value;
        return null;
    }

    public OrderedDictionary<string, OrderedDictionary<int, BaseItemScript>> GetItemInstances() => _itemInstances;

    /// <summary>
    /// The result follows the registry's order of kinds, not the order of the ids asked for. Ids
    /// that are not in the scene are left out.
    /// </summary>
    public List<BaseItemScript> GetItemInstances(IReadOnlyList<int> instanceIds)
    {
        var result = new List<BaseItemScript>();
        foreach (var kind in _itemInstances.Values)
            foreach (int id in instanceIds)
                if (kind.TryGetValue(id, out var item))
                    result.Add(item);
        return result;
    }

    /// <summary>Every registered item, kind by kind.</summary>
    public IEnumerable<BaseItemScript> AllItems()
    {
        // The items are read lazily from the live registry. A loop that adds or removes items must
        // take a copy first, or the enumeration throws.
        foreach (var kind in _itemInstances.Values)
            foreach (var item in kind.Values)
                yield return item;
    }

    /// <summary>
    /// Temporary items count too, because they are registered as soon as they are placed.
    /// </summary>
    public int CountOf(string shortCode) =>
        _itemInstances.TryGetValue(shortCode, out var kind) ? kind.Count : 0;

    /// <summary>
    /// Takes the item out of the registry, selection, drag and troop list, then destroys it. The
    /// grid is left alone, so a caller removing a building clears its footprint first.
    /// </summary>
    public void removeItem(BaseItemScript item)
    {
        if (item == null)
            return;
        var data = item.itemData;
        // Compares the object as well as the id, so removing an unregistered item cannot drop a
        // different one that has the same id.
        if (_itemInstances.TryGetValue(data.shortCode, out var kind)
            && kind.TryGetValue(data.instanceId, out var registered) && registered == item)
            kind.Remove(data.instanceId);
        if (_selectedItem == item)
            _selectedItem = null;
        if (dragItem == item)
            dragItem = null;
        selectedTroops.Remove(item);
        if (!item.Object.IsDestroyed)
            item.Object.Destroy();
    }

    IEnumerable<IGridItem> IGridItemSource.GridItems => AllItems();

    IGridItem? IGridItemSource.FindGridItem(int instanceId) => GetItemInstance(instanceId);

    /// <summary>The placed item covering the cell under the point.</summary>
    public BaseItemScript? GetItemInPosition(Vector3 position) => Ground.GetItemInPosition(position) as BaseItemScript;

    // ---- server answers ----

    public void updateData(ResponseData data)
    {
        if (data == null)
            return;
        var backend = Backend;
        // An instance id of 0 is taken as an answer without an item; the player's data below is
        // still applied.
        if (data.itemData != null && data.itemData.instanceId != 0)
        {
            backend.sceneData.addOrUpdateItem(data.itemData);
            var item = GetItemInstance(data.itemData.instanceId);
            if (item != null)
            {
                // A new record at a new cell moves the footprint with it.
                bool stamped = !item.itemData.item.isCharacter && item.itemData.item.type == "item";
                // The old footprint must go before the new record is set, because afterwards the
                // item no longer knows its former cell.
                if (stamped)
                    Ground.UpdateBaseItemNodes(item, GroundManager.Action.REMOVE);
                // An answer may leave out the catalogue entry; the one already in use is then
                // carried over, so the item keeps its configuration.
                if (string.IsNullOrEmpty(data.itemData.item?.shortCode))
                    data.itemData.item = item.itemData.item;
                item.SetItemData(data.itemData);
                if (stamped)
                    Ground.UpdateBaseItemNodes(item, GroundManager.Action.ADD);
            }
            // Shop entries are computed from the command center's level, so a change to it
            // recomputes them all.
            if (data.itemData.shortCode == "commandCenter")
                updateStoreConfig();
        }
        backend.playerData.update(data);
        backend.troopsData.update(data);
        // These records only bring new resource amounts; cell, level and state of the items stay
        // as they are.
        foreach (var record in data.itemsUpdated)
        {
            if (_itemInstances.TryGetValue(record.shortCode, out var kind) && kind.TryGetValue(record.instanceId, out var item))
                item.updateResource(record.resource);
            else
                BaseLog.LogError($"The server updated {record.shortCode} {record.instanceId}, which is not in the scene.");
        }
        // Raised last, so that listeners and the overlay read totals that are already updated.
        RaiseUpdateResourcesUI();
        Panels.RefreshMainOverlay();
    }

    public void updateStoreConfig() => UpdateStoreConfig(null);

    public void updateStoreConfig(string shortCode) => UpdateStoreConfig(shortCode);

    /// <summary>
    /// Recomputes shop entries from their level scripts: all of them when the code is null,
    /// otherwise only the entries with that code.
    /// </summary>
    private void UpdateStoreConfig(string? only)
    {
        var backend = _services.Operations;
        if (backend == null)
            return;
        int ccLevel = 0;
        // Uses the last registered command center. Without one the level passed to the scripts is
        // 0.
        if (_itemInstances.TryGetValue("commandCenter", out var centers) && centers.Count > 0)
            ccLevel = centers.GetAt(centers.Count - 1).Value.itemData.level;
        foreach (var category in backend.storeData.storeItems)
        {
            if (category.shortCode == StoreData.CurrencyPackCategory)
                continue;
            foreach (var entry in category.items)
            {
                if (only != null && entry.shortCode != only)
                    continue;
                // A failing script is logged and its entry keeps the configuration it had, while
                // the other entries are still computed.
                try
                {
                    int count = CountOf(entry.shortCode);
                    entry.config = LevelScript.decodeConfig(entry.luaConfig, 1, ccLevel, 1, count, entry.shortCode);
                    // The shop shows "built / allowed" from this; a script need not echo its count back.
                    entry.config.count = count;
                }
                catch (LevelScriptException e)
                {
                    BaseLog.LogError($"The level script of {entry.shortCode} failed: {e.Message}");
                }
            }
        }
    }

    // ---- tests of the base ----

    public List<PreReqItemData> validatePrerequisites(List<PreReqItemData>? prerequirements)
    {
        // Collects each unmet requirement once. The kind must be present; a level or count of 0 is
        // not tested. The level is compared with the earliest item only: for level 3 and count 2,
        // a first item at level 3 and any second item are enough.
        var unmet = new List<PreReqItemData>();
        if (prerequirements == null)
            return unmet;
        foreach (var requirement in prerequirements)
        {
            var first = GetItemInstance(requirement.shortCode);
            if (first == null)
            {
                unmet.Add(requirement);
                continue;
            }
            if (requirement.level > 0 && first.itemData.level < requirement.level)
            {
                unmet.Add(requirement);
                continue;
            }
            if (requirement.count > 0 && CountOf(requirement.shortCode) < requirement.count)
                unmet.Add(requirement);
        }
        return unmet;
    }

    /// <summary>
    /// Shows the balance alert itself when the player cannot pay, so callers just stop on false. It
    /// takes nothing from the balance.
    /// </summary>
    public bool validateResource(Resource resource)
    {
        bool canPay = Backend.playerData.validateResource(resource);
        if (!canPay)
            Alerts.ShowAlert("Balance", "You don't have enough balance.", "OK");
        return canPay;
    }

    // ---- first start ----

    public void CheckPlayerDisplayName()
    {
        var name = Backend.playerData.displayName;
        // The name "Player" is treated like an empty one, as not chosen yet. The hero check waits
        // until the name question is settled, so the two dialogs do not overlap.
        if (name != "Player" && !string.IsNullOrEmpty(name))
        {
            CheckPlayerHero();
            return;
        }
        Alerts.ShowInputAlert("Your Name!", "Please Enter Your Name", "Ok", (_, text) =>
        {
            // A blank answer is not sent, so the question comes back the next time the base is
            // loaded.
            if (string.IsNullOrWhiteSpace(text))
            {
                CheckPlayerHero();
                return;
            }
            Backend.updateUserName(text, () =>
            {
                Panels.RefreshMainOverlay();
                CheckPlayerHero();
            });
        });
    }

    public void CheckPlayerHero()
    {
        if (Backend.troopsData.selectedHero == null)
            Panels.ShowHeroSelection();
    }

    public void ShowVideoTutorial()
    {
        if (!_services.HasSeenTutorial())
            Panels.ShowTutorialVideo();
    }

    public void makeCommandCenterFocus()
    {
        // The earliest command center is used; without one the camera stays where it is.
        var cc = GetItemInstance("commandCenter");
        if (cc != null)
            CameraManager.instance?.FocusItem(cc.GetPosition());
    }

    /// <summary>A particle effect from a template under <see cref="ParticlesContainer"/> at a world position.</summary>
    public SceneObject ShowParticle(Func<SceneObject, SceneObject> template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        var effect = template(ParticlesContainer);
        effect.Position = position;
        return effect;
    }

    /// <summary>Replaces the gold or gas burst of a collection (the effects atlas's spark by default).</summary>
    public Action<BaseItemScript, string>? CollectParticle { get; set; }

    internal void ShowCollectParticle(BaseItemScript item, string productType)
    {
        if (CollectParticle != null)
            CollectParticle(item, productType);
        else
            PlayCollectBurst(item, productType);
    }

    // ---- input in the own base ----

    public void OnItemTap(CameraManager.CameraEvent evt)
    {
        var item = evt?.baseItem;
        if (item == null)
            return;
        if (gameMode == Common.GameMode.NORMAL)
        {
            // A ready producer is collected without becoming the selection. If its kind holds 60
            // units and only 50 fit into storage, the tap selects it instead.
            if (item.Production.readyForCollection && validateStorage(item))
            {
                collectResources(item);
                return;
            }
            // The old item is unselected before the new one is selected, so tapping the same item
            // again leaves it selected.
            _selectedItem?.SetSelected(false);
            selectedItem = item;
            item.SetSelected(true);
            return;
        }
        OnBattleItemTap(item);
    }

    /// <summary>Taps in an attack select troops or targets; the battle code handles them.</summary>
    partial void OnBattleItemTap(BaseItemScript item);

    partial void OnBattleGroundTap(Vector3 point);

    public void OnTapGround(CameraManager.CameraEvent evt)
    {
        if (gameMode == Common.GameMode.NORMAL)
        {
            // Kept in a local, because the next line clears the selection that still has to be
            // told.
            var selected = _selectedItem;
            selectedItem = null;
            selected?.SetSelected(false);
            return;
        }
        if (evt != null)
            OnBattleGroundTap(evt.point);
    }

    public void OnItemDragStart(CameraManager.CameraEvent evt)
    {
        // A drag needs some selected item, but the item that moves is the one named by the event.
        if (gameMode != Common.GameMode.NORMAL || _selectedItem == null || evt?.baseItem == null)
            return;
        dragItem = evt.baseItem;
        dragItem.OnItemDragStart(evt);
    }

    public void OnItemDrag(CameraManager.CameraEvent evt)
    {
        if (gameMode != Common.GameMode.NORMAL || dragItem == null || evt == null)
            return;
        dragItem.OnItemDrag(evt);
    }

    public void OnItemDragStop(CameraManager.CameraEvent? evt)
    {
        if (gameMode != Common.GameMode.NORMAL || dragItem == null)
            return;
        // The event may be null, and the drag still ends.
        dragItem.OnItemDragStop(evt);
        dragItem = null;
    }
}
