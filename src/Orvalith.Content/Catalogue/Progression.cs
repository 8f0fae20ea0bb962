using Orvalith.Data.Items;

namespace Orvalith.Content.Catalogue;

/// <summary>
/// What a command center level opens up: how many of each building may stand, up to which level, and
/// which level of the command center a level of any kind needs (through the buildings that gate it).
/// </summary>
public sealed class Progression
{
    private readonly ContentCatalogue _catalogue;
    private readonly Dictionary<(string, int), int> _ccFor = new();

    public Progression(ContentCatalogue catalogue)
    {
        _catalogue = catalogue;
    }

    public int TopCommandCenterLevel => _catalogue.CommandCenterMaxLevel;

    /// <summary>How many items of a kind a base may hold at a command center level.</summary>
    public int MaxCount(string shortCode, int ccLevel) => _catalogue.Decode(shortCode, 1, ccLevel).maxCount;

    /// <summary>
    /// The lowest command center level at which a kind can reach a level: its own requirements, and those of
    /// whatever building gates it (a troop's research lab level, for instance), followed to the command center.
    /// 0 when nothing asks for one; int.MaxValue when the requirements can never be met.
    /// </summary>
    public int CommandCenterFor(string shortCode, int level)
    {
        if (_ccFor.TryGetValue((shortCode, level), out int known))
        {
            return known;
        }
        _ccFor[(shortCode, level)] = int.MaxValue; // a requirement loop can never be met
        int need = shortCode == "commandCenter" ? level : 0;
        var levels = _catalogue.Levels(shortCode);
        if (level >= 1 && level <= levels.Count)
        {
            var requirements = level == 1 ? levels[0].prerequisites : levels[level - 2].upgradePrerequisites;
            if (level > 1)
            {
                need = Math.Max(need, CommandCenterFor(shortCode, level - 1));
            }
            foreach (var req in requirements)
            {
                int cc = req.shortCode == "commandCenter" ? req.level : CommandCenterFor(req.shortCode, Math.Max(req.level, 1));
                need = Math.Max(need, cc);
            }
            if (level == 1 && KindRules.IsPlaceable(_catalogue.GetItem(shortCode)!) && shortCode != "commandCenter")
            {
                int first = Enumerable.Range(0, TopCommandCenterLevel + 1).FirstOrDefault(c => MaxCount(shortCode, c) > 0, int.MaxValue);
                need = Math.Max(need, first);
            }
        }
        else
        {
            need = int.MaxValue;
        }
        _ccFor[(shortCode, level)] = need;
        return need;
    }

    /// <summary>The highest level of a kind open at a command center level; 0 when the kind is not open yet.</summary>
    public int TopLevelAt(string shortCode, int ccLevel)
    {
        int top = 0;
        for (int level = 1; level <= _catalogue.Levels(shortCode).Count; level++)
        {
            if (CommandCenterFor(shortCode, level) > ccLevel)
            {
                break;
            }
            top = level;
        }
        return top;
    }

    /// <summary>The most gold and gas a base can hold at a command center level, every storage built and upgraded.</summary>
    public Resource StorageAt(int ccLevel)
    {
        var total = new Resource();
        foreach (var item in _catalogue.BaseItemsData.items.Where(KindRules.IsPlaceable))
        {
            int top = TopLevelAt(item.shortCode, ccLevel);
            if (top == 0)
            {
                continue;
            }
            var config = _catalogue.Levels(item.shortCode)[top - 1];
            if (config.productionRate > 0)
            {
                continue;
            }
            int count = MaxCount(item.shortCode, ccLevel);
            total.gold += count * config.capacity.gold;
            total.gas += count * config.capacity.gas;
            total.troop += count * config.capacity.troop;
            total.spell += count * config.capacity.spell;
        }
        return total;
    }

    /// <summary>Gold and gas per hour of every producer a base may hold at a command center level, fully upgraded.</summary>
    public (double Gold, double Gas) ProductionAt(int ccLevel)
    {
        double gold = 0, gas = 0;
        foreach (var item in _catalogue.BaseItemsData.items.Where(KindRules.IsPlaceable))
        {
            int top = TopLevelAt(item.shortCode, ccLevel);
            if (top == 0)
            {
                continue;
            }
            var config = _catalogue.Levels(item.shortCode)[top - 1];
            double perHour = MaxCount(item.shortCode, ccLevel) * (double)config.productionRate;
            if (config.productionShortCode == "gold")
            {
                gold += perHour;
            }
            else if (config.productionShortCode == "gas")
            {
                gas += perHour;
            }
        }
        return (gold, gas);
    }
}
