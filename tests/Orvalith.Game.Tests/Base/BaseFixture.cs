/*
 * Builds the world scene for base tests without a window, server or real clock. The constructor
 * sets the static clock and catalogue, fills an in-memory backend from the given records and then
 * loads the scene, which takes its services from here. Tests move time with Advance or
 * AdvanceUntil, which shift the clock and step the engine together, and read the outcome from
 * Scene, Backend or Ui. Because the clock, catalogue and managers are static, only one fixture may
 * be alive at a time, and Dispose must run before the next is made.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Game.Base;
using Orvalith.Game.Input;
using Orvalith.Game.Scenes;

namespace Orvalith.Game.Tests.Base;

/// <summary>Tests that drive the world scene share global clocks and singletons; they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BaseSceneCollection
{
    public const string Name = "Base scene";
}

/// <summary>Records every alert and panel call the base makes.</summary>
public sealed class RecordingAlerts : IBaseAlerts, IBasePanels
{
    public List<(string Title, string Message)> Alerts { get; } = new();
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The input alert's callback is kept and not called, so a test answers the prompt itself by
    /// invoking it.
    /// </summary>
    public Action<int, string>? PendingInput { get; private set; }
    public bool? DoneButton { get; private set; }
    /// <summary>
    /// A running balance of ShowBusy and HideBusy calls; zero after an operation means that they
    /// were paired.
    /// </summary>
    public int Busy { get; private set; }
    /// <summary>
    /// Overwritten by each ShowAlert, also with null when the alert has no callback, so it belongs
    /// to the latest alert only.
    /// </summary>
    public Action<int>? LastOnClose { get; private set; }

    public void ShowAlert(string title, string message, string okButton, string? cancelButton = null, Action<int>? onClose = null)
    {
        Alerts.Add((title, message));
        LastOnClose = onClose;
    }

    public void ShowInputAlert(string title, string placeholder, string okButton, Action<int, string> onClose)
    {
        // Input alerts go into the same list, with the placeholder text in the Message position.
        Alerts.Add((title, placeholder));
        PendingInput = onClose;
    }

    public void ShowBusy() => Busy++;
    public void HideBusy() => Busy--;
    public void ShowMainOverlay() => Calls.Add("ShowMainOverlay");
    public void RefreshMainOverlay() => Calls.Add("RefreshMainOverlay");
    public void ShowItemOptions(BaseItemScript item) => Calls.Add("ShowItemOptions");
    public void HideItemOptions() => Calls.Add("HideItemOptions");
    public void UpdateDoneButton(bool interactable) => DoneButton = interactable;
    public void CloseAllWindows() => Calls.Add("CloseAllWindows");
    /// <summary>
    /// Runs the midpoint action at once, so whatever the scene does halfway through the transition
    /// has happened when this returns.
    /// </summary>
    public void ShowSceneEntering(Action midpoint) => midpoint();
    public void ShowHeroSelection() => Calls.Add("ShowHeroSelection");
    public void ShowTutorialVideo() => Calls.Add("ShowTutorialVideo");
}

/// <summary>
/// A headless world scene with a small catalogue, an in-memory backend and a clock that the test moves.
/// </summary>
public sealed class BaseFixture : IDisposable
{
    /// <summary>
    /// A Unix-style time in milliseconds, and the default for both build start and creation time in
    /// Record.
    /// </summary>
    public const double Start = 1_800_000_000_000;

    /// <summary>
    /// Each kind pairs the item's JSON description with a Lua script for its level values. $level
    /// is filled in when the script is decoded, so a command center at level 2 has an upgradeTime
    /// of 60 * 2 = 120. The key must equal the shortCode inside the JSON, as Record looks up by key
    /// while the game looks up by shortCode.
    /// </summary>
    public static readonly Dictionary<string, (string Json, string Lua)> Kinds = new()
    {
        ["commandCenter"] = ("""{"shortCode":"commandCenter","gridSizeX":4,"gridSizeZ":4,"name":"Command Center","type":"item","category":"army"}""",
            "return { maxLevel = 3, healthPoints = 1000, buildTime = 0, upgradeTime = 60 * $level, upgradeCost = { gold = 100 }, maxCount = 1 }"),
        ["droidHut"] = ("""{"shortCode":"droidHut","gridSizeX":2,"gridSizeZ":2,"name":"Droid Hut","type":"item","category":"resource"}""",
            "return { maxLevel = 1, healthPoints = 200, buildTime = 0, buildCost = { gold = 50 }, maxCount = 5 }"),
        ["droid"] = ("""{"shortCode":"droid","gridSizeX":1,"gridSizeZ":1,"name":"Droid","type":"item","category":"builder","isCharacter":true,"isUntargetable":true}""",
            "return { maxLevel = 1, speed = 5, healthPoints = 100 }"),
        ["goldMiner"] = ("""{"shortCode":"goldMiner","gridSizeX":3,"gridSizeZ":3,"name":"Gold Miner","type":"item","category":"resource"}""",
            "return { maxLevel = 5, healthPoints = 400, buildTime = 10, buildCost = { gas = 100 }, upgradeTime = 30, upgradeCost = { gas = 200 }, productionShortCode = 'gold', productionRate = 120, capacity = { gold = 1000 }, maxCount = 4 }"),
        ["goldStorage"] = ("""{"shortCode":"goldStorage","gridSizeX":3,"gridSizeZ":3,"name":"Gold Storage","type":"item","category":"resource"}""",
            "return { maxLevel = 5, healthPoints = 400, buildTime = 0, buildCost = { gas = 100 }, capacity = { gold = 1000 }, maxCount = 2 }"),
        ["wall"] = ("""{"shortCode":"wall","gridSizeX":1,"gridSizeZ":1,"name":"Wall","type":"item","category":"defense"}""",
            "return { maxLevel = 3, healthPoints = 300, buildTime = 0, buildCost = { gold = 10 }, maxCount = 50 }"),
    };

    /// <summary>
    /// The clock delegate reads this field on each call, so changing it moves the game's time at
    /// once.
    /// </summary>
    private double _now = Start;

    public BaseFixture(Action<InMemoryBaseOperations>? setup = null, params ItemData[] baseItems)
    {
        Epoch.DeviceClock = () => _now;
        Epoch.serverTimeDiff = 0;
        Host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        Host.FrameSeconds = 0.02;
        var catalogue = Catalogue();
        // The catalogue is built once and captured, so the static provider and the backend share
        // the same Item objects.
        BaseItemsData.CurrentProvider = () => catalogue;
        var scene = new SceneData();
        foreach (var record in baseItems)
            scene.items.Add(record);
        Backend = new InMemoryBaseOperations(catalogue, scene: scene);
        Backend.playerData.displayName = "Commander";
        // Runs after the backend has its records but before the scene loads, so changes made by
        // the test are part of the first load.
        setup?.Invoke(Backend);
        Ui = new RecordingAlerts();
        // One recorder serves as both alerts and panels, and the fixed random seed makes runs
        // repeatable.
        var services = new BaseServices
        {
            Operations = Backend,
            Alerts = Ui,
            Panels = Ui,
            Random = new Random(12345),
        };
        MainGamePlayScene.Register(Host.Engine, () => services);
        Host.Engine.Scenes.LoadNow(MainGamePlayScene.Name);
        // One frame is stepped so that the loaded scene has begun running before the test uses it.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public InMemoryBaseOperations Backend { get; }
    public RecordingAlerts Ui { get; }
    public SceneManager Scene => SceneManager.instance ?? throw new InvalidOperationException("No scene controller.");
    public CameraManager Camera => CameraManager.instance ?? throw new InvalidOperationException("No camera.");
    public double Now => _now;

    /// <summary>Moves the game's clock and the server's clock together, frame by frame.</summary>
    public void Advance(double seconds)
    {
        // With frames of 0.02 s, one second is 50 frames. Anything that rounds to zero still gives
        // one frame, so a call never leaves the game standing still.
        int frames = Math.Max(1, (int)Math.Round(seconds / Host.FrameSeconds));
        for (int i = 0; i < frames; i++)
        {
            // Time moves before the step, so the frame already sees its new time.
            _now += Host.FrameSeconds * 1000;
            Host.Step();
        }
    }

    /// <summary>Steps frames (the clock moving with them) until the condition holds; fails after the bound.</summary>
    public void AdvanceUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        // The limit is in game time, not real time. The condition is checked first, so one that
        // already holds steps no frames.
        double end = _now + timeoutSeconds * 1000;
        while (!condition())
        {
            if (_now >= end)
                throw new TimeoutException($"Waited {timeoutSeconds} s for {what}.");
            Advance(Host.FrameSeconds);
        }
    }

    /// <summary>
    /// Makes a placed item ready for the constructor's baseItems. Item is parsed afresh for each
    /// record and its config decoded for the requested level, so records share no Item with each
    /// other or with the catalogue. An unknown shortCode throws, and ids must differ for Item(id)
    /// to tell records apart.
    /// </summary>
    public static ItemData Record(string shortCode, int id, int x, int z, string state = ItemState.DEFAULT, int level = 1, double buildStart = Start)
    {
        var (json, lua) = Kinds[shortCode];
        var item = Orvalith.Data.Json.GameJson.Read<Item>(json);
        item.luaConfig = lua;
        item.config = Orvalith.Data.Scripting.LevelScript.decodeConfig(lua, level, 1, 1, 0, shortCode);
        return new ItemData
        {
            instanceId = id, shortCode = shortCode, posX = x, posZ = z, level = level, state = state,
            buildStartTime = buildStart, creationTime = Start, item = item,
        };
    }

    /// <summary>
    /// Items here carry only their script; unlike in Record, config is not decoded, since a
    /// catalogue entry has no level of its own.
    /// </summary>
    public static BaseItemsData Catalogue()
    {
        var catalogue = new BaseItemsData();
        foreach (var (code, (json, lua)) in Kinds)
        {
            var item = Orvalith.Data.Json.GameJson.Read<Item>(json);
            item.luaConfig = lua;
            catalogue.items.Add(item);
        }
        return catalogue;
    }

    public Item Kind(string shortCode) => Backend.baseItemsData.getItem(shortCode, true)!;

    public BaseItemScript Item(int id) => Scene.GetItemInstance(id) ?? throw new InvalidOperationException($"No item {id}.");

    /// <summary>Where a world point shows on screen.</summary>
    public Vector2 ScreenOf(Vector3 world) => Camera.MainCamera.WorldToScreen(world);

    /// <summary>
    /// The host goes first, while the managers and clock its scene may use are still in place;
    /// after that the statics are cleared so nothing from this scene reaches the next fixture.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        SceneManager.ResetInstance();
        GroundManager.ResetInstance();
        BaseItemsData.CurrentProvider = null;
        Epoch.DeviceClock = null!;
        Epoch.IsDefenceMode = null;
    }
}
