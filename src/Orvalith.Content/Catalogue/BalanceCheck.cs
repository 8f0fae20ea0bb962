using Orvalith.Data.Items;

namespace Orvalith.Content.Catalogue;

/// <summary>
/// The rules the balance keeps, checked over a loaded catalogue: figures and prices grow with the level,
/// the command center opens kinds and levels step by step, what a level costs fits the storages of the
/// command center level that allows it and is earned by its producers in reasonable time, and attackers
/// and defenders stay within reach of each other. Each broken rule is one line naming kind and level.
/// </summary>
public static class BalanceCheck
{
    /// <summary>Full production of the open producers must earn any price within this many hours.</summary>
    public const double MostHoursOfProduction = 48;

    /// <summary>
    /// The first upgrade of a building open from the start takes at most this long ("seconds at level 1"); one
    /// opened later takes no longer than the command center's own upgrade at the level that opens it.
    /// </summary>
    public const float LongestFirstStep = 10 * 60;

    /// <summary>The top upgrade of a kind with several levels takes at least this long ("hours at the top").</summary>
    public const float ShortestTopStep = 60 * 60;

    /// <summary>Filling the camps takes at most this many hours of gas production.</summary>
    public const double MostHoursPerArmy = 8;

    /// <summary>Assumed length of an attack when weighing an army against the defences it faces.</summary>
    public const float BattleSeconds = 180;

    public static IReadOnlyList<string> Run(ContentCatalogue catalogue)
    {
        var findings = new List<string>();
        var progression = new Progression(catalogue);
        foreach (var item in catalogue.BaseItemsData.items)
        {
            var levels = catalogue.Levels(item.shortCode);
            CheckGrowth(item, levels, findings);
            if (KindRules.IsPlaceable(item))
            {
                CheckGates(item, catalogue, progression, findings);
                CheckTimes(item, levels, catalogue, progression, findings);
            }
            CheckPrices(item, levels, catalogue, progression, findings);
        }
        CheckHousing(catalogue, progression, findings);
        CheckCounters(catalogue, progression, findings);
        return findings;
    }

    private static void CheckGrowth(Item item, IReadOnlyList<Configuration> levels, List<string> findings)
    {
        var figures = new (string Name, Func<Configuration, double> Of)[]
        {
            ("healthPoints", c => c.healthPoints),
            ("damagePerSecond", c => Math.Abs(c.damagePerSecond)),
            ("productionRate", c => c.productionRate),
            ("capacity", c => (double)c.capacity.gold + c.capacity.gas + c.capacity.troop + c.capacity.spell),
            ("range", c => c.range),
            ("lifeTime", c => c.lifeTime),
            ("trainingCost", c => Value(c.trainingCost)),
        };
        for (int i = 1; i < levels.Count; i++)
        {
            foreach (var (name, of) in figures)
            {
                if (of(levels[i]) < of(levels[i - 1]))
                {
                    findings.Add($"{item.shortCode}: {name} falls from level {i} to level {i + 1}");
                }
            }
        }
        // The top level has no next step; every step before it costs and lasts at least as much as the one below.
        for (int i = 1; i < levels.Count - 1; i++)
        {
            if (Value(levels[i].upgradeCost) < Value(levels[i - 1].upgradeCost))
            {
                findings.Add($"{item.shortCode}: the upgrade from level {i + 1} costs less than the one from level {i}");
            }
            if (levels[i].upgradeTime < levels[i - 1].upgradeTime)
            {
                findings.Add($"{item.shortCode}: the upgrade from level {i + 1} is quicker than the one from level {i}");
            }
        }
        if (levels.Count > 0 && levels[^1].upgradeCost.hasValue())
        {
            findings.Add($"{item.shortCode}: the top level {levels.Count} still has an upgrade price");
        }
    }

    /// <summary>The command center opens a building once and never takes room away; levels open no faster.</summary>
    private static void CheckGates(Item item, ContentCatalogue catalogue, Progression progression, List<string> findings)
    {
        int previous = 0;
        int opened = -1;
        for (int cc = 0; cc <= progression.TopCommandCenterLevel; cc++)
        {
            int count = progression.MaxCount(item.shortCode, cc);
            if (count < previous)
            {
                findings.Add($"{item.shortCode}: command center level {cc} allows fewer ({count}) than level {cc - 1} ({previous})");
            }
            if (count > 0 && opened < 0)
            {
                opened = cc;
            }
            previous = count;
        }
        if (opened < 0)
        {
            findings.Add($"{item.shortCode}: no command center level allows it");
            return;
        }
        if (item.shortCode != "commandCenter")
        {
            var first = catalogue.Decode(item.shortCode, 1, opened);
            var asked = first.prerequisites.FirstOrDefault(r => r.shortCode == "commandCenter");
            if (opened > 0 && (asked == null || asked.level != opened))
            {
                findings.Add($"{item.shortCode}: command center level {opened} opens it, so its prerequisites must ask for that level (the shop tells the player)");
            }
        }
        int topOpen = progression.TopLevelAt(item.shortCode, progression.TopCommandCenterLevel);
        if (topOpen < catalogue.Levels(item.shortCode).Count)
        {
            findings.Add($"{item.shortCode}: level {topOpen + 1} is never open, even at the top command center level");
        }
    }

    private static void CheckTimes(Item item, IReadOnlyList<Configuration> levels, ContentCatalogue catalogue, Progression progression, List<string> findings)
    {
        if (levels.Count < 3 || levels.All(c => c.upgradeTime == 0))
        {
            return;
        }
        int opened = Math.Clamp(progression.CommandCenterFor(item.shortCode, 1), 1, progression.TopCommandCenterLevel);
        float longest = Math.Max(LongestFirstStep, catalogue.Levels("commandCenter")[opened - 1].upgradeTime);
        if (levels[0].upgradeTime > longest)
        {
            findings.Add($"{item.shortCode}: the first upgrade takes {levels[0].upgradeTime} s, more than {longest} s");
        }
        if (levels[^2].upgradeTime < ShortestTopStep)
        {
            findings.Add($"{item.shortCode}: the top upgrade takes {levels[^2].upgradeTime} s, less than {ShortestTopStep} s");
        }
    }

    /// <summary>A price must fit the storages of the command center level that allows it, and be earned in time.</summary>
    private static void CheckPrices(Item item, IReadOnlyList<Configuration> levels, ContentCatalogue catalogue, Progression progression, List<string> findings)
    {
        var steps = new List<(string What, int Cc, Resource Cost)>();
        if (KindRules.IsPlaceable(item))
        {
            int opened = progression.CommandCenterFor(item.shortCode, 1);
            int most = Math.Max(progression.MaxCount(item.shortCode, progression.TopCommandCenterLevel), 1);
            // Prices that grow with the number built (droid huts) are checked up to the last one allowed.
            for (int count = 0; count < Math.Min(most, 10); count++)
            {
                int cc = Enumerable.Range(opened, progression.TopCommandCenterLevel - opened + 1)
                    .FirstOrDefault(c => progression.MaxCount(item.shortCode, c) > count, progression.TopCommandCenterLevel);
                steps.Add(($"building number {count + 1}", cc, catalogue.Decode(item.shortCode, 1, cc, 1, count).buildCost));
            }
        }
        for (int level = 1; level < levels.Count; level++)
        {
            int cc = progression.CommandCenterFor(item.shortCode, level + 1);
            steps.Add(($"the upgrade to level {level + 1}", cc, levels[level - 1].upgradeCost));
        }
        foreach (var (what, cc, cost) in steps)
        {
            if (cc == int.MaxValue)
            {
                findings.Add($"{item.shortCode}: {what} can never be reached");
                continue;
            }
            int at = Math.Clamp(cc, 1, progression.TopCommandCenterLevel);
            var storage = progression.StorageAt(at);
            var (goldPerHour, gasPerHour) = progression.ProductionAt(at);
            if (cost.gold > storage.gold || cost.gas > storage.gas)
            {
                findings.Add($"{item.shortCode}: {what} costs {cost.gold} gold and {cost.gas} gas, but command center level {at} stores at most {storage.gold} gold and {storage.gas} gas");
            }
            if (cost.gold > goldPerHour * MostHoursOfProduction || cost.gas > gasPerHour * MostHoursOfProduction)
            {
                findings.Add($"{item.shortCode}: {what} needs more than {MostHoursOfProduction} hours of all production at command center level {at}");
            }
        }
    }

    /// <summary>
    /// The camps must house every open troop kind and grow with the command center, and filling them with
    /// the strongest open troop must cost no more than the storages hold and a few hours of production.
    /// </summary>
    private static void CheckHousing(ContentCatalogue catalogue, Progression progression, List<string> findings)
    {
        int previous = 0;
        for (int cc = 1; cc <= progression.TopCommandCenterLevel; cc++)
        {
            var (army, _) = Forces(catalogue, progression, cc);
            var (_, gasPerHour) = progression.ProductionAt(cc);
            if (army.TrainingCost > progression.StorageAt(cc).gas || army.TrainingCost > gasPerHour * MostHoursPerArmy)
            {
                findings.Add($"command center level {cc}: a full army costs {army.TrainingCost:0} gas, more than the storages or {MostHoursPerArmy} hours of production give");
            }
            int housing = progression.StorageAt(cc).troop;
            if (housing < previous)
            {
                findings.Add($"army housing falls at command center level {cc}");
            }
            previous = housing;
            foreach (var troop in catalogue.BaseItemsData.items.Where(i => i.type == "troop"))
            {
                if (progression.CommandCenterFor(troop.shortCode, 1) <= cc && catalogue.Levels(troop.shortCode)[0].housingSpace > housing)
                {
                    findings.Add($"{troop.shortCode}: open at command center level {cc}, whose camps house only {housing}");
                }
            }
        }
    }

    /// <summary>
    /// Every troop can be hit by a defence open no later than the troop, and at every command center level a
    /// full army of the open kinds and the open defences can each destroy the other within a few battles.
    /// </summary>
    private static void CheckCounters(ContentCatalogue catalogue, Progression progression, List<string> findings)
    {
        var items = catalogue.BaseItemsData.items;
        var defences = items.Where(i => i.category == "defense" && !i.isShield && !i.isTrap).ToList();
        foreach (var troop in items.Where(i => i.type == "troop" && i.category != "medic"))
        {
            int open = progression.CommandCenterFor(troop.shortCode, 1);
            bool countered = defences.Any(d => (d.unitTypeTarget is "" or "any" || d.unitTypeTarget == troop.unitType)
                && progression.CommandCenterFor(d.shortCode, 1) <= open);
            if (!countered)
            {
                findings.Add($"{troop.shortCode}: no defence that can hit a {troop.unitType} unit is open by command center level {open}");
            }
        }
        for (int cc = 1; cc <= progression.TopCommandCenterLevel; cc++)
        {
            var (army, defence) = Forces(catalogue, progression, cc);
            if (army.Dps <= 0 || defence.Dps <= 0)
            {
                continue;
            }
            double armyNeeds = defence.Health / army.Dps;
            double defenceNeeds = army.Health / defence.Dps;
            double ratio = armyNeeds / defenceNeeds;
            if (ratio > 4 || ratio < 0.25)
            {
                findings.Add($"command center level {cc}: the army needs {armyNeeds:0} s to destroy the defences and the defences {defenceNeeds:0} s to destroy the army; one side wins too easily");
            }
        }
    }

    /// <summary>A side of a battle summed up; <see cref="TrainingCost"/> is what training the army costs.</summary>
    internal readonly record struct Force(double Health, double Dps, double TrainingCost = 0);

    /// <summary>
    /// The army filling the camps with the strongest open troop at its open research level, against every
    /// open defence built and upgraded as far as the command center allows. Strength is health times damage
    /// per housing squared (a force's fighting worth grows with both); units spent by their own hit are left
    /// out, as they fight once.
    /// </summary>
    internal static (Force Army, Force Defence) Forces(ContentCatalogue catalogue, Progression progression, int cc)
    {
        var items = catalogue.BaseItemsData.items;
        int housing = progression.StorageAt(cc).troop;
        Force army = default;
        double strongest = 0;
        foreach (var troop in items.Where(i => i.type == "troop" && i.category != "medic"))
        {
            int level = progression.TopLevelAt(troop.shortCode, cc);
            if (level == 0)
            {
                continue;
            }
            var c = catalogue.Levels(troop.shortCode)[level - 1];
            if (c.impactPerAttack > 0)
            {
                continue;
            }
            int units = housing / Math.Max(c.housingSpace, 1);
            var force = new Force(units * (double)c.healthPoints, units * (double)c.damagePerSecond, units * Value(c.trainingCost));
            if (force.Health * force.Dps > strongest)
            {
                strongest = force.Health * force.Dps;
                army = force;
            }
        }
        double health = 0, dps = 0;
        foreach (var d in items.Where(i => KindRules.IsPlaceable(i)))
        {
            int level = progression.TopLevelAt(d.shortCode, cc);
            if (level == 0)
            {
                continue;
            }
            var c = catalogue.Levels(d.shortCode)[level - 1];
            int count = progression.MaxCount(d.shortCode, cc);
            if (d.category == "defense" && !d.isShield && !d.isTrap)
            {
                dps += count * (double)c.damagePerSecond;
            }
            if (d.category != "wall" && !d.isTrap)
            {
                health += count * (double)c.healthPoints;
            }
        }
        return (army, new Force(health, dps));
    }

    /// <summary>A price as one number, for comparing steps; gems weigh like a hundred gold.</summary>
    internal static double Value(Resource r) => r.gold + (double)r.gas + 100.0 * r.gem;
}
