/*
 * Checks that StoreData.updateConfigs reruns item scripts and reports failures, and that
 * LevelScript's result cache stays within its capacity. The first test builds a store with one
 * working script, one endless script and one currency pack; the second decodes more distinct
 * inputs than the cache can hold.
 */
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Data.Tests.Players;

public class StoreConfigTests
{
    [Fact]
    public void Store_configurations_are_recomputed_per_kind_and_a_broken_script_keeps_its_old_one()
    {
        var store = new StoreData();
        var buildings = new StoreItem { shortCode = "buildings" };
        buildings.items.Add(new Item { shortCode = "goldMiner", luaConfig = "return { count = $count, maxCount = $ccLevel * 2, maxLevel = $level }" });
        var broken = new Item { shortCode = "brokenTower", luaConfig = "while true do end" };
        broken.config.maxCount = 4;
        buildings.items.Add(broken);
        var packs = new StoreItem { shortCode = StoreData.CurrencyPackCategory };
        packs.items.Add(new Item { shortCode = "gemPack", luaConfig = "error('never run')" });
        store.storeItems.AddRange([buildings, packs]);

        var failures = store.updateConfigs(3, code => code == "goldMiner" ? 2 : 0);

        var miner = buildings.items[0].config;
        // The callback gives count 2, the 3 passed in stands in for $ccLevel so maxCount is 3 * 2
        // = 6, and $level is 1.
        Assert.Equal((2, 6, 1), (miner.count, miner.maxCount, miner.maxLevel));
        Assert.Equal(4, broken.config.maxCount);
        // Exactly one failure also proves the pack was skipped, since running its script would
        // have raised a second.
        var failure = Assert.Single(failures);
        Assert.Equal(("brokenTower", LevelScriptErrorKind.InstructionBudget), (failure.ShortCode, failure.Kind));

        // The endless script would fail again here if onlyShortCode did not hold it back.
        Assert.Empty(store.updateConfigs(5, _ => 7, onlyShortCode: "goldMiner"));
        Assert.Equal((7, 10), (buildings.items[0].config.count, buildings.items[0].config.maxCount));
    }

    [Fact]
    public void The_result_cache_stays_bounded()
    {
        for (int i = 0; i < LevelScript.CacheCapacity + 100; i++)
        {
            LevelScript.decodeConfig("return { count = $count }", count: i);
        }
        Assert.InRange(LevelScript.CachedCount, 1, LevelScript.CacheCapacity);
        Assert.Equal(7, LevelScript.decodeConfig("return { count = $count }", count: 7).count);
    }
}
