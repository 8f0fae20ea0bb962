/*
 * Binds the shared card to weapons: a tap equips through equipWeapon, and the troop's equipped
 * weapon code, null when it holds none, decides which card turns green.
 */
using Orvalith.Data.Items;
using Orvalith.Engine;

namespace Orvalith.Game.Army;

public sealed class CustomizeWeapon : CustomizeCard
{
    public ItemData? weapon => equipment;

    public static CustomizeWeapon Create(SceneObject parent, int index) => Create<CustomizeWeapon>("Weapon" + index, parent, index);

    public void DeactivatedWeapon() => Deactivated();

    protected override string? EquippedCode(ItemData troop) => troop.equipped?.weapon?.shortCode;

    protected override void Equip(ItemData troop, Item item) => troop.equipWeapon(item);
}
