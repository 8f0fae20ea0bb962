namespace Orvalith.Data.Items;

/// <summary>One base: every placed item.</summary>
public sealed class SceneData : Clonnable
{
    public List<ItemData> items = new();

    public void addItemXXX(ItemData item) => items.Add(item);

    /// <summary>Replaces the last entry with the same id (searching from the end) and appends the new one.</summary>
    public void addOrUpdateItem(ItemData item)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].instanceId == item.instanceId)
            {
                items.RemoveAt(i);
                break;
            }
        }
        items.Add(item);
    }

    public void removeItem(int instanceId)
    {
        int index = items.FindIndex(i => i.instanceId == instanceId);
        if (index >= 0)
        {
            items.RemoveAt(index);
        }
    }

    public ItemData? getItem(int instanceId) => items.Find(i => i.instanceId == instanceId);
}
