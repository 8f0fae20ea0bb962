using Orvalith.Data.Scripting;

namespace Orvalith.Data.Players;

/// <summary>The store catalogue, by category.</summary>
public sealed class StoreData : Clonnable
{
    /// <summary>The category of real-money currency packs; their entries carry no level script.</summary>
    public const string CurrencyPackCategory = "currencyPack";

    public List<StoreItem> storeItems = new();

    /// <summary>The category of currency packs the store sells: the last one when several carry the code, else null.</summary>
    public StoreItem? CurrencyPacks() => storeItems.LastOrDefault(c => c.shortCode == CurrencyPackCategory);

    /// <summary>
    /// Recomputes the configuration of every store entry (or only those of <paramref name="onlyShortCode"/>)
    /// at level 1 with the command center's level, degree 1 and the number of items of the kind the player
    /// already has. An entry whose script fails keeps its configuration; the failures are returned so the
    /// caller can report them, and the other entries are still refreshed.
    /// </summary>
    public List<LevelScriptException> updateConfigs(int ccLevel, Func<string, int> countOf, string? onlyShortCode = null)
    {
        var failures = new List<LevelScriptException>();
        foreach (var category in storeItems)
        {
            if (category.shortCode == CurrencyPackCategory)
            {
                continue;
            }
            foreach (var item in category.items)
            {
                if (onlyShortCode != null && item.shortCode != onlyShortCode)
                {
                    continue;
                }
                try
                {
                    item.config = LevelScript.decodeConfig(item.luaConfig, 1, ccLevel, 1, countOf(item.shortCode), item.shortCode);
                }
                catch (LevelScriptException e)
                {
                    failures.Add(e);
                }
            }
        }
        return failures;
    }
}
