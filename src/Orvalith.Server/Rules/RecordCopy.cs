using Orvalith.Data.Army;
using Orvalith.Data.Items;

namespace Orvalith.Server.Rules;

/// <summary>
/// Copies and compaction of records on the hot path. A JSON round trip per record is what copies cost
/// most in an event, so answers are built from field copies that share read-only parts (a kind's lists,
/// a configuration from the catalogue) and are written out at once.
/// </summary>
internal static class RecordCopy
{
    /// <summary>A copy of an instance record for an answer, showing the given kind.</summary>
    public static ItemData ForAnswer(ItemData d, Item? kind)
    {
        return new ItemData
        {
            instanceId = d.instanceId,
            orignalInstanceId = d.orignalInstanceId,
            shortCode = d.shortCode,
            posX = d.posX,
            posZ = d.posZ,
            level = d.level,
            count = d.count,
            degree = d.degree,
            creationTime = d.creationTime,
            buildStartTime = d.buildStartTime,
            upgradeStartTime = d.upgradeStartTime,
            collectionTime = d.collectionTime,
            curHealthPoints = d.curHealthPoints,
            targetedInstanceId = d.targetedInstanceId,
            resource = d.resource is { } r ? new Resource(r.gas, r.gold, r.gem, r.troop, r.spell) : new Resource(),
            item = kind ?? new Item { shortCode = d.shortCode },
            equipped = new Equipment
            {
                weapon = new Item { shortCode = d.equipped?.weapon?.shortCode ?? "" },
                armor = new Item { shortCode = d.equipped?.armor?.shortCode ?? "" },
            },
            state = d.state,
        };
    }

    /// <summary>
    /// A kind with another configuration; lists and texts are shared with the catalogue's entry. The
    /// level script is left out where the kind only describes an owned record: the client runs the
    /// scripts of its catalogue, and the script is most of a kind's size.
    /// </summary>
    public static Item WithConfig(Item kind, Configuration config, bool withScript = true) => new()
    {
        shortCode = kind.shortCode,
        gridSizeX = kind.gridSizeX,
        gridSizeZ = kind.gridSizeZ,
        name = kind.name,
        type = kind.type,
        category = kind.category,
        description = kind.description,
        unitType = kind.unitType,
        favoriteTarget = kind.favoriteTarget,
        damageType = kind.damageType,
        unitTypeTarget = kind.unitTypeTarget,
        isCharacter = kind.isCharacter,
        isWeapon = kind.isWeapon,
        isArmor = kind.isArmor,
        isTrap = kind.isTrap,
        isShield = kind.isShield,
        isUntargetable = kind.isUntargetable,
        belongsTo = kind.belongsTo,
        luaConfig = withScript ? kind.luaConfig : "",
        config = config,
        iosAppStoreProductId = kind.iosAppStoreProductId,
        googlePlayProductId = kind.googlePlayProductId,
        currencyCosts = kind.currencyCosts,
        price = kind.price,
    };

    /// <summary>
    /// Drops from kept records what is only ever filled in for answers: the kind (the catalogue has it)
    /// and empty equipment. Both are left null, which the reader turns back into fresh records; a null
    /// is also what the store writes fastest (a fresh nested record has to be compared field by field).
    /// Code that reads a kept record's kind must look it up in the catalogue instead.
    /// </summary>
    public static void Compact(PlayerState s)
    {
        foreach (var d in s.Base.items) CompactRecord(d);
        foreach (var list in ArmyRecords.Lists(s.Army))
        {
            foreach (var d in list) CompactRecord(d);
        }
    }

    private static void CompactRecord(ItemData d)
    {
        d.item = null!;
        var weapon = d.equipped?.weapon?.shortCode ?? "";
        var armor = d.equipped?.armor?.shortCode ?? "";
        d.equipped = weapon.Length == 0 && armor.Length == 0
            ? null!
            : new Equipment { weapon = new Item { shortCode = weapon }, armor = new Item { shortCode = armor } };
    }
}
