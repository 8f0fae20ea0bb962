/*
 * Checks the store, the badges and the starting base and army against the kinds and level figures
 * already loaded, and returns them as records. ReadStore, ReadBadges and ReadStart go through
 * ReadRecord and return null when a file could not be read. Faults inside a readable file go to
 * Error and the record is still returned, so Load has to look at the collected errors before it
 * uses a result. ReadStart runs CheckStartBase first, because the capacity summed from the placed
 * buildings is what CheckStartArmy compares the army record with.
 */
using System.Text.Json;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Content.Catalogue;

internal sealed partial class CatalogueLoader
{
    /// <summary>
    /// The store file lists each category's kinds by short code only (<c>{ "shortCode": "wall" }</c>); the
    /// result carries copies of the full catalogue entries, so a kind is described in one place.
    /// </summary>
    private StoreData? ReadStore(Dictionary<string, Item> known)
    {
        var read = ReadRecord<StoreData>(StoreFile);
        if (read == null)
        {
            return null;
        }
        var store = read.Record;
        var categories = new HashSet<string>(StringComparer.Ordinal);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        // The record cannot tell a key that was left out from one holding its default, so the raw
        // JSON is walked in step with it. A storeItems that is absent or no array gives an empty
        // list, and the index checks below then skip the raw part.
        var sourceCategories = read.Source.TryGetProperty("storeItems", out var sc) && sc.ValueKind == JsonValueKind.Array
            ? sc.EnumerateArray().ToList()
            : new List<JsonElement>();
        for (int ci = 0; ci < store.storeItems.Count; ci++)
        {
            var category = store.storeItems[ci];
            string at = $"storeItems[{ci}]";
            // An empty shortCode short-circuits before Add, so it never enters the set and the
            // message can tell a missing code from a duplicate.
            if (category.shortCode.Length == 0 || !categories.Add(category.shortCode))
            {
                Error(StoreFile, $"{at}.shortCode", category.shortCode.Length == 0 ? "missing key: a category needs a shortCode" : $"duplicate category '{category.shortCode}'");
            }
            if (category.name.Trim().Length == 0)
            {
                Error(StoreFile, $"{at}.name", "missing key: the shop shows the category's name");
            }
            var sourceItems = ci < sourceCategories.Count && sourceCategories[ci].TryGetProperty("items", out var si) && si.ValueKind == JsonValueKind.Array
                ? si.EnumerateArray().ToList()
                : new List<JsonElement>();
            for (int ii = 0; ii < category.items.Count; ii++)
            {
                string itemAt = $"{at}.items[{ii}]";
                if (ii < sourceItems.Count && sourceItems[ii].ValueKind == JsonValueKind.Object)
                {
                    // Keys such as name or type are real fields of Item, so ReadRecord does not
                    // report them as unknown; this loop is what keeps them out of the store file.
                    foreach (var property in sourceItems[ii].EnumerateObject().Where(p => p.Name != "shortCode"))
                    {
                        Error(StoreFile, $"{itemAt}.{property.Name}", $"the store names kinds by shortCode only; set this in {CatalogueFolder}/<shortCode>.json");
                    }
                }
                string code = category.items[ii].shortCode;
                if (!known.TryGetValue(code, out var item))
                {
                    Error(StoreFile, $"{itemAt}.shortCode", $"unknown kind '{code}'");
                    continue;
                }
                if (listed.TryGetValue(code, out string? where))
                {
                    Error(StoreFile, $"{itemAt}.shortCode", $"'{code}' is already sold in category '{where}'");
                }
                // Written even after a duplicate, so a third listing is reported against the
                // category of the second.
                listed[code] = category.shortCode;
                bool pack = category.shortCode == StoreData.CurrencyPackCategory;
                // The two facts must agree. A vGood in currencyPack gives true against false and
                // takes the first message; a currency kind in another category gives false against
                // true and takes the second.
                if (pack != (item.type == "currency"))
                {
                    Error(StoreFile, $"{itemAt}.shortCode", pack
                        ? $"'{code}' is no gem pack (type \"currency\"): only those belong in currencyPack"
                        : $"gem pack '{code}' belongs in the category currencyPack");
                }
                else if (!pack && !KindRules.IsPlaceable(item) && item.type != "vGood")
                {
                    Error(StoreFile, $"{itemAt}.shortCode", $"'{code}' (type \"{item.type}\") cannot be sold: the shop sells buildings, virtual goods and gem packs");
                }
                // Replaces the entry that held only a code. ReadKinds has set luaConfig and
                // RunScripts has set config by now; called before them, this would copy an entry
                // without its figures.
                category.items[ii] = GameJson.Clone(item);
            }
        }
        foreach (string required in KindRules.RequiredStoreCategories.Where(r => !categories.Contains(r)))
        {
            Error(StoreFile, "storeItems", $"missing category '{required}': the interface opens the shop there");
        }
        // The "or" belongs to the type pattern, so the listed test applies to both types.
        // Buildings are exempt: one that no category sells is no error.
        foreach (var item in known.Values.Where(i => i.type is "vGood" or "currency" && !listed.ContainsKey(i.shortCode)))
        {
            Error(StoreFile, "storeItems", $"'{item.shortCode}' is sold nowhere: list it in a category");
        }
        return store;
    }

    private BadgesData? ReadBadges()
    {
        var read = ReadRecord<BadgesData>(BadgesFile);
        if (read == null)
        {
            return null;
        }
        var badges = read.Record;
        if (badges.badges.Count == 0)
        {
            Error(BadgesFile, "badges", "missing: the league window lists the badges");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Starting at -1 lets the first badge require 0 while a negative figure is still refused.
        int previous = -1;
        for (int i = 0; i < badges.badges.Count; i++)
        {
            var badge = badges.badges[i];
            string at = $"badges[{i}]";
            if (!ShortCodePattern.IsMatch(badge.shortCode) || !seen.Add(badge.shortCode))
            {
                Error(BadgesFile, $"{at}.shortCode", badge.shortCode.Length == 0 ? "missing key" : $"'{badge.shortCode}' is a duplicate or not letters and digits");
            }
            if (badge.name.Trim().Length == 0)
            {
                Error(BadgesFile, $"{at}.name", "missing key: the league window shows it");
            }
            if (badge.requiredTropies <= previous)
            {
                Error(BadgesFile, $"{at}.requiredTropies", $"must rise from badge to badge: {badge.requiredTropies} follows {previous}");
            }
            // Moves on even after a fault, so each badge is compared with its direct neighbour.
            // For 0, 500, 300, 400 only the 300 is reported, since 400 is then measured against
            // 300.
            previous = badge.requiredTropies;
        }
        return badges;
    }

    private StartingBase? ReadStart(Dictionary<string, Item> known, Dictionary<string, IReadOnlyList<Configuration>> levels, int topCc)
    {
        // All three files are read before the null test, so a fault in one does not hide faults in
        // the others.
        var player = ReadRecord<PlayerData>(PlayerDataFile)?.Record;
        var scene = ReadRecord<SceneData>(PlayerBaseDataFile)?.Record;
        var army = ReadRecord<TroopsData>(TroopsDataFile)?.Record;
        if (player == null || scene == null || army == null)
        {
            return null;
        }
        var capacity = CheckStartBase(player, scene, known, levels, topCc);
        CheckStartArmy(army, capacity, known);
        return new StartingBase(player, scene, army);
    }

    /// <summary>Checks the starting base and returns what its storages, camps and factories hold.</summary>
    private Resource CheckStartBase(PlayerData player, SceneData scene, Dictionary<string, Item> known, Dictionary<string, IReadOnlyList<Configuration>> levels, int topCc)
    {
        const string file = PlayerBaseDataFile;
        // One cell per grid square: null is free, otherwise it holds the label of the building
        // standing there, which an overlap message quotes.
        var occupied = new string?[KindRules.GridSize, KindRules.GridSize];
        var ids = new HashSet<int>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var capacity = new Resource();
        var centers = scene.items.Where(i => i.shortCode == "commandCenter").ToList();
        if (centers.Count != 1)
        {
            Error(file, "items", $"a base has exactly one command center, this one {centers.Count}");
        }
        else if (centers[0].level != player.ccLevel)
        {
            Error(PlayerDataFile, "ccLevel", $"is {player.ccLevel}, the starting command center is level {centers[0].level}");
        }
        // Keeps the level within the range the scripts were run for, even when playerData.json
        // gives a wrong one: with a top level of 10, a ccLevel of 12 is checked as 10. The bounds
        // cannot cross, because CommandCenterTopLevel returns at least 1.
        int cc = Math.Clamp(player.ccLevel, 0, topCc);

        for (int i = 0; i < scene.items.Count; i++)
        {
            var entry = scene.items[i];
            string at = $"items[{i}]";
            if (entry.instanceId < 10000 || entry.instanceId > 99998 || !ids.Add(entry.instanceId))
            {
                Error(file, $"{at}.instanceId", $"{entry.instanceId} must be unique and from 10000 to 99998");
            }
            // Both lookups are needed: levels has no entry for a kind whose script failed, and the
            // level checks below index into perLevel.
            if (!known.TryGetValue(entry.shortCode, out var item) || !levels.TryGetValue(entry.shortCode, out var perLevel))
            {
                Error(file, $"{at}.shortCode", $"unknown kind '{entry.shortCode}'");
                continue;
            }
            if (!KindRules.IsPlaceable(item))
            {
                Error(file, $"{at}.shortCode", $"'{entry.shortCode}' is not a building; units are not placed in a base");
                continue;
            }
            if (entry.level < 1 || entry.level > perLevel.Count)
            {
                Error(file, $"{at}.level", $"{entry.shortCode} has levels 1 to {perLevel.Count}, not {entry.level}");
                continue;
            }
            if (entry.state != "default")
            {
                Error(file, $"{at}.state", "a starting building is ready: \"default\"");
            }
            var config = perLevel[entry.level - 1];
            // What a level demands is stored with the level before it, and perLevel[0] is level 1.
            // A level 3 building is therefore checked against perLevel[1], the level 2 figures.
            // Level 1 has no predecessor, and testing for it first keeps the index from going
            // negative.
            if (entry.level > 1 && perLevel[entry.level - 2].upgradePrerequisites.Any(r => r.shortCode == "commandCenter" && r.level > cc))
            {
                Error(file, $"{at}.level", $"level {entry.level} of {entry.shortCode} needs a higher command center than {cc}");
            }
            // Counted before the position is checked, so a misplaced building still uses up its
            // kind's allowance and still adds to the capacity.
            counts[entry.shortCode] = counts.GetValueOrDefault(entry.shortCode) + 1;
            // A building that produces is left out of the totals, so its own capacity must not be
            // included in the player's goldCapacity or gasCapacity.
            if (config.productionRate <= 0)
            {
                capacity.gold += config.capacity.gold;
                capacity.gas += config.capacity.gas;
                capacity.troop += config.capacity.troop;
                capacity.spell += config.capacity.spell;
            }
            int size = item.gridSizeX;
            // The footprint is a square with gridSizeX as its side on both axes. This test must
            // come before Stamp, which indexes the grid unchecked; a building of size 3 can start
            // at GridSize - 3 at the latest.
            if (entry.posX < 0 || entry.posZ < 0 || entry.posX + size > KindRules.GridSize || entry.posZ + size > KindRules.GridSize)
            {
                Error(file, $"{at}.posX", $"{entry.shortCode} at ({entry.posX}, {entry.posZ}) does not fit the {KindRules.GridSize} x {KindRules.GridSize} grid");
                continue;
            }
            string? overlap = Stamp(occupied, entry.posX, entry.posZ, size, $"{at} ({entry.shortCode})");
            if (overlap != null)
            {
                Error(file, $"{at}.posX", $"{entry.shortCode} at ({entry.posX}, {entry.posZ}) overlaps {overlap}");
            }
        }
        foreach (var (code, count) in counts)
        {
            // Indexing known cannot fail here, because a code enters counts only after it was
            // found there.
            int allowed = LevelScriptMaxCount(known[code], cc);
            if (count > allowed)
            {
                Error(file, "items", $"{count} x {code}, but command center level {cc} allows {allowed}");
            }
        }
        if (player.goldCapacity != capacity.gold)
        {
            Error(PlayerDataFile, "goldCapacity", $"is {player.goldCapacity}, the starting storages hold {capacity.gold}");
        }
        if (player.gasCapacity != capacity.gas)
        {
            Error(PlayerDataFile, "gasCapacity", $"is {player.gasCapacity}, the starting storages hold {capacity.gas}");
        }
        // Measured against the capacity the player record states, not the computed one, so a wrong
        // goldCapacity can bring a second error here.
        if (player.gold < 0 || player.gold > player.goldCapacity)
        {
            Error(PlayerDataFile, "gold", $"{player.gold} must be 0 to the capacity {player.goldCapacity}");
        }
        if (player.gas < 0 || player.gas > player.gasCapacity)
        {
            Error(PlayerDataFile, "gas", $"{player.gas} must be 0 to the capacity {player.gasCapacity}");
        }
        if (player.gem < 0)
        {
            Error(PlayerDataFile, "gem", "cannot be negative");
        }
        return capacity;
    }

    /// <summary>Marks a footprint as taken; returns what already stood on the first taken cell, if any.</summary>
    private static string? Stamp(string?[,] occupied, int x0, int z0, int size, string owner)
    {
        // The whole footprint is tested before any cell is marked, so a building that overlaps
        // leaves the grid as it was and later ones are compared only with those that were placed.
        // With a 2 x 2 building at (5, 5), another at (4, 4) meets it at cell (5, 5), the last of
        // its four.
        for (int x = x0; x < x0 + size; x++)
        {
            for (int z = z0; z < z0 + size; z++)
            {
                if (occupied[x, z] is string other)
                {
                    return $"{other} at cell ({x}, {z})";
                }
            }
        }
        for (int x = x0; x < x0 + size; x++)
        {
            for (int z = z0; z < z0 + size; z++)
            {
                occupied[x, z] = owner;
            }
        }
        return null;
    }

    /// <summary>
    /// Asks the script itself for the limit, at level 1 and with none built yet, because maxCount
    /// may change with the command center level.
    /// </summary>
    private int LevelScriptMaxCount(Item item, int cc)
    {
        try
        {
            return Data.Scripting.LevelScript.decodeConfig(item.luaConfig, 1, cc, 1, 0, item.shortCode).maxCount;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return 0; // already reported with the script
        }
    }

    /// <summary>The army record lists every army kind once, in the list its kind belongs to.</summary>
    private void CheckStartArmy(TroopsData army, Resource capacity, Dictionary<string, Item> known)
    {
        const string file = TroopsDataFile;
        // Each row ties a list to the test for its kinds. The same test is used both ways: to
        // refuse entries that do not belong and to find kinds that are missing.
        var lists = new (string Key, List<ItemData> List, Func<Item, bool> Fits)[]
        {
            ("heros", army.heros, i => i.type == "hero"),
            ("troops", army.troops, i => i.type == "troop"),
            ("weapons", army.weapons, i => i.isWeapon),
            ("armors", army.armors, i => i.isArmor),
            ("spells", army.spells, i => i.type == "spell"),
        };
        foreach (var (key, list, fits) in lists)
        {
            // Both sets are new for each list, so an instanceId may appear again in another list.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var ids = new HashSet<int>();
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                string at = $"{key}[{i}]";
                if (!known.TryGetValue(entry.shortCode, out var item) || !fits(item))
                {
                    Error(file, $"{at}.shortCode", $"'{entry.shortCode}' is no kind of the {key} list");
                }
                else if (!seen.Add(entry.shortCode))
                {
                    Error(file, $"{at}.shortCode", $"'{entry.shortCode}' is listed twice");
                }
                if (entry.level < 1)
                {
                    Error(file, $"{at}.level", "an army kind starts at level 1 or above");
                }
                // Heroes are exempt from the unique instanceId; the other four lists are not.
                if (key != "heros" && !ids.Add(entry.instanceId))
                {
                    Error(file, $"{at}.instanceId", $"{entry.instanceId} is used twice: trained batches are matched by it");
                }
            }
            // Runs after the whole list is read, when seen holds the accepted codes. An entry
            // refused by fits was not added, so it does not count as present.
            foreach (var item in known.Values.Where(fits).Where(i => !seen.Contains(i.shortCode)).OrderBy(i => i.shortCode, StringComparer.Ordinal))
            {
                Error(file, key, $"'{item.shortCode}' is missing: every kind of the list starts in the army record, locked or not");
            }
        }
        // No selected hero at all is accepted; only a second one is a fault.
        if (army.heros.Count(h => h.degree > 0) > 1)
        {
            Error(file, "heros", "at most one hero can be selected (degree above 0)");
        }
        if (army.troopCapacity != capacity.troop)
        {
            Error(file, "troopCapacity", $"is {army.troopCapacity}, the starting army camps house {capacity.troop}");
        }
        if (army.spellCapacity != capacity.spell)
        {
            Error(file, "spellCapacity", $"is {army.spellCapacity}, the starting factories hold {capacity.spell}");
        }
        // The four counts are added up, so a single error under trainingQueue stands for whichever
        // of them is not empty.
        if (army.trainingQueue.Count + army.trainedTroops.Count + army.trainingSpellQueue.Count + army.trainedSpells.Count > 0)
        {
            Error(file, "trainingQueue", "a new player's queues and camps start empty");
        }
    }
}
