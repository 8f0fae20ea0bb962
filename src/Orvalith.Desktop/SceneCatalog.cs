using Orvalith.Desktop.Scenes;
using Orvalith.Engine;
using Orvalith.Game.Scenes;
using Orvalith.Game.Startup;

namespace Orvalith.Desktop;

/// <summary>The scenes the desktop host can open by name (<c>--scene</c>), and the one it opens by default.</summary>
internal static class SceneCatalog
{
    public const string DefaultScene = SplashSceneManger.SceneName;

    public static IReadOnlyList<string> Names => [SplashSceneManger.SceneName, DemoScene.Name, StressScene.Name, BaseSandboxScene.Name, BaseSandboxScene.NewPlayerName, Orvalith.Game.Ui.ShopStressScene.Name, Orvalith.Game.Army.ArmySandbox.Name];

    /// <summary>Whether the scene plays the game (and so waits for the game server).</summary>
    public static bool NeedsServer(string name) =>
        string.Equals(name, SplashSceneManger.SceneName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, MainGamePlayScene.Name, StringComparison.OrdinalIgnoreCase);

    public static void RegisterAll(GameEngine engine)
    {
        engine.Scenes.Register(DemoScene.Name, DemoScene.Build);
        engine.Scenes.Register(StressScene.Name, StressScene.Build);
        BaseSandboxScene.Register(engine);
    }

    /// <summary>The registered name matching <paramref name="name"/> regardless of case, or null.</summary>
    public static string? Resolve(GameEngine engine, string name)
    {
        if (engine.Scenes.IsRegistered(name)) return name;
        return Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
    }
}
