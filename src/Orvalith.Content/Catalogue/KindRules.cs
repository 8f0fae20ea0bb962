namespace Orvalith.Content.Catalogue;

/// <summary>The vocabulary a kind may use: its types, the categories of each type, and the targeting words.</summary>
internal static class KindRules
{
    /// <summary>Categories allowed for each type. A new type or category is added here on purpose, never by a typo.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> CategoriesByType = new Dictionary<string, string[]>
    {
        ["item"] = ["headquarters", "resource", "army", "defense", "wall", "builder"],
        ["troop"] = ["infantry", "mech", "vehicle", "medic", "drone", "aircraft"],
        ["hero"] = ["hero"],
        ["spell"] = ["active", "passive", "airStrike"],
        ["weapon"] = ["weapon"],
        ["armor"] = ["armor"],
        ["vGood"] = ["shield", "refill"],
        ["currency"] = ["gems"],
        // Summoned by another kind (the plane of an air strike): never bought, trained or placed by a player.
        ["effect"] = ["plane"],
    };

    public static readonly string[] UnitTypes = ["", "ground", "air"];

    /// <summary>Units hit a unit type; spells name the side they work for ("attack" or "defense").</summary>
    public static readonly string[] UnitTypeTargets = ["", "any", "ground", "air", "attack", "defense"];

    public static readonly string[] DamageTypes = ["single", "area"];

    /// <summary>
    /// Kinds the game refers to by short code (the free command center, the builders, the buildings that
    /// train, house and brew), with the display name the battle rules depend on where there is one.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string?> RequiredKinds = new Dictionary<string, string?>
    {
        ["commandCenter"] = null,
        ["droidHut"] = null,
        ["droid"] = null,
        ["goldMiner"] = null,
        ["gasRefinery"] = null,
        ["soldierBarracks"] = null,
        ["transportationHub"] = "ArmyCamp",
        ["techSkillsFactory"] = null,
        ["researchLab"] = null,
        ["shieldGenerator"] = null,
        ["wall"] = "Wall",
    };

    /// <summary>Store categories the interface opens directly.</summary>
    public static readonly string[] RequiredStoreCategories = ["resource", Data.Players.StoreData.CurrencyPackCategory];

    /// <summary>The grid is 44 by 44 cells.</summary>
    public const int GridSize = 44;

    /// <summary>Flying units move this far above the ground; every distance to a ground item is at least this.</summary>
    public const float FlightHeight = 15f;

    public static bool IsPlaceable(Data.Items.Item item) => item.type == "item" && !item.isCharacter;

    public static bool IsArmyKind(string type) => type is "troop" or "hero" or "spell" or "weapon" or "armor";
}
