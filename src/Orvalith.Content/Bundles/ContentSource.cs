using System.Text.Json;
using Orvalith.Content.Art;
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
        };
    }

    /// <summary>
    /// Reads a content folder: catalogue/*.json items (with scripts/&lt;shortCode&gt;.lua), store.json categories
    /// and badges.json, through the data model's reader.
    /// </summary>
    public static ArtSource LoadContent(string contentDir)
    {
        string catDir = Path.Combine(contentDir, "catalogue");
        if (!Directory.Exists(catDir)) throw new DirectoryNotFoundException($"no catalogue folder in {contentDir}");
        var kinds = new List<ArtKind>();
        foreach (var file in Directory.GetFiles(catDir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            Item item;
            try { item = Orvalith.Data.Json.GameJson.Read<Item>(File.ReadAllText(file)); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"{file}: {e.Message}", e); }
            string script = Path.Combine(contentDir, "scripts", item.shortCode + ".lua");
            if (item.luaConfig.Length == 0 && File.Exists(script)) item.luaConfig = File.ReadAllText(script);
            kinds.Add(From(item));
        }
        var categories = new List<string>();
        string store = Path.Combine(contentDir, "store.json");
        if (File.Exists(store))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(store));
            if (doc.RootElement.TryGetProperty("storeItems", out var items))
                foreach (var c in items.EnumerateArray())
                    if (c.TryGetProperty("shortCode", out var sc) && sc.GetString() is { Length: > 0 } s) categories.Add(s);
        }
        var badges = new List<string>();
        string badgesFile = Path.Combine(contentDir, "badges.json");
        if (File.Exists(badgesFile))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(badgesFile));
            if (doc.RootElement.TryGetProperty("badges", out var list))
                foreach (var b in list.EnumerateArray())
                    if (b.TryGetProperty("shortCode", out var sc) && sc.GetString() is { Length: > 0 } s) badges.Add(s);
        }
        return new ArtSource(kinds, categories, badges, ArtSource.LeaguesOf(badges));
    }

    /// <summary>Finds the content folder: next to the binaries, or walking up from them or from the working folder.</summary>
    public static string? FindContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                string c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "catalogue"))) return c;
            }
        }
        return null;
    }
}
