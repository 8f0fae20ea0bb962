using Orvalith.Data;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;

namespace Orvalith.Game.Army;

/// <summary>
/// The home base held in memory with a full army: four barracks and four army camps, 200 marines standing in
/// the camps and a queue in training. For looking at the camps and measuring them.
/// </summary>
public static class ArmySandbox
{
    public const string Name = "army";

    public const int Troops = 200;

    public static SceneManager Build(GameEngine engine, BaseItemsData catalogue, StoreData store, PlayerData player, string? bundleFolder)
    {
        var scene = new SceneData();
        int id = 40000;
        void Put(string code, int x, int z) => scene.items.Add(new ItemData
        {
            instanceId = id++, shortCode = code, posX = x, posZ = z, level = 1, state = ItemState.DEFAULT,
            creationTime = Epoch.Now - 3_600_000,
        });
        Put("commandCenter", 20, 20);
        for (int i = 0; i < 4; i++)
        {
            Put(SceneManager.SoldierBarracks, 8 + i * 8, 32);
            Put(SceneManager.ArmyCamp, 8 + i * 8, 9);
        }
        var manager = MainGamePlaySandbox.Build(engine, catalogue, store, player, scene, bundleFolder, fullBase: false);
        ArmyScene.Install(manager, new InMemoryArmyBackend(Army(catalogue), player, catalogue));
        return manager;
    }

    public static TroopsData Army(BaseItemsData catalogue)
    {
        var kind = catalogue.getItem("marine", true) ?? new Item { shortCode = "marine", isCharacter = true };
        var marine = new ItemData { instanceId = 50001, shortCode = "marine", degree = 1, item = kind };
        var army = new TroopsData { troopCapacity = 2 * Troops };
        army.troops.Add(marine);
        army.trainedTroops.Add(new ItemData { instanceId = marine.instanceId, shortCode = "marine", count = Troops, degree = 1, item = kind });
        army.addToTrainingQueue(marine, 40);
        army.updateHousinCounts();
        return army;
    }
}
