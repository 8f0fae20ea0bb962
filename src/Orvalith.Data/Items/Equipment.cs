namespace Orvalith.Data.Items;

/// <summary>The weapon and armour fitted to a troop or hero; an empty short code means the slot is free.</summary>
public sealed class Equipment : Clonnable
{
    public Item weapon = new();
    public Item armor = new();
}
