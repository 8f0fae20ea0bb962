/*
 * Registers the sandbox scenes: the base for an existing and for a new player, the army sandbox
 * and the shop stress scene. Registration only stores callbacks; finding the content, loading the
 * catalogue and building the bundles happen when a callback runs. Each callback then passes the
 * results to its scene's Build method.
 */
using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;
using Orvalith.Engine;
using Orvalith.Game.Scenes;

namespace Orvalith.Desktop.Scenes;

/// <summary>The home base on a backend held in memory, with the shipped catalogue and freshly painted pictures.</summary>
internal static class BaseSandboxScene
{
    public const string Name = MainGamePlaySandbox.Name;

    /// <summary>The same base for a player who has not chosen a name yet (the first-start prompts show).</summary>
    public const string NewPlayerName = Name + "-new";

    public static void Register(GameEngine engine)
    {
        Register(engine, Name, newPlayer: false);
        Register(engine, NewPlayerName, newPlayer: true);
        // Unlike the base scenes, this one and the shop scene receive the new player's data but no
        // base data.
        engine.Scenes.Register(Orvalith.Game.Army.ArmySandbox.Name, _ =>
        {
            var content = ContentPaths.Find();
            var catalogue = ContentCatalogue.Load(content);
            // The callbacks all name this same folder under the engine's data folder, so they
            // share one set of built bundles; change the name in each of them together.
            string bundles = Path.Combine(engine.DataFolder, "sandbox-bundles");
            BundleBuild.Run(content, bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });
            Orvalith.Game.Army.ArmySandbox.Build(engine, catalogue.BaseItemsData, catalogue.StoreData, catalogue.StartingBase.NewPlayerData(), bundles);
        });
        engine.Scenes.Register(Orvalith.Game.Ui.ShopStressScene.Name, _ =>
        {
            var content = ContentPaths.Find();
            var catalogue = ContentCatalogue.Load(content);
            string bundles = Path.Combine(engine.DataFolder, "sandbox-bundles");
            BundleBuild.Run(content, bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });
            Orvalith.Game.Ui.ShopStressScene.Build(engine, catalogue.BaseItemsData, catalogue.StoreData, catalogue.StartingBase.NewPlayerData(), bundles);
        });
    }

    /// <summary>
    /// Both base variants load identical starting data; only the newPlayer flag passed to Build
    /// tells them apart.
    /// </summary>
    private static void Register(GameEngine engine, string name, bool newPlayer) => engine.Scenes.Register(name, _ =>
    {
        var content = ContentPaths.Find();
        var catalogue = ContentCatalogue.Load(content);
        string bundles = Path.Combine(engine.DataFolder, "sandbox-bundles");
        // Has to finish before Build, which is given the bundle folder.
        BundleBuild.Run(content, bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });
        MainGamePlaySandbox.Build(engine, catalogue.BaseItemsData, catalogue.StoreData, catalogue.StartingBase.NewPlayerData(),
            catalogue.StartingBase.NewPlayerBaseData(), bundles, newPlayer: newPlayer);
    });
}
