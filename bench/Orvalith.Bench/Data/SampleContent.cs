/*
 * Supplies the level scripts, the store and the whole-player JSON that the data benchmarks run on.
 * Scripts is the common source: it takes the repository's Lua files when they can be found and
 * fills up with variations of TypicalScript. Store wraps those scripts as shop items, while
 * PlayerJson also decodes them through Kind and joins the serialized records into one object.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Bench.Data;

/// <summary>Level scripts of the shipped content and a whole player built from them, for the data benchmarks.</summary>
internal static class SampleContent
{
    /// <summary>A storage script in the shape the content uses: tables per level, a few lookups, a nested result.</summary>
    public const string TypicalScript = """
        local maxLevel = 10
        local level = $level
        if level < 1 or level > maxLevel then level = maxLevel end
        local cc = $ccLevel
        if cc < 0 then cc = 0 end
        if cc > 10 then cc = 10 end
        local healthPoints = { 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2200 }
        local upgradeCost = { 300, 1500, 6000, 20000, 60000, 150000, 300000, 600000, 1000000, 0 }
        local upgradeTime = { 30, 300, 1200, 3600, 7200, 14400, 28800, 43200, 64800, 0 }
        local needCc = { 1, 1, 2, 3, 4, 5, 6, 7, 8, 9 }
        local allowed = { 0, 1, 1, 2, 2, 3, 3, 4, 4, 4, 4 }
        local holds = { 1500, 5000, 12000, 30000, 75000, 150000, 300000, 500000, 750000, 1000000 }
        local config = {
          maxLevel = maxLevel,
          healthPoints = healthPoints[level],
          buildCost = { gold = 300 },
          buildTime = 10,
          upgradeCost = { gold = upgradeCost[level] },
          upgradeTime = upgradeTime[level],
          maxCount = allowed[cc + 1],
          count = $count,
          prerequisites = { { shortCode = "commandCenter", level = 1 } },
          capacity = { gold = holds[level] },
        }
        if level < maxLevel then
          config.upgradePrerequisites = { { shortCode = "commandCenter", level = needCc[level + 1] } }
        end
        return config
        """;

    /// <summary>The shipped level scripts when the repository is at hand, otherwise variations of the typical one.</summary>
    public static List<(string ShortCode, string Script)> Scripts(int count)
    {
        var scripts = new List<(string, string)>();
        var folder = FindContentScripts();
        if (folder != null)
        {
            // Directory.GetFiles promises no order, so the ordinal sort makes the cut to count
            // pick the same scripts on each machine.
            foreach (var file in Directory.GetFiles(folder, "*.lua").OrderBy(f => f, StringComparer.Ordinal))
            {
                scripts.Add((Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
            }
        }
        // Fills only the shortfall: with 25 files and a count of 40 it adds kind0 to kind14, with
        // build times 10 to 24. The replaced text must match the line in TypicalScript exactly, or
        // the variations would all be identical.
        for (int i = 0; scripts.Count < count; i++)
        {
            scripts.Add(($"kind{i}", TypicalScript.Replace("buildTime = 10", $"buildTime = {10 + i}", StringComparison.Ordinal)));
        }
        return scripts.Take(count).ToList();
    }

    private static string? FindContentScripts()
    {
        // Climbs from the folder of the running binary to the root of the drive. The solution file
        // must sit beside the content folder, so an unrelated content/scripts higher or lower in
        // the tree is not picked up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "scripts");
            if (File.Exists(Path.Combine(dir.FullName, "Orvalith.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    public static StoreData Store(int kinds)
    {
        var store = new StoreData();
        var category = new StoreItem { shortCode = "buildings", name = "Buildings" };
        foreach (var (shortCode, script) in Scripts(kinds))
        {
            // Only the script is set here; unlike Kind, this does not decode a configuration.
            category.items.Add(new Item { shortCode = shortCode, name = shortCode, type = "item", luaConfig = script });
        }
        store.storeItems.Add(category);
        return store;
    }

    private static Item Kind(string shortCode, string script, int level)
    {
        Configuration config;
        try
        {
            config = LevelScript.decodeConfig(script, level, 5, 1, 0, shortCode);
        }
        catch (LevelScriptException)
        {
            // A script that fails to decode still yields an item, with a default configuration, so
            // one failing script does not stop the whole player from being built.
            config = new Configuration();
        }
        return new Item
        {
            shortCode = shortCode, name = shortCode, type = "item", category = "building", gridSizeX = 3, gridSizeZ = 3,
            description = "A building of the colony.", luaConfig = script, config = config,
        };
    }

    /// <summary>The JSON of a whole player as the server sends it: profile, base, army, store and catalogue.</summary>
    public static string PlayerJson(int baseItems, int catalogueKinds)
    {
        // catalogueKinds must be at least 12, because the army below indexes the first 12 scripts
        // directly.
        var scripts = Scripts(catalogueKinds);
        var catalogue = new BaseItemsData();
        foreach (var (shortCode, script) in scripts)
        {
            catalogue.items.Add(Kind(shortCode, script, 1));
        }
        var scene = new SceneData();
        for (int i = 0; i < baseItems; i++)
        {
            var (shortCode, script) = scripts[i % scripts.Count];
            // Columns wrap after 44 and rows are 3 apart: item 100 gets posX 12, posZ 6 and level
            // 1. The same level goes to Kind, so the embedded configuration agrees with the item.
            // Times are fixed numbers rather than the clock, which keeps the text repeatable.
            scene.items.Add(new ItemData
            {
                instanceId = 10000 + i, shortCode = shortCode, posX = i % 44, posZ = i / 44 * 3, level = 1 + i % 5,
                state = ItemState.DEFAULT, creationTime = 1.7e12 + i, collectionTime = 1.7e12 + 10 * i,
                resource = new Resource(i * 3, i * 7, 0), item = Kind(shortCode, script, 1 + i % 5),
            });
        }
        var army = new TroopsData { troopCapacity = 200, spellCapacity = 10 };
        for (int i = 0; i < 12; i++)
        {
            var (shortCode, script) = scripts[i];
            army.troops.Add(new ItemData { instanceId = 20000 + i, shortCode = shortCode, degree = 1, state = ItemState.DEFAULT, item = Kind(shortCode, script, 1) });
            // Uses the same id and code as the entry in troops, but carries a count; 12 kinds of 5
            // make 60 trained troops.
            army.trainedTroops.Add(new ItemData { instanceId = 20000 + i, shortCode = shortCode, count = 5, state = ItemState.DEFAULT, item = Kind(shortCode, script, 1) });
        }
        var player = new PlayerData
        {
            displayName = "Nova Commander", level = 12, ccLevel = 5, trophies = 840, xp = 1200, xpToNextLevel = 2000,
            gas = 50000, gasCapacity = 100000, gold = 70000, goldCapacity = 100000, gem = 250, shieldTime = 1.7e12,
        };
        player.battleIds.Add("b-1");
        // DataBenchmarks reads this text, writes it back and compares the two strings. The names,
        // their order and the absence of spaces therefore have to match what WholePlayer.Write
        // produces, or its setup throws.
        return "{" +
            "\"playerData\":" + GameJson.Write(player) + "," +
            "\"playerBaseData\":" + GameJson.Write(scene) + "," +
            "\"troops\":" + GameJson.Write(army) + "," +
            "\"store\":" + GameJson.Write(Store(40)) + "," +
            "\"catalogue\":" + GameJson.Write(catalogue) + "}";
    }
}
