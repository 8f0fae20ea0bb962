using System.Text.Json.Serialization;

namespace Orvalith.Data.Items;

/// <summary>One requirement on the player's base before a kind can be bought or upgraded.</summary>
public sealed class PreReqItemData : Clonnable
{
    public string shortCode = "";
    /// <summary>Minimum level; 0 or less means none.</summary>
    public int level;
    /// <summary>Minimum number of placed items; 0 or less means none.</summary>
    public int count;

    /// <summary>The catalogue entry of <see cref="shortCode"/> in the current catalogue, or null.</summary>
    [JsonIgnore]
    public Item? item => BaseItemsData.Current?.getItem(shortCode, false);
}
