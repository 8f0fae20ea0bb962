using Orvalith.Desktop.Scenes;
using Orvalith.Engine;
using Orvalith.Game.Scenes;

namespace Orvalith.Desktop;

/// <summary>The scenes the desktop host can open by name (<c>--scene</c>), and the one it opens by default.</summary>
internal static class SceneCatalog
{
    public const string DefaultScene = DemoScene.Name;

    public static IReadOnlyList<string> Names => [DemoScene.Name, StressScene.Name, BaseSandboxScene.Name, BaseSandboxScene.NewPlayerName];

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
