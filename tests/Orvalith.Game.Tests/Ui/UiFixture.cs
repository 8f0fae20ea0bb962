/*
 * Brings up the base scene on a headless host, so that tests can click buttons and read windows
 * without a server. The constructor keeps a fixed order: stop the clock, complete the catalogue,
 * build the store from it, hand both to the backend, run the caller's hook, then load the scene
 * and step until the base is entered. The clock, the catalogue provider and the scene managers are
 * static, so a fixture must be disposed before the next one is built.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;
using Orvalith.Game.Tests.Base;
using Orvalith.Game.Ui;

namespace Orvalith.Game.Tests.Ui;

/// <summary>
/// The world scene with the real windows and alerts on an in-memory backend: a small catalogue, a store with a
/// building, a virtual good and a gem pack category, and a player who can be made rich or poor.
/// </summary>
public sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Pairs each item's JSON with the Lua source that becomes its luaConfig. The constructor adds
    /// only the item read from the JSON, so the shortCode in there, not the key, reaches the
    /// catalogue; keep the two equal.
    /// </summary>
    public static readonly Dictionary<string, (string Json, string Lua)> ExtraKinds = new()
    {
        ["soldierBarracks"] = ("""{"shortCode":"soldierBarracks","gridSizeX":3,"gridSizeZ":3,"name":"Soldier Barracks","type":"item","category":"army","description":"Trains soldiers."}""",
            "return { maxLevel = 3, healthPoints = 500, buildTime = 30, buildCost = { gas = 200 }, upgradeTime = 60, upgradeCost = { gas = 9000 }, maxCount = 2 }"),
        ["laserTurret"] = ("""{"shortCode":"laserTurret","gridSizeX":2,"gridSizeZ":2,"name":"Laser Turret","type":"item","category":"defense"}""",
            "return { maxLevel = 3, healthPoints = 300, range = 7, damagePerSecond = 20, buildTime = 0, buildCost = { gold = 250 }, maxCount = 0, prerequisites = { { shortCode = 'commandCenter', level = 4 } } }"),
        ["twoHourShield"] = ("""{"shortCode":"twoHourShield","name":"Two Hour Guard","type":"vGood","category":"shield","currencyCosts":{"gem":10}}""", "return { maxLevel = 1 }"),
        ["gemPouch"] = ("""{"shortCode":"gemPouch","name":"Pouch of Gems","type":"currency","category":"gems","googlePlayProductId":"gems.pouch","iosAppStoreProductId":"gems.pouch.ios"}""", "return { maxLevel = 1 }"),
    };

    public UiFixture(Action<InMemoryBaseOperations>? setup = null, params ItemData[] baseItems)
    {
        // The clock stands still: stepping frames does not advance the time read through it.
        Epoch.DeviceClock = () => BaseFixture.Start;
        Epoch.serverTimeDiff = 0;
        Host = new HeadlessHost(windowSize: new Vector2(1280, 720)) { FrameSeconds = 0.02 };
        var catalogue = BaseFixture.Catalogue();
        foreach (var (code, (json, lua)) in ExtraKinds)
        {
            var item = GameJson.Read<Item>(json);
            item.luaConfig = lua;
            catalogue.items.Add(item);
        }
        BaseItemsData.CurrentProvider = () => catalogue;
        var store = new StoreData();
        store.storeItems.Add(Category("army", "Army", catalogue, "soldierBarracks"));
        store.storeItems.Add(Category("resource", "Resources", catalogue, "goldMiner", "droidHut"));
        store.storeItems.Add(Category("defense", "Defenses", catalogue, "laserTurret", "wall"));
        store.storeItems.Add(Category("shield", "Shields", catalogue, "twoHourShield"));
        store.storeItems.Add(Category("currencyPack", "Gems", catalogue, "gemPouch"));
        var scene = new SceneData();
        foreach (var record in baseItems) scene.items.Add(record);
        Backend = new InMemoryBaseOperations(catalogue, scene: scene, store: store);
        Backend.playerData.displayName = "Commander";
        // A chosen hero: the first-start hero selection stays closed.
        Backend.troopsData.heros.Add(new ItemData { shortCode = "commander", degree = 1 });
        // Runs after the defaults, so a test can replace the name or the hero, and before the
        // scene loads, so the scene starts from the changed data.
        setup?.Invoke(Backend);
        var ui = UiServices.Create(Host.Engine);
        var services = new BaseServices { Operations = Backend, Alerts = ui.Alerts, Panels = ui.Panels, Random = new Random(7) };
        MainGamePlayScene.Register(Host.Engine, () => services);
        Host.Engine.Scenes.LoadNow(MainGamePlayScene.Name);
        // A loaded scene is not enough: the overlay must exist and the entering window must be
        // gone before a test may click.
        Host.StepUntilOrThrow(() => UIManager.instance is { } m && !m.OpenWindows<SceneEnteringWindowScript>().Any() && GameOverlayPanel.instance is not null,
            "the base to be entered", 5);
    }

    private static StoreItem Category(string code, string name, BaseItemsData catalogue, params string[] items)
    {
        var category = new StoreItem { shortCode = code, name = name };
        foreach (var s in items)
        {
            // Works on a copy, so that the config decoded below stays with the store entry and
            // does not alter the shared catalogue record.
            var item = GameJson.Clone(catalogue.getItem(s, true)!);
            // Only type "item" has its Lua decoded; twoHourShield (vGood) and gemPouch (currency)
            // keep the config they were cloned with.
            if (item.type == "item") item.config = LevelScript.decodeConfig(item.luaConfig, 1, 1, 1, 0, s);
            category.items.Add(item);
        }
        return category;
    }

    public HeadlessHost Host { get; }
    public InMemoryBaseOperations Backend { get; }
    public SceneManager Scene => SceneManager.instance ?? throw new InvalidOperationException("No scene controller.");
    public UIManager Ui => UIManager.instance ?? throw new InvalidOperationException("No window manager.");
    public PlayerData Player => Backend.playerData;

    public void Click(string name) => Host.Click(name);

    /// <summary>Waits for an alert titled <paramref name="title"/> to be fully shown.</summary>
    public AlertPopup WaitForAlert(string title)
    {
        AlertPopup? found = null;
        // The condition stores its match in found, so the alert that ended the wait is the one
        // returned; among several with the same title, the last in the list wins.
        Host.StepUntilOrThrow(() => (found = AlertPopup.Open.LastOrDefault(a => !a.IsDestroyed && a.titleTxt.Value == title && a.isPopupShowing)) is not null,
            $"the alert '{title}'", 3);
        Host.StepSeconds(Popup.AnimationSeconds + 0.05);
        return found!;
    }

    /// <summary>
    /// The host goes first, then the statics, so the next fixture does not meet this one's
    /// managers, catalogue or clock.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        SceneManager.ResetInstance();
        GroundManager.ResetInstance();
        UIManager.ResetInstance();
        UIManager.ResetTemplates();
        Alerts.Presenter = null;
        PurchaseManagers.Current = null;
        BaseItemsData.CurrentProvider = null;
        Epoch.DeviceClock = null!;
    }
}
