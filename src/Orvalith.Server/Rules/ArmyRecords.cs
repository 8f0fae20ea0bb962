using Orvalith.Data.Army;
using Orvalith.Data.Items;

namespace Orvalith.Server.Rules;

/// <summary>
/// Army records are stored without their kinds; the shared queue operations read each record's
/// configuration (housing space, fitted equipment), so while a rule runs the records carry a lean copy
/// of their kind configured at their level, which is dropped again before the records are kept.
/// </summary>
internal readonly struct ArmyRecords : IDisposable
{
    private readonly TroopsData? _army;
    private readonly List<(ItemData Record, Item Kind)>? _kept;

    private ArmyRecords(TroopsData army, List<(ItemData, Item)> kept)
    {
        _army = army;
        _kept = kept;
    }

    public static IEnumerable<List<ItemData>> Lists(TroopsData a) =>
    [
        a.heros, a.troops, a.spells, a.weapons, a.armors, a.trainingQueue, a.trainedTroops, a.trainingSpellQueue, a.trainedSpells,
    ];

    /// <summary>Gives every record its kind for the duration of the returned scope.</summary>
    public static ArmyRecords Hydrate(RulesCatalogue catalogue, TroopsData army, int ccLevel)
    {
        var kept = new List<(ItemData, Item)>();
        foreach (var list in Lists(army))
        {
            foreach (var rec in list)
            {
                kept.Add((rec, rec.item));
                var kind = catalogue.Find(rec.shortCode);
                rec.item = kind is null
                    ? new Item { shortCode = rec.shortCode }
                    : new Item
                    {
                        shortCode = kind.shortCode,
                        type = kind.type,
                        category = kind.category,
                        isCharacter = kind.isCharacter,
                        isWeapon = kind.isWeapon,
                        isArmor = kind.isArmor,
                        belongsTo = kind.belongsTo,
                        config = catalogue.Config(kind, Math.Max(1, rec.level), ccLevel),
                    };
            }
        }
        return new ArmyRecords(army, kept);
    }

    /// <summary>
    /// Drops the kinds again. Records the shared operations made meanwhile (queue copies) lose theirs
    /// too, and fitted equipment is kept by its short code only.
    /// </summary>
    public void Dispose()
    {
        if (_army is null || _kept is null) return;
        var before = new Dictionary<ItemData, Item>(ReferenceEqualityComparer.Instance);
        foreach (var (rec, kind) in _kept) before[rec] = kind;
        foreach (var list in Lists(_army))
        {
            foreach (var rec in list)
            {
                rec.item = before.TryGetValue(rec, out var kind) ? kind : new Item();
                if (rec.equipped is { } e)
                {
                    rec.equipped = new Equipment
                    {
                        weapon = new Item { shortCode = e.weapon?.shortCode ?? "" },
                        armor = new Item { shortCode = e.armor?.shortCode ?? "" },
                    };
                }
            }
        }
    }
}
