/*
 * Binds the shared card to armour: a tap equips through equipArmor, and the troop's equipped
 * armour code, null when it wears none, decides which card turns green.
 */
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Army;

public sealed class CustomizeArmors : CustomizeCard
{
    public ItemData? armor => equipment;

    public static CustomizeArmors Create(SceneObject parent, int index) => Create<CustomizeArmors>("Armor" + index, parent, index);

    public void DeactivatedArmors() => Deactivated();

    protected override string? EquippedCode(ItemData troop) => troop.equipped?.armor?.shortCode;

    protected override void Equip(ItemData troop, Item item) => troop.equipArmor(item);
}
