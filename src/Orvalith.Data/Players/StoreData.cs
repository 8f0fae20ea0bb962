namespace Orvalith.Data.Players;

/// <summary>The store catalogue, by category.</summary>
public sealed class StoreData : Clonnable
{
    public List<StoreItem> storeItems = new();
}
