using Orvalith.Content.Art;
using Orvalith.Content.Catalogue;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Scripting;

namespace Orvalith.Content.Bundles;

/// <summary>What the bundle build paints from: every kind, the shop categories, the badges and the leagues.</summary>
public sealed record ArtSource(IReadOnlyList<ArtKind> Kinds, IReadOnlyList<string> Categories,
    IReadOnlyList<string> Badges, IReadOnlyList<string> Leagues)
{
    /// <summary>Leagues are the badge families: "ranger1" … "ranger3" belong to the league "ranger".</summary>
    public static IReadOnlyList<string> LeaguesOf(IEnumerable<string> badges) =>
        badges.Select(b => b.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9')).Where(l => l.Length > 0).Distinct().ToList();
}

/// <summary>Turns catalogue items into what the painters need, running each level script once for its numbers.</summary>
public static class ArtKinds
{
    public static ArtKind From(Item item)
    {
        Configuration cfg;
        try { cfg = string.IsNullOrWhiteSpace(item.luaConfig) ? item.config : LevelScript.decodeConfig(item.luaConfig, 1, 10, 1, 0, item.shortCode); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{item.shortCode}: its level script failed while sizing its picture: {e.Message}", e);
        }
        bool producer = cfg.productionRate > 0;
        string resource = cfg.productionShortCode;
        bool storage = !producer && (cfg.capacity.gold > 0 || cfg.capacity.gas > 0) && item.type == "item" && !item.isCharacter
            && item.shortCode != "commandCenter";
        if (storage) resource = cfg.capacity.gas > cfg.capacity.gold ? "gas" : "gold";
        return new ArtKind
        {
            shortCode = item.shortCode, name = item.name, type = item.type, category = item.category,
            gridSizeX = Math.Clamp(item.gridSizeX, 1, 8), gridSizeZ = Math.Clamp(item.gridSizeZ, 1, 8),
            unitType = item.unitType, damageType = item.damageType, unitTypeTarget = item.unitTypeTarget,
            isCharacter = item.isCharacter, isTrap = item.isTrap, isShield = item.isShield, isWeapon = item.isWeapon, isArmor = item.isArmor,
            maxLevel = Math.Clamp(cfg.maxLevel, 1, 30), range = cfg.range, resource = resource, producer = producer, storage = storage,
            belongsTo = item.belongsTo.ToList(),
        };
    }

    /// <summary>The painters' view of a loaded catalogue: kinds, shop categories, badges and leagues.</summary>
    public static ArtSource FromCatalogue(ContentCatalogue catalogue)
    {
        var badges = catalogue.BadgesData.badges.Select(b => b.shortCode).Where(s => s.Length > 0).ToList();
        return new ArtSource(
            catalogue.BaseItemsData.items.Select(From).ToList(),
            catalogue.StoreData.storeItems.Select(c => c.shortCode).Where(s => s.Length > 0).ToList(),
            badges, ArtSource.LeaguesOf(badges));
    }

    /// <summary>Loads and checks a content folder through the catalogue loader.</summary>
    public static ArtSource LoadContent(string contentDir) => FromCatalogue(ContentCatalogue.Load(contentDir));

    /// <summary>The content folder the catalogue loader would use, or null when there is none.</summary>
    public static string? FindContent()
    {
        try { return ContentPaths.Find(); }
        catch (DirectoryNotFoundException) { return null; }
    }
}
