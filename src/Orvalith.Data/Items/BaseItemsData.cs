using System.Text.Json.Serialization;
using Orvalith.Data.Scripting;

namespace Orvalith.Data.Items;

/// <summary>The item catalogue: every kind.</summary>
public sealed class BaseItemsData : Clonnable
{
    public List<Item> items = new();

    /// <summary>
    /// Where records that need the catalogue (requirements, maximum-level configurations) find it. The client
    /// points this at the catalogue it loaded; the server passes catalogues explicitly instead.
    /// </summary>
    [JsonIgnore]
    public static Func<BaseItemsData?>? CurrentProvider { get; set; }

    [JsonIgnore]
    public static BaseItemsData? Current => CurrentProvider?.Invoke();

    /// <summary>
    /// The first entry with the short code, or null. With <paramref name="decodeConfig"/> the entry's
    /// configuration is first replaced by its level script's result at level 1.
    /// </summary>
    public Item? getItem(string? shortCode, bool decodeConfig = false)
    {
        var item = items.Find(i => i.shortCode == shortCode);
        if (item != null && decodeConfig)
        {
            item.config = LevelScript.decodeConfig(item.luaConfig, 1, 1, 1, 0, item.shortCode);
        }
        return item;
    }
}
