/*
 * Assembles a playable base and army without a server. Build lists the buildings, has
 * MainGamePlaySandbox turn them into a scene, then installs the army controllers on an in-memory
 * backend holding the record from Army. Army can also be called alone, since it needs only the
 * catalogue.
 */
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

    /// <summary>
    /// Sets only the camp capacity in Army; the batches there are written out by hand and add up to
    /// the same number (80 + 50 + 40 + 18 + 12 = 200), so change both together.
    /// </summary>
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
        // Puts the pairs at x = 8, 16, 24 and 32, barracks at z 32 and camps at z 9.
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
        // A code the catalogue lacks still gets an item marked as a character, because CampCrowd
        // skips batches whose item is not one.
        Item Kind(string code) => catalogue.getItem(code, true) ?? new Item { shortCode = code, isCharacter = true };
        var kind = Kind("marine");
        var marine = new ItemData { instanceId = 50001, shortCode = "marine", degree = 1, item = kind };
        var army = new TroopsData { troopCapacity = 2 * Troops };
        army.troops.Add(marine);
        // One counter runs on through weapons (51000 to 51002), armours (51003 to 51005) and the
        // trained batches (51006 to 51010), so their ids do not collide.
        int id = 51000;
        foreach (var code in new[] { "pulseRifle", "plasmaBlade", "ionLance" })
            army.weapons.Add(new ItemData { instanceId = id++, shortCode = code, degree = 1, item = Kind(code) });
        foreach (var code in new[] { "nanoArmor", "exoSuit", "shieldPlate" })
            army.armors.Add(new ItemData { instanceId = id++, shortCode = code, degree = 1, item = Kind(code) });
        // The camps show the army as it is dressed: plain marines, marines in two armours, mechs and tanks with theirs.
        void Trained(string code, int count, string weapon, string armor) => army.trainedTroops.Add(new ItemData
        {
            instanceId = id++, shortCode = code, count = count, degree = 1, item = Kind(code),
            equipped = new Equipment { weapon = new Item { shortCode = weapon }, armor = new Item { shortCode = armor } },
        });
        Trained("marine", 80, "", "");
        Trained("marine", 50, "pulseRifle", "nanoArmor");
        Trained("marine", 40, "pulseRifle", "exoSuit");
        Trained("heavyMech", 18, "plasmaBlade", "shieldPlate");
        Trained("hoverTank", 12, "ionLance", "shieldPlate");
        army.addToTrainingQueue(marine, 40);
        // Comes after the camps and the queue are filled, as ArmyQueue works from the housing
        // counts and not from the lists.
        army.updateHousinCounts();
        return army;
    }
}
