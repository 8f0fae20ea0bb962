using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

/// <summary>
/// The authoritative rules of the game over one player's records. Every operation checks everything
/// first and throws <see cref="RuleViolation"/> before touching the records, so a refused request leaves
/// them exactly as they were; an accepted one changes them and returns what the client must apply.
/// Times are milliseconds on the server's clock, passed in by the caller.
/// </summary>
public sealed partial class GameRules(RulesCatalogue catalogue)
{
    public RulesCatalogue Catalogue { get; } = catalogue;

    /// <summary>
    /// A placed item's configuration at its level. How many of the kind stand only prices the next
    /// purchase, so it is left at 0 here, which keeps one shared configuration per kind, level and
    /// command center level.
    /// </summary>
    private Configuration ConfigOf(SceneData b, ItemData d, Item kind) =>
        Catalogue.Config(kind, d.level, BaseQueries.CommandCenterLevel(b));

    /// <summary>
    /// Brings the derived values in line after a change: capacities (the answer carries their growth),
    /// the command center level, kinds of the army unlocked by the base, and the storages' shares.
    /// </summary>
    private void Settle(PlayerState s, ResponseData answer)
    {
        var p = s.Profile;
        var army = s.Army;
        var cap = Economy.Capacities(Catalogue, s.Base);
        answer.capacity = new Resource
        {
            gold = cap.gold - p.goldCapacity,
            gas = cap.gas - p.gasCapacity,
            troop = cap.troop - army.troopCapacity,
            spell = cap.spell - army.spellCapacity,
        };
        var roomGrew = cap.troop > army.troopCapacity || cap.spell > army.spellCapacity;
        p.goldCapacity = cap.gold;
        p.gasCapacity = cap.gas;
        army.troopCapacity = cap.troop;
        army.spellCapacity = cap.spell;
        if (roomGrew)
        {
            // Waiting units move into the new room exactly as the client moves them on this answer.
            using var records = ArmyRecords.Hydrate(Catalogue, army, BaseQueries.CommandCenterLevel(s.Base));
            army.updateHousinCounts();
            army.updateTrainedQueue();
        }

        var cc = BaseQueries.CommandCenterLevel(s.Base);
        if (p.level < 1) p.level = 1;
        if (cc != p.ccLevel)
        {
            p.ccLevel = cc;
            answer.level = p.level;
            answer.ccLevel = cc;
            answer.xp = p.xp;
            answer.xpToNextLevel = p.xpToNextLevel;
        }

        Unlock(s, army.troops, answer.troops, cc);
        Unlock(s, army.spells, answer.spells, cc);
        Unlock(s, army.weapons, answer.weapons, cc);
        Unlock(s, army.armors, answer.armors, cc);

        foreach (var d in Economy.ShareOut(Catalogue, s.Base, p)) answer.itemsUpdated.Add(Show(s, d));
    }

    /// <summary>A locked kind of the army opens once the base meets its prerequisites; it never locks again.</summary>
    private void Unlock(PlayerState s, List<ItemData> records, List<ItemData> changed, int cc)
    {
        foreach (var rec in records)
        {
            if (rec.degree > 0) continue;
            var kind = Catalogue.Find(rec.shortCode);
            if (kind is null) continue;
            var c = Catalogue.Config(kind, Math.Max(1, rec.level), cc);
            if (BaseQueries.Unmet(s.Base, c.prerequisites).Count > 0) continue;
            rec.degree = 1;
            changed.Add(ShowArmy(rec, cc));
        }
    }

    /// <summary>A placed item as the client wants it: with its kind and the configuration of its level.</summary>
    internal ItemData Show(PlayerState s, ItemData d)
    {
        var kind = Catalogue.Find(d.shortCode);
        return RecordCopy.ForAnswer(d, kind is null ? null : RecordCopy.WithConfig(kind, ConfigOf(s.Base, d, kind), withScript: false));
    }

    /// <summary>An army record with its kind and the configuration of its level.</summary>
    internal ItemData ShowArmy(ItemData rec, int cc)
    {
        var kind = Catalogue.Find(rec.shortCode);
        return RecordCopy.ForAnswer(rec,
            kind is null ? null : RecordCopy.WithConfig(kind, Catalogue.Config(kind, Math.Max(1, rec.level), cc), withScript: false));
    }

    private static RuleViolation Bad(string message) => new(RuleCodes.BadAttribute, message);
}
