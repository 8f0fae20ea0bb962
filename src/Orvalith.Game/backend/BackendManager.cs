using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Data;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Game.Backend.Service;

namespace Orvalith.Game.Backend;

/// <summary>How a failed request is reported to the player.</summary>
public enum FailureReaction
{
    /// <summary>Alert with "Try again", which restarts the game from the splash scene.</summary>
    Reload,

    /// <summary>Alert with "Ok"; the game goes on.</summary>
    Report,

    /// <summary>Logged only.</summary>
    Log,
}

/// <summary>
/// The backend client: one instance for the whole run, surviving scene changes. It owns every record loaded
/// from the server, runs the loading sequence, carries out every server operation of the base and the army,
/// and reports failures to the player. Records are replaced wholesale when a new answer arrives.
/// </summary>
public sealed partial class BackendManager : Component
{
    public const string SplashScene = "Splash";

    public const string FailureTitle = "Somethig went wrong";
    public const string FailureMessageReload = "There is some issue in server response! Please try again.";
    public const string FailureMessageReport = "There is some issue in server response!";
    public const string SessionLostTitle = "Session Lost";
    public const string SessionLostMessage = "Your session has been terminated. Please try login again.";
    public const string UpdateTitle = "Update is available!";
    public const string UpdateMessage = "Good news! A new version of the game is available.";
    public const string UpdateButton = "Update";

    /// <summary>The single instance, or null before one is created.</summary>
    public static BackendManager? instance { get; private set; }

    /// <summary>True while a social login runs; pauses then leave the notifications alone.</summary>
    public static bool isSocialLoginInProgress { get; set; }

    public GameConfig gameConfig = new();
    public PlayerData playerData = new();
    public BaseItemsData baseItemsData = new();
    public StoreData storeData = new();
    public SceneData sceneData = new();
    public TroopsData troopsData = new();
    public BadgesData badgesData = new();
    public BattleHistory battleHistory = new();
    public LeaderBoardData leaderBoardData = new();

    /// <summary>True while a loading or reload sequence runs.</summary>
    public bool isLoading;

    private double _lastPauseTime;
    private BackendOptions? _options;
    private GameService? _service;

    /// <summary>Restarts the game; the start-up code points it at the scene loader.</summary>
    public Action? resetAction { get; set; }

    /// <summary>The connection to the server.</summary>
    public GameService Service => _service ?? throw new InvalidOperationException("The backend client is not connected to a server yet.");

    public BackendOptions Options => _options ?? throw new InvalidOperationException("The backend client has no options yet.");

    /// <summary>
    /// Makes the single backend client on a scene object that survives scene changes, or returns the one that
    /// exists (a second copy is never made).
    /// </summary>
    public static BackendManager Create(GameEngine engine, BackendOptions options, GameService? service = null)
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var holder = new SceneObject("BackendManager") { SurvivesSceneChange = true };
        var manager = new BackendManager { _options = options };
        manager._service = service ?? new GameService(
            options.ServerUrl,
            () => DeviceCredentials.LoadOrCreate(engine.DataFolder, engine.Log.Warn),
            engine.Post,
            engine.Log.Info,
            options.RequestTimeout);
        holder.AddComponent(manager);
        return instance!;
    }

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
        TroopsData.CurrentProvider = () => instance?.troopsData;
        DataLog.Sink ??= Engine.Log.Info;
    }

    protected override void OnStart()
    {
        var service = Service;
        service.AvailabilityChanged += available => Engine.Log.Info($"Game service {(available ? "available" : "not available")}.");
        service.AuthenticationSucceeded += userId => Engine.Log.Info("Authenticated as " + userId);
        service.SessionTerminated += OnSessionTerminated;
        service.Start();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
            if (_service is { } service)
            {
                _ = service.DisposeAsync().AsTask();
            }
        }
    }

    /// <summary>Whether the game service is reachable.</summary>
    public bool isAvailable() => _service?.IsAvailable == true;

    /// <summary>Whether a player session exists.</summary>
    public bool isAuthenticated() => _service?.IsAuthenticated == true;

    /// <summary>The player's placed items.</summary>
    public List<ItemData> getAllItems() => sceneData.items;

    // ----- authentication and loading -------------------------------------------------------------------

    /// <summary>Signs the device in and loads everything; <paramref name="success"/> runs after the whole sequence.</summary>
    public void tryDeviceAuthenticate(Action? success, Action? failure)
    {
        if (!isAvailable())
        {
            failure?.Invoke();
            return;
        }
        if (isAuthenticated())
        {
            loadData(success);
            return;
        }
        Service.DeviceAuthenticate(result =>
        {
            Engine.Log.Info($"Device authentication: error={result.HasErrors} userId={result.UserId} {result.JsonString}");
            if (result.HasErrors)
            {
                failure?.Invoke();
            }
            else
            {
                loadData(success);
            }
        });
    }

    /// <summary>The full loading sequence; a second call while one runs is dropped.</summary>
    public void loadData(Action? completion)
    {
        if (isLoading)
        {
            return;
        }
        isLoading = true;
        Engine.Log.Info("Application version " + Options.AppVersion);
        Send("versionCheck", new JsonObject { ["version"] = Options.AppVersion, ["platform"] = Options.Platform }, FailureReaction.Reload, result =>
        {
            if (!TryRequiredBool(DataOf(result), "isLatestVersion", out var latest))
            {
                ProtocolError("versionCheck", result);
                return;
            }
            if (!latest)
            {
                isLoading = false;
                ShowUpdatePrompt();
                return;
            }
            Send("getItemsForCategory", new JsonObject(), FailureReaction.Reload, items =>
            {
                if (!TryRead<BaseItemsData>("getItemsForCategory", items, DataOf(items), out var catalogue)) return;
                baseItemsData = catalogue;
                Send("getStoreItems", new JsonObject(), FailureReaction.Reload, store =>
                {
                    if (!TryRead<StoreData>("getStoreItems", store, store.ScriptData, out var storeRecord)) return;
                    storeData = storeRecord;
                    Send("getBadges", new JsonObject(), FailureReaction.Reload, badges =>
                    {
                        if (!TryRead<BadgesData>("getBadges", badges, badges.ScriptData, out var badgeRecord)) return;
                        badgesData = badgeRecord;
                        LoadPlayer(() =>
                        {
                            pushRegistrationRequest(FirebaseNotificationManager.instance?.Token ?? Service.PushToken ?? "", () =>
                            {
                                isLoading = false;
                                completion?.Invoke();
                            });
                        });
                    });
                });
            });
        });
    }

    /// <summary>The short reload after a battle: player data and army only.</summary>
    public void reloadData(Action? completion)
    {
        if (isLoading)
        {
            return;
        }
        isLoading = true;
        LoadPlayer(() =>
        {
            isLoading = false;
            completion?.Invoke();
        });
    }

    private void LoadPlayer(Action then)
    {
        Send("getPlayerData", new JsonObject(), FailureReaction.Reload, player =>
        {
            var data = DataOf(player);
            if (data is null || data["serverTime"] is not JsonValue time || !time.TryGetValue<double>(out var serverTime))
            {
                ProtocolError("getPlayerData", player);
                return;
            }
            if (!TryRead<GameConfig>("getPlayerData", player, data["config"] as JsonObject ?? new JsonObject(), out var config)
                || !TryRead<PlayerData>("getPlayerData", player, data["playerData"] as JsonObject ?? new JsonObject(), out var profile)
                || !TryRead<SceneData>("getPlayerData", player, data["playerBaseData"] as JsonObject ?? new JsonObject(), out var scene))
            {
                return;
            }
            Epoch.UpdateDiff(serverTime);
            gameConfig = config;
            playerData = profile;
            sceneData = scene;
            Send("getPlayerTroops", new JsonObject(), FailureReaction.Reload, troops =>
            {
                if (!TryRead<TroopsData>("getPlayerTroops", troops, DataOf(troops), out var army)) return;
                army.updateHousinCounts();
                troopsData = army;
                then();
            });
        });
    }

    /// <summary>Restarts the game from the splash scene; loaded records stay until new answers replace them.</summary>
    public void reset()
    {
        if (resetAction is { } action)
        {
            action();
        }
        else if (Engine.Scenes.IsRegistered(SplashScene))
        {
            Engine.Scenes.Load(SplashScene);
        }
    }

    private void ShowUpdatePrompt()
    {
        ShowAlertRaw(UpdateTitle, UpdateMessage, UpdateButton, _ =>
        {
            Engine.Host.Platform.OpenUrl(Options.UpdatePageUrl);
        });
    }

    // ----- pause and resume ----------------------------------------------------------------------------

    protected override void OnPause() => applicationPaused(true);

    protected override void OnResume() => applicationPaused(false);

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void applicationPaused(bool paused)
    {
        if (isSocialLoginInProgress)
        {
            return;
        }
        LocalNotificationManager.instance?.cancelAll();
        if (paused)
        {
            LocalNotificationManager.instance?.scheduleNotification();
            _lastPauseTime = Epoch.Now;
            return;
        }
        if (Engine.Scenes.Active.Name != SplashScene && _lastPauseTime > 0
            && (Epoch.SecondsElapsed(_lastPauseTime) >= 60 || !isAuthenticated()))
        {
            reset();
        }
    }

    /// <summary><c>Epoch.Now</c> at the last pause, 0 before the first.</summary>
    public double lastPauseTime => _lastPauseTime;

    // ----- failures and alerts -------------------------------------------------------------------------

    /// <summary>Reports a failed request: clears the loading flag and shows the failure alert when there is an error.</summary>
    public void backendRequestFailed(string? error, bool reloadGame)
    {
        isLoading = false;
        if (error is null)
        {
            return;
        }
        showAlert(FailureTitle, reloadGame ? FailureMessageReload : FailureMessageReport, reloadGame);
    }

    /// <summary>An alert with "Try again" (which restarts the game) or "Ok"; it does not pause the game.</summary>
    public void showAlert(string title, string message, bool reloadGame)
    {
        ShowAlertRaw(title, message, reloadGame ? "Try again" : "Ok", _ =>
        {
            if (reloadGame)
            {
                reset();
            }
        });
    }

    private void ShowAlertRaw(string title, string message, string button, Action<int> closed)
    {
        if (Alerts.Presenter is { } presenter)
        {
            presenter.ShowAlert(title, message, button, null, false, closed);
        }
        else
        {
            Engine.Log.Warn($"Alert (no interface to show it): {title}: {message}");
        }
    }

    private void OnSessionTerminated(Orvalith.Data.Wire.SessionTerminatedMessage message)
    {
        Engine.Log.Info("Session terminated: " + JsonSerializer.Serialize(message, Orvalith.Data.Wire.WireCodec.SerializerOptions));
        showAlert(SessionLostTitle, SessionLostMessage, true);
    }

    private void ShowBusy(bool visible) => Alerts.Presenter?.ShowLoader(visible);

    // ----- sending -----------------------------------------------------------------------------------

    /// <summary>
    /// Sends one event; on success runs <paramref name="onSuccess"/>, on failure logs it with the event's name and
    /// the whole result, reacts as <paramref name="reaction"/> says and then runs <paramref name="onFailure"/> with
    /// the <c>errors</c> JSON text.
    /// </summary>
    internal void Send(string eventKey, JsonObject attributes, FailureReaction reaction, Action<ServiceResult> onSuccess, Action<ServiceResult>? onFailure = null)
    {
        if (_service is null)
        {
            Engine.Log.Error($"{eventKey}: no game service");
            return;
        }
        _service.LogEvent(eventKey, attributes, result =>
        {
            if (result.HasErrors)
            {
                Fail(eventKey, result, reaction);
                onFailure?.Invoke(result);
                return;
            }
            onSuccess(result);
        });
    }

    private void Fail(string operation, ServiceResult result, FailureReaction reaction)
    {
        Engine.Log.Warn($"{operation} failed: {result.JsonString}");
        switch (reaction)
        {
            case FailureReaction.Reload:
                backendRequestFailed(result.Errors.ToJsonString(), true);
                break;
            case FailureReaction.Report:
                backendRequestFailed(result.Errors.ToJsonString(), false);
                break;
        }
    }

    /// <summary>A success that lacks what the protocol guarantees: reported as a failure with restart.</summary>
    private void ProtocolError(string operation, ServiceResult result)
    {
        Engine.Log.Error($"{operation}: the answer lacks a required value: {result.JsonString}");
        backendRequestFailed("{\"code\":\"protocol\"}", true);
    }

    internal static JsonObject? DataOf(ServiceResult result) => result.ScriptData["data"] as JsonObject;

    private static bool TryRequiredBool(JsonObject? data, string key, out bool value)
    {
        value = false;
        return data?[key] is JsonValue v && v.TryGetValue(out value);
    }

    private bool TryRead<T>(string operation, ServiceResult result, JsonObject? node, out T record) where T : class, new()
    {
        record = null!;
        if (node is null)
        {
            ProtocolError(operation, result);
            return false;
        }
        try
        {
            record = GameJson.Read<T>(node.ToJsonString());
            return true;
        }
        catch (GameJsonException e)
        {
            Engine.Log.Error($"{operation}: unreadable answer: {e.Message}");
            backendRequestFailed("{\"code\":\"protocol\"}", true);
            return false;
        }
    }

    private ResponseData? ReadResponse(string operation, ServiceResult result) =>
        TryRead<ResponseData>(operation, result, DataOf(result), out var response) ? response : null;
}
