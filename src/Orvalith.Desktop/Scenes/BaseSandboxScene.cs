using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;
using Orvalith.Engine;
using Orvalith.Game.Scenes;

namespace Orvalith.Desktop.Scenes;

/// <summary>The home base on a backend held in memory, with the shipped catalogue and freshly painted pictures.</summary>
internal static class BaseSandboxScene
{
    public const string Name = MainGamePlaySandbox.Name;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, _ =>
    {
        var content = ContentPaths.Find();
        var catalogue = ContentCatalogue.Load(content);
        string bundles = Path.Combine(engine.DataFolder, "sandbox-bundles");
        BundleBuild.Run(content, bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });
        MainGamePlaySandbox.Build(engine, catalogue.BaseItemsData, catalogue.StoreData, catalogue.StartingBase.NewPlayerData(),
            catalogue.StartingBase.NewPlayerBaseData(), bundles);
    });
}
