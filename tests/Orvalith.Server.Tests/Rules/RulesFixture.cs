/*
 * Builds the world that the rule tests play in: a catalogue of item kinds whose figures come from
 * short Lua scripts, a store, badges and the state a new player starts from. NewRules wraps a
 * fresh catalogue in GameRules, and NewPlayer asks those rules for a player made at T0, so each
 * test can work on its own catalogue and player. Item and Snapshot then read the player's records.
 * Expected codes in the tests rest on these figures, so a changed price, size or position can
 * break cases elsewhere.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Tests.Rules;

/// <summary>
/// A small catalogue with round numbers, so each test can see what a rule must do: a 4 x 4 command
/// center, huts, a miner making one gold a second, a storage, a camp of 10, a lab, two troops, a spell,
/// two heroes, equipment, and two virtual goods.
/// </summary>
internal static class RulesFixture
{
    /// <summary>
    /// In milliseconds, as the tests add 1000 for a second, while the scripts give their times in
    /// seconds.
    /// </summary>
    public const double T0 = 1_800_000_000_000;

    /// <summary>
    /// Five digits each, because the rules refuse shorter ids such as 123.
    /// </summary>
    public const int CcId = 10001, HutId = 10002, MinerId = 10003, StorageId = 10004, CampId = 10005;

    public static RulesCatalogue Catalogue(bool debug = false)
    {
        var items = new BaseItemsData();
        // One size serves both axes, so every kind here has a square footprint. The more callback
        // runs before the kind is added, to set flags, category or price.
        void Add(string code, string type, int size, string script, Action<Item>? more = null)
        {
            var kind = new Item { shortCode = code, name = code, type = type, gridSizeX = size, gridSizeZ = size, luaConfig = script };
            more?.Invoke(kind);
            items.items.Add(kind);
        }

        // A level below 1 is replaced by the top level, so the script still gives usable figures
        // when asked without a real level. At level 2 an upgrade takes 120 seconds and costs 200
        // gold, and the capacity is 2000 of each.
        Add("commandCenter", "item", 4, """
            local level = $level
            if level < 1 then level = 3 end
            return { maxLevel = 3, maxCount = 1, upgradeTime = 60 * level, upgradeCost = { gold = 100 * level },
                     capacity = { gold = 1000 * level, gas = 1000 * level } }
            """);
        Add("droidHut", "item", 2, "return { maxLevel = 1, maxCount = 2, buildCost = { gold = 50 } }");
        // The count limit follows the command center: 2 miners at its level 1, 6 at level 3. The
        // rate is per hour, so 3600 at level 1 is one gold a second, and level 2 doubles it.
        Add("goldMiner", "item", 3, """
            local level = $level
            if level < 1 then level = 2 end
            return { maxLevel = 2, maxCount = 2 * $ccLevel, buildTime = 10, buildCost = { gas = 100 },
                     upgradeTime = 30, upgradeCost = { gas = 50 },
                     productionShortCode = "gold", productionRate = 3600 * level, capacity = { gold = 500 * level },
                     prerequisites = { { shortCode = "commandCenter", level = 1 } } }
            """);
        // The upgrade needs a level 2 command center while a new player's is at level 1, so it is
        // refused at first; building a storage has no such condition.
        Add("goldStorage", "item", 3, """
            local level = $level
            if level < 1 then level = 2 end
            return { maxLevel = 2, maxCount = 3, buildTime = 5, buildCost = { gold = 100 }, upgradeTime = 3600,
                     upgradeCost = { gold = 200 }, capacity = { gold = 2000 * level },
                     upgradePrerequisites = { { shortCode = "commandCenter", level = 2 } } }
            """);
        Add("wall", "item", 1, "return { maxLevel = 1, maxCount = 50, buildCost = { gold = 10 } }");
        Add("transportationHub", "item", 3, "return { maxLevel = 1, maxCount = 3, buildCost = { gold = 10 }, capacity = { troop = 10 } }");
        Add("techSkillsFactory", "item", 3, "return { maxLevel = 1, maxCount = 1, capacity = { spell = 2 } }");
        Add("researchLab", "item", 3, "return { maxLevel = 1, maxCount = 1, buildCost = { gold = 10 } }");
        Add("soldierBarracks", "item", 3, """
            return { maxLevel = 1, maxCount = 1, buildCost = { gold = 10 },
                     prerequisites = { { shortCode = "researchLab", level = 1 } } }
            """);
        Add("droid", "item", 1, "return { maxLevel = 1, speed = 2 }", k => k.isCharacter = true);
        Add("marine", "troop", 1, """
            local level = $level
            if level < 1 then level = 3 end
            return { maxLevel = 3, housingSpace = 1, trainingTime = 20, trainingCost = { gas = 10 },
                     upgradeTime = 600, upgradeCost = { gas = 100 }, damagePerSecond = 10 * level }
            """, k => { k.isCharacter = true; k.category = "infantry"; });
        // Needs a barracks, which in turn needs a lab, and a new player has neither, so the mech
        // starts out locked.
        Add("mech", "troop", 1, """
            return { maxLevel = 1, housingSpace = 5, trainingTime = 30, trainingCost = { gas = 50 },
                     prerequisites = { { shortCode = "soldierBarracks", level = 1 } } }
            """, k => { k.isCharacter = true; k.category = "vehicle"; });
        Add("freezeField", "spell", 1, """
            return { maxLevel = 2, housingSpace = 1, trainingTime = 10, trainingCost = { gas = 20 },
                     upgradeTime = 300, upgradeCost = { gas = 100 } }
            """);
        Add("commander", "hero", 1, "return { maxLevel = 1 }", k => { k.isCharacter = true; k.category = "hero"; });
        Add("valkyrie", "hero", 1, "return { maxLevel = 1, prerequisites = { { shortCode = \"commandCenter\", level = 1 } } }",
            k => { k.isCharacter = true; k.category = "hero"; });
        // belongsTo names the categories that may carry the weapon: a marine is infantry, so this
        // rifle fits, and the rail gun, made for vehicles, does not.
        Add("pulseRifle", "item", 1, "return { trainingTime = 5, trainingCost = { gas = 5 }, damagePerSecond = 4 }",
            k => { k.isWeapon = true; k.belongsTo = ["infantry", "hero"]; });
        Add("railGun", "item", 1, "return { damagePerSecond = 40 }", k => { k.isWeapon = true; k.belongsTo = ["vehicle"]; });
        Add("nanoArmor", "item", 1, "return { healthPoints = 50 }", k => { k.isArmor = true; k.belongsTo = ["infantry"]; });
        Add("twoHourShield", "vGood", 1, "return { maxLevel = 1, lifeTime = 7200 }",
            k => { k.category = "shield"; k.currencyCosts = new Resource { gem = 10 }; });
        Add("goldCrate", "vGood", 1, "return { maxLevel = 1, capacity = { gold = 500 * $ccLevel } }",
            k => { k.category = "refill"; k.currencyCosts = new Resource { gem = 5 }; });
        // Has a price but neither a life time nor a capacity, so a purchase has nothing to give
        // and is expected to end in a content error.
        Add("emptyBox", "vGood", 1, "return { maxLevel = 1 }", k => k.currencyCosts = new Resource { gem = 1 });
        Add("gasCan", "vGood", 1, "return { maxLevel = 1, capacity = { gas = 300 } }",
            k => { k.category = "refill"; k.currencyCosts = new Resource { gold = 100 }; });

        var store = new StoreData();
        store.storeItems.Add(new StoreItem { shortCode = "resource", name = "Resources", items = [Kind(items, "goldMiner"), Kind(items, "wall")] });
        store.storeItems.Add(new StoreItem { shortCode = "currencyPack", name = "Gems", items = [] });
        var badges = new BadgesData();
        badges.badges.Add(new Badge { shortCode = "bronze", name = "Bronze", requiredTropies = 100 });

        // The footprints must not overlap: the miner covers columns 10 to 12 and the storage 14 to
        // 16. One hut means one droid, and so one job at a time. Both heroes have id -1, so ids in
        // the army are not unique at the start.
        var start = new StartingState(
            new PlayerData { displayName = "Player", level = 1, gold = 500, gas = 500, gem = 100, xpToNextLevel = 30 },
            new SceneData
            {
                items =
                [
                    Placed(CcId, "commandCenter", 20, 20),
                    Placed(HutId, "droidHut", 26, 20),
                    Placed(MinerId, "goldMiner", 10, 10),
                    Placed(StorageId, "goldStorage", 14, 10),
                    Placed(CampId, "transportationHub", 30, 30),
                ],
            },
            new TroopsData
            {
                heros = [Army(-1, "commander", 0), Army(-1, "valkyrie", 0)],
                troops = [Army(11001, "marine", 1), Army(11002, "mech", 0)],
                spells = [Army(12001, "freezeField", 1)],
                weapons = [Army(13001, "pulseRifle", 1), Army(13002, "railGun", 1)],
                armors = [Army(14001, "nanoArmor", 1)],
            });
        return new RulesCatalogue(items, store, badges, new GameConfig { debug = debug }, start);
    }

    public static GameRules NewRules(bool debug = false) => new(Catalogue(debug));

    /// <summary>A fresh player made at <see cref="T0"/>.</summary>
    public static PlayerState NewPlayer(GameRules rules) => rules.NewPlayer(T0);

    /// <summary>The three records as JSON, to show that a refused request changed nothing.</summary>
    public static string Snapshot(PlayerState s) =>
        GameJson.Write(s.Profile) + "\n" + GameJson.Write(s.Base) + "\n" + GameJson.Write(s.Army);

    /// <summary>
    /// Returns the live record, not a copy, so a test can set up a state by writing to it. Throws
    /// if the id is missing or occurs twice.
    /// </summary>
    public static ItemData Item(PlayerState s, int instanceId) => s.Base.items.Single(d => d.instanceId == instanceId);

    /// <summary>
    /// A clone, so that the store's entries and the catalogue's kinds are separate objects. Single
    /// throws if the code is missing or was added twice.
    /// </summary>
    private static Item Kind(BaseItemsData items, string code) => GameJson.Clone(items.items.Single(i => i.shortCode == code));

    /// <summary>
    /// Level 1 in the default state means built and idle, with no timer to wait for.
    /// </summary>
    private static ItemData Placed(int id, string code, int x, int z) =>
        new() { instanceId = id, shortCode = code, posX = x, posZ = z, level = 1, state = ItemState.DEFAULT };

    /// <summary>
    /// Degree 0 marks a locked entry: the pulse rifle starts at 1 and is refused as locked once a
    /// test sets it to 0.
    /// </summary>
    private static ItemData Army(int id, string code, int degree) =>
        new() { instanceId = id, shortCode = code, level = 1, degree = degree, state = ItemState.DEFAULT };
}
