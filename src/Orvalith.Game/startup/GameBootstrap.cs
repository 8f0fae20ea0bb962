using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Game.Army;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;

namespace Orvalith.Game.Startup;

/// <summary>
/// Puts the game into an engine: the two scenes ("Splash" and "MainGamePlay"), the managers that live for the
/// whole run (backend client, bundles, notifications, connectivity), the stored settings, and what the home
/// base needs from the rest of the game. The host then loads <see cref="SplashSceneManger.SceneName"/>.
/// </summary>
public static class GameBootstrap
{
    public const string FirstTimeKey = "firsttime";

    /// <summary>Makes the base's alerts (the interface sets this when it is part of the build).</summary>
    public static Func<IBaseAlerts>? BaseAlertsFactory { get; set; }

    /// <summary>Makes the base's windows and overlays (the interface sets this when it is part of the build).</summary>
    public static Func<IBasePanels>? BasePanelsFactory { get; set; }

    /// <summary>Builds more of the main scene once the base is set up (the interface's overlay canvas, for example).</summary>
    public static Action<SceneManager>? MainSceneBuilt { get; set; }

    public static void Install(GameEngine engine, BackendOptions options, bool developerMode = false)
    {
        Global.Preferences = new EnginePreferences(engine.Preferences);
        DataLog.Sink = engine.Log.Info;
        Orvalith.Game.Ui.UiServices.Install(engine);

        var backend = BackendManager.Create(engine, options);
        backend.resetAction = () =>
        {
            if (SceneLoader.instance is { IsDestroyed: false } loader)
            {
                loader.loadLevel(SplashSceneManger.SceneName);
            }
            else
            {
                engine.Scenes.Load(SplashSceneManger.SceneName);
            }
        };
        AssetBundleManager.Create();
        LocalNotificationManager.Create();
        FirebaseNotificationManager.Create();
        InternetManager.Create();

        engine.Scenes.Register(SplashSceneManger.SceneName, scene =>
        {
            SplashSceneManger.Build(scene);
            LogingScript.Build(developerMode);
        });
        engine.Scenes.Register(MainGamePlayScene.Name, scene =>
        {
            var sounds = SoundManager.Build();
            var army = new BackendArmy(backend);
            ArmyWindows.Backend = army;
            ArmyWindows.RegisterWithWindowManager();
            var services = new BaseServices
            {
                Operations = new BaseOperations(backend),
                Pictures = AssetBundleManager.instance,
                Sounds = sounds,
                Alerts = BaseAlertsFactory?.Invoke() ?? Ui.UiAlerts.Install(engine),
                Panels = new ArmyPanels(BasePanelsFactory?.Invoke() ?? new BaseServices().Panels, () => ArmyWindows.Backend),
                HasSeenTutorial = () => engine.Preferences.HasKey(FirstTimeKey),
            };
            // Purchases start with the main scene: the store catalogue they register is loaded by then.
            Purchases.InappManager.Create(new Purchases.ServerStorePurchasing(() => BackendManager.instance?.Service,
                new Purchases.StoreSheet(engine), engine.Log.Info));
            var controller = MainGamePlayScene.Build(engine, services);
            ArmyScene.Install(controller, army);
            MainSceneBuilt?.Invoke(controller);
            SceneLoader.Build(MainGamePlayScene.OuterGround);
            LogingScript.Build(developerMode);
        });
    }
}
