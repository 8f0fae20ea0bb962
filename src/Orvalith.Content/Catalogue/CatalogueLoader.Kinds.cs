/*
 * Checks the decoded kinds of a catalogue against the rules in KindRules and against each other,
 * handing each broken rule to Error with the file, the key and a reason. CheckKinds drives it: it
 * first gathers the words that kinds may use to refer to one another, then passes each item to
 * CheckKindFields and each of its levels to CheckLevel. Fields that hold for the kind as a whole
 * are reported against KindFile, figures that vary by level against ScriptFile. The rules work on
 * single values and references; whether prices and strengths are balanced is weighed separately in
 * BalanceCheck.
 */
using Orvalith.Data.Items;

namespace Orvalith.Content.Catalogue;

internal sealed partial class CatalogueLoader
{
    /// <summary>
    /// Call it once known and levels are filled for the whole catalogue: prerequisites and plane
    /// kinds may point to an item that comes later in the list, and a half-filled dictionary would
    /// report them as unknown or skip the level comparison.
    /// </summary>
    private void CheckKinds(List<Item> items, Dictionary<string, Item> known, Dictionary<string, IReadOnlyList<Configuration>> levels)
    {
        // Collected in a pass of its own before any check, because a favoriteTarget may name a
        // kind further down the list. Short codes, types and categories share one set, so a
        // favourite target can be as narrow as one kind or as wide as a type.
        var targetWords = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            targetWords.Add(item.shortCode);
            targetWords.Add(item.type);
            targetWords.Add(item.category);
        }
        var carrierCategories = items.Where(i => i.type is "troop" or "hero").Select(i => i.category).ToHashSet(StringComparer.Ordinal);

        foreach (var item in items)
        {
            CheckKindFields(item, known, targetWords, carrierCategories);
            // A kind without an entry in levels gets only the field checks. The list is zero-based
            // while levels count from 1, so index 0 is reported as level 1.
            if (levels.TryGetValue(item.shortCode, out var perLevel))
            {
                for (int i = 0; i < perLevel.Count; i++)
                {
                    CheckLevel(item, i + 1, perLevel[i], known, levels);
                }
            }
        }
    }

    /// <summary>
    /// Needs non-null strings and lists in the item, since it reads name.Trim() and belongsTo.Count
    /// directly. The checks don't stop at the first finding, so one item can break several rules.
    /// </summary>
    private void CheckKindFields(Item item, Dictionary<string, Item> known, HashSet<string> targetWords, HashSet<string> carrierCategories)
    {
        string file = KindFile(item.shortCode);
        // The allowed categories depend on the type, so with an unknown type there is nothing to
        // compare the category with and only the type is reported.
        if (!KindRules.CategoriesByType.TryGetValue(item.type, out var categories))
        {
            Error(file, "type", $"unknown type '{item.type}'; known: {string.Join(", ", KindRules.CategoriesByType.Keys)}");
        }
        else if (!categories.Contains(item.category, StringComparer.Ordinal))
        {
            Error(file, "category", $"unknown category '{item.category}' for type '{item.type}'; known: {string.Join(", ", categories)}");
        }
        if (!KindRules.UnitTypes.Contains(item.unitType, StringComparer.Ordinal))
        {
            Error(file, "unitType", $"unknown unit type '{item.unitType}'; use \"ground\" or \"air\"");
        }
        if (!KindRules.UnitTypeTargets.Contains(item.unitTypeTarget, StringComparer.Ordinal))
        {
            // The empty word is left out of the message, where it would show as a blank between
            // commas.
            Error(file, "unitTypeTarget", $"unknown target '{item.unitTypeTarget}'; known: {string.Join(", ", KindRules.UnitTypeTargets.Where(t => t.Length > 0))}");
        }
        if (!KindRules.DamageTypes.Contains(item.damageType, StringComparer.Ordinal))
        {
            Error(file, "damageType", $"unknown damage type '{item.damageType}'; use \"single\" or \"area\"");
        }
        if (item.favoriteTarget is not ("" or "any") && !targetWords.Contains(item.favoriteTarget))
        {
            Error(file, "favoriteTarget", $"'{item.favoriteTarget}' is no shortCode, type or category of any kind");
        }
        if (item.name.Trim().Length == 0)
        {
            Error(file, "name", "must not be empty: the shop and the windows show it");
        }
        // Comparing two booleans catches both directions: type "weapon" without the flag, and the
        // flag on another type.
        if (item.isWeapon != (item.type == "weapon"))
        {
            Error(file, "isWeapon", "weapons, and only weapons, have type \"weapon\" and isWeapon true");
        }
        if (item.isArmor != (item.type == "armor"))
        {
            Error(file, "isArmor", "armours, and only armours, have type \"armor\" and isArmor true");
        }
        // Goes by the flags rather than the type. An item of type "weapon" with isWeapon false and
        // a filled belongsTo therefore gets two findings: the flag above and belongsTo below.
        if (item.isWeapon || item.isArmor)
        {
            if (item.belongsTo.Count == 0)
            {
                Error(file, "belongsTo", "equipment must name the troop or hero categories that may carry it");
            }
            foreach (string category in item.belongsTo.Where(c => !carrierCategories.Contains(c)))
            {
                Error(file, "belongsTo", $"'{category}' is the category of no troop or hero");
            }
        }
        else if (item.belongsTo.Count > 0)
        {
            Error(file, "belongsTo", "only weapons and armours are fitted to units");
        }
        if (item.type == "item" && !item.isCharacter)
        {
            // Comparing Z with X means the range has to be tested on one side only: 3 x 3 passes
            // if the grid is that large, 3 x 2 fails.
            if (item.gridSizeX < 1 || item.gridSizeX > KindRules.GridSize || item.gridSizeZ != item.gridSizeX)
            {
                Error(file, "gridSizeX", $"a building needs a square footprint of 1 to {KindRules.GridSize} cells, is {item.gridSizeX} x {item.gridSizeZ}");
            }
        }
        if ((item.isTrap || item.isShield) && item.type != "item")
        {
            Error(file, item.isTrap ? "isTrap" : "isShield", "only placed items (type \"item\") can be traps or shields");
        }
        // Together with the check above, a trap must be a placed item of category "defense", which
        // also puts it under the defence figures in CheckLevel.
        if (item.isTrap && item.category != "defense")
        {
            Error(file, "category", "a trap fires only with category \"defense\"");
        }
        // The plane is found by name alone: an air strike "bomb" needs a kind "bombPlan".
        if (item.category == "airStrike" && !known.ContainsKey(item.shortCode + "Plan"))
        {
            Error(file, "shortCode", $"an air strike needs its plane kind '{item.shortCode}Plan'");
        }
        if (item.type == "currency" && (item.iosAppStoreProductId.Length == 0 || item.googlePlayProductId.Length == 0))
        {
            // If both ids are empty only the iOS key is named; the Google one shows up once the
            // first is filled in.
            Error(file, item.iosAppStoreProductId.Length == 0 ? "iosAppStoreProductId" : "googlePlayProductId", "a gem pack needs both store product ids");
        }
        if (item.type == "vGood" && !item.currencyCosts.hasValue())
        {
            Error(file, "currencyCosts", "missing: a virtual good needs a price");
        }
    }

    /// <summary>
    /// Checks one level's figures; level counts from 1 and appears in each message, because all
    /// levels of a kind share one script file. Which rules apply depends on type, category and
    /// flags, and several groups can apply to the same item.
    /// </summary>
    private void CheckLevel(Item item, int level, Configuration c, Dictionary<string, Item> known, Dictionary<string, IReadOnlyList<Configuration>> levels)
    {
        string file = ScriptFile(item.shortCode);
        string at = $" (level {level})";
        // Reports and carries on, so later checks must not rely on an earlier one having passed.
        void Need(bool ok, string key, string why)
        {
            if (!ok)
            {
                Error(file, key, $"missing or out of range{at}: {why}");
            }
        }

        foreach (var (key, amount) in new[] { ("buildCost", c.buildCost), ("upgradeCost", c.upgradeCost), ("trainingCost", c.trainingCost), ("capacity", c.capacity) })
        {
            Need(amount.gas >= 0 && amount.gold >= 0 && amount.gem >= 0 && amount.troop >= 0 && amount.spell >= 0, key, "amounts cannot be negative");
        }
        Need(c.buildTime >= 0, "buildTime", "times cannot be negative");
        Need(c.upgradeTime >= 0, "upgradeTime", "times cannot be negative");
        Need(c.trainingTime >= 0, "trainingTime", "times cannot be negative");
        Need(c.maxCount >= 0, "maxCount", "cannot be negative");

        bool placeable = KindRules.IsPlaceable(item);
        bool unit = item.type is "troop" or "hero";
        if (placeable)
        {
            Need(c.healthPoints > 0, "healthPoints", "a building needs health");
        }
        if (item.isCharacter)
        {
            Need(c.speed > 0, "speed", "a moving unit needs a speed");
        }
        if (item.category == "defense" && !item.isShield)
        {
            Need(c.range > 0, "range", "a defence needs a range");
            // Not zero rather than positive: a negative figure passes here and for units below,
            // and BalanceCheck compares such figures by their absolute value. Air strikes are
            // stricter and need a positive one.
            Need(c.damagePerSecond != 0, "damagePerSecond", "a defence needs damage");
            Need(c.attackSpeed > 0, "attackSpeed", "a defence needs seconds between hits");
        }
        if (item.isShield)
        {
            Need(c.range > 0, "range", "a shield covers the buildings within its range");
        }
        if (item.isTrap)
        {
            // With 10 health, an impact of 10 passes and 9 fails, as the trap would outlast its
            // hit.
            Need(c.impactPerAttack >= c.healthPoints, "impactPerAttack", "a trap is spent by its own hit: at least its health");
        }
        if (c.productionRate > 0)
        {
            Need(c.productionShortCode is "gold" or "gas", "productionShortCode", "a producer makes \"gold\" or \"gas\"");
            // The capacity must be for the resource produced: a gas producer with room only for
            // gold fails.
            Need(c.capacity.getValue(c.productionShortCode) > 0, "capacity", "a producer holds what it makes until it is collected");
        }
        if (unit || item.type == "spell")
        {
            Need(c.healthPoints > 0, "healthPoints", item.type == "spell" ? "a spell without health counts as destroyed when placed" : "a unit needs health");
            Need(c.housingSpace > 0, "housingSpace", "it takes room in the army");
        }
        if (unit)
        {
            Need(c.damagePerSecond != 0, "damagePerSecond", "a unit without damage never fights");
            Need(c.range > 0, "range", "a unit needs a reach");
            Need(c.attackSpeed > 0, "attackSpeed", "a unit needs seconds between hits");
        }
        if (item.type == "troop")
        {
            Need(c.trainingTime > 0, "trainingTime", "a troop takes time to train");
            Need(c.trainingCost.hasValue(), "trainingCost", "a troop costs something to train");
        }
        if (item.type == "spell")
        {
            Need(c.range > 0, "range", "a spell covers what lies within its range");
            Need(c.lifeTime > 0, "lifeTime", "a spell lasts a while");
            Need(c.trainingTime > 0, "trainingTime", "a spell takes time to brew");
            Need(c.trainingCost.hasValue(), "trainingCost", "a spell costs something to brew");
        }
        if (item.category == "airStrike")
        {
            Need(c.damagePerSecond > 0, "damagePerSecond", "an air strike needs damage");
        }
        if (item.unitType == "air" && c.damagePerSecond != 0)
        {
            // The comparison is strict, so a range equal to the flight height fails too. Kinds
            // without damage are exempt, as they have nothing to reach.
            Need(c.range > KindRules.FlightHeight, "range", $"it flies {KindRules.FlightHeight} cells up and reaches nothing with a shorter range");
        }
        // Applies only to kinds that target air exclusively; one that may also hit ground units
        // still has targets within a shorter range.
        if (item.unitTypeTarget == "air" && c.damagePerSecond != 0)
        {
            Need(c.range > KindRules.FlightHeight, "range", $"air units fly {KindRules.FlightHeight} cells up: a shorter range never reaches them");
        }
        if (item.type == "currency")
        {
            Need(c.capacity.gem > 0, "capacity", "a gem pack grants capacity.gem gems");
        }
        if (item.category == "shield")
        {
            Need(c.lifeTime > 0, "lifeTime", "a shield lasts lifeTime seconds");
        }
        if (item.category == "refill")
        {
            Need(c.capacity.gold > 0 || c.capacity.gas > 0, "capacity", "a refill brings capacity.gold or capacity.gas");
        }
        // upgradeCost is the price of leaving this level. With maxLevel 5, levels 1 to 4 need one
        // and level 5 doesn't; BalanceCheck reports a top level that still has one.
        if (level < c.maxLevel && (placeable || KindRules.IsArmyKind(item.type)))
        {
            Need(c.upgradeCost.hasValue(), "upgradeCost", "every level but the top one has a price for the next");
        }

        foreach (var (key, list) in new[] { ("prerequisites", c.prerequisites), ("upgradePrerequisites", c.upgradePrerequisites) })
        {
            foreach (var req in list)
            {
                if (!known.ContainsKey(req.shortCode))
                {
                    Error(file, key, $"names unknown kind '{req.shortCode}'{at}");
                }
                else if (levels.TryGetValue(req.shortCode, out var other) && req.level > other.Count)
                {
                    Error(file, key, $"asks for level {req.level} of '{req.shortCode}', whose top level is {other.Count}{at}");
                }
            }
        }
    }
}
