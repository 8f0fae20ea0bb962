/*
 * Prepares a playable base without a server: Build picks or generates the items, fills in their
 * catalogue data and wraps them in an in-memory backend. It then adjusts the player's resources
 * and name, sets the shared catalogue provider and picture source, and hands everything to
 * MainGamePlayScene.Build. Those shared settings are made before the scene is built, because the
 * scene controller is set up during that call.
 */
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Scenes;

/// <summary>
/// The world scene on a backend held in memory, for looking at the base by hand (<c>--scene base</c>):
/// the given starting base, or a full one built from the catalogue, with the pictures of a bundle folder.
/// </summary>
public static class MainGamePlaySandbox
{
    public const string Name = "base";

    /// <summary>Builds the sandbox in the engine's current scene.</summary>
    public static SceneManager Build(GameEngine engine, BaseItemsData catalogue, StoreData store, PlayerData player,
        SceneData? startingBase, string? bundleFolder, bool fullBase = true, bool newPlayer = false)
    {
        {
            // The given base is cloned because FillKinds writes into its records; a missing one
            // becomes an empty base.
            var scene = fullBase ? FullBase(catalogue) : GameJson.Clone(startingBase ?? new SceneData());
            FillKinds(scene, catalogue);
            // Player and store are cloned too, so changes made through the backend do not reach
            // the caller's objects.
            var backend = new InMemoryBaseOperations(catalogue, GameJson.Clone(player), scene, GameJson.Clone(store));
            // Small accounts get room to build. A gold capacity of 5000 with 120 gems becomes
            // 20000 for both capacities, 8000 gold and gas, and 500 gems; a larger gem count is
            // kept.
            if (backend.playerData.goldCapacity < 20000)
            {
                backend.playerData.goldCapacity = backend.playerData.gasCapacity = 20000;
                backend.playerData.gold = backend.playerData.gas = 8000;
                backend.playerData.gem = Math.Max(backend.playerData.gem, 500);
            }
            // "Player" counts as not yet named, so it is replaced unless the caller asks for a new
            // player.
            if (newPlayer)
                backend.playerData.displayName = "Player";
            else if (string.IsNullOrWhiteSpace(backend.playerData.displayName) || backend.playerData.displayName == "Player")
                backend.playerData.displayName = "Commander";
            BaseItemsData.CurrentProvider = () => catalogue;
            // The sandbox has no army backend: a chosen hero keeps the army's first-start window closed.
            if (backend.troopsData.selectedHero == null)
                backend.troopsData.heros.Add(new ItemData { shortCode = "commander", level = 1, degree = 1 });
            var ui = Orvalith.Game.Ui.UiServices.Create(engine);
            if (bundleFolder != null)
                Orvalith.Game.Ui.UiPictures.Source = new Orvalith.Game.Ui.FolderPictureSource(engine, bundleFolder, ArtScale.Pick(engine));
            // Without a bundle folder Pictures is null, and the scene keeps its plain painted
            // ground instead of loading tiles.
            return MainGamePlayScene.Build(engine, new BaseServices
            {
                Operations = backend,
                Alerts = ui.Alerts,
                Panels = ui.Panels,
                Pictures = bundleFolder != null ? new BundleItemPictures(engine, bundleFolder) : null,
            });
        }
    }

    /// <summary>A late-game base: the command center in the middle, huts, producers, storages and a wall ring.</summary>
    public static SceneData FullBase(BaseItemsData catalogue)
    {
        var scene = new SceneData();
        // Advances only when an item is really added, so ids are unique and have no gaps.
        int id = 20000;
        // Codes missing from the catalogue are skipped silently, so a smaller catalogue yields a
        // smaller base instead of an error.
        void Put(string code, int x, int z, int level = 1, string state = ItemState.DEFAULT)
        {
            if (catalogue.getItem(code, false) == null)
                return;
            scene.items.Add(new ItemData
            {
                instanceId = id++, shortCode = code, posX = x, posZ = z, level = level, state = state,
                creationTime = Orvalith.Data.Epoch.Now - 3_600_000, buildStartTime = Orvalith.Data.Epoch.Now - 20_000,
            });
        }
        Put("commandCenter", 20, 20, 3);
        Put("droidHut", 14, 27);
        Put("droidHut", 17, 27);
        Put("droidHut", 27, 14);
        Put("goldMiner", 14, 14, 2);
        // The one item placed in the middle of an upgrade, so that state can be seen too.
        Put("goldMiner", 14, 18, 1, ItemState.UPGRADING);
        Put("gasRefinery", 18, 14, 2);
        Put("goldStorage", 26, 20, 3);
        Put("gasStorage", 26, 24, 2);
        Put("soldierBarracks", 20, 26);
        Put("researchLab", 26, 27);
        Put("laserTurret", 11, 22, 2);
        Put("railCannon", 31, 18);
        Put("teslaTower", 22, 31);
        Put("plasmaMortar", 31, 26);
        Put("skyDefense", 11, 29);
        Put("landMine", 23, 11);
        // Rows include the corners and the side columns leave them out, so no cell gets two walls:
        // 2 × 26 + 2 × 24 = 100 pieces.
        for (int i = 9; i <= 34; i++)
        {
            Put("wall", i, 9);
            Put("wall", i, 34);
            if (i > 9 && i < 34)
            {
                Put("wall", 9, i);
                Put("wall", 34, i);
            }
        }
        return scene;
    }

    /// <summary>
    /// Gives each record its own copy of the catalogue item with the config for its level. Records
    /// already filled in, or of unknown kind, are left as they are.
    /// </summary>
    private static void FillKinds(SceneData scene, BaseItemsData catalogue)
    {
        foreach (var record in scene.items)
        {
            if (!string.IsNullOrEmpty(record.item.shortCode))
                continue;
            var kind = catalogue.getItem(record.shortCode, false);
            if (kind == null)
                continue;
            // The config depends on the record's level, so writing it into the shared catalogue
            // entry would affect other items of the same kind.
            var item = GameJson.Clone(kind);
            try
            {
                item.config = LevelScript.decodeConfig(kind.luaConfig, record.level, 1, 1, 0, kind.shortCode);
            }
            catch (LevelScriptException)
            {
                // The record is assigned only after decoding succeeds, so a failing script leaves
                // it unchanged and the remaining records are still processed.
                continue;
            }
            record.item = item;
        }
    }
}
