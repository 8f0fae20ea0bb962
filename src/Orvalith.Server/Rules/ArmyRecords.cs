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
    private readonly TroopsData _army;

    private ArmyRecords(TroopsData army) => _army = army;

    public static IEnumerable<List<ItemData>> Lists(TroopsData a) =>
    [
        a.heros, a.troops, a.spells, a.weapons, a.armors, a.trainingQueue, a.trainedTroops, a.trainingSpellQueue, a.trainedSpells,
    ];

    /// <summary>Gives every record its kind for the duration of the returned scope.</summary>
    public static ArmyRecords Hydrate(RulesCatalogue catalogue, TroopsData army, int ccLevel)
    {
        foreach (var list in Lists(army))
        {
            foreach (var rec in list)
            {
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
        return new ArmyRecords(army);
    }

    /// <summary>Drops the kinds again; fitted equipment is kept by its short code only.</summary>
    public static void Strip(TroopsData army)
    {
        foreach (var list in Lists(army))
        {
            foreach (var rec in list)
            {
                rec.item = new Item();
                var weapon = rec.equipped?.weapon?.shortCode ?? "";
                var armor = rec.equipped?.armor?.shortCode ?? "";
                rec.equipped = new Equipment { weapon = new Item { shortCode = weapon }, armor = new Item { shortCode = armor } };
            }
        }
    }

    public void Dispose()
    {
        if (_army is not null) Strip(_army);
    }
}
