using Orvalith.Data.Items;

namespace Orvalith.Data.Players;

/// <summary>One store category; "currencyPack" holds the real-money packs.</summary>
public sealed class StoreItem : Clonnable
{
    public string shortCode = "";
    public string name = "";
    public List<Item> items = new();
}
