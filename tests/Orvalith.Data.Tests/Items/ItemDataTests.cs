/*
 * Checks what an ItemData works out from its state, its times and its nested item: finish prices,
 * storage fill, equipment bonuses, level configurations and flags. Prices depend on the shared
 * clock, so the class joins the clock collection and the pricing tests open a ClockScope. The
 * equipment tests pair Hero, whose slots hold short codes only, with ArmyWithEquipment, which owns
 * the pieces that carry the numbers.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;

namespace Orvalith.Data.Tests.Items;

[Collection(ClockCollection.Name)]
public class ItemDataTests
{
    /// <summary>
    /// The prices fit straight lines through 60 s for 1 gem, 3600 s for 20, 86400 s for 260 and
    /// 604800 s for 1000, rounded to the nearest gem. For 1800 s that is 1 + 19 * 1740 / 3540 =
    /// 10.34, so 10. Fourteen days extends the last line to 1863. An overdue build, 900 s into 600,
    /// costs nothing.
    /// </summary>
    [Theory]
    [InlineData(ItemState.DEFAULT, 600, 0, 0)]
    [InlineData(ItemState.NONE, 600, 0, 0)]
    [InlineData(ItemState.BUILDING, 600, 600, 0)]
    [InlineData(ItemState.BUILDING, 600, 570, 1)]
    [InlineData(ItemState.BUILDING, 60, 0, 1)]
    [InlineData(ItemState.BUILDING, 3600, 0, 20)]
    [InlineData(ItemState.BUILDING, 86400, 0, 260)]
    [InlineData(ItemState.BUILDING, 7 * 86400, 0, 1000)]
    [InlineData(ItemState.BUILDING, 14 * 86400, 0, 1863)]
    [InlineData(ItemState.BUILDING, 600, 900, 0)]
    [InlineData(ItemState.UPGRADING, 1800, 0, 10)]
    public void Forced_finish_price_follows_the_remaining_time(string state, float total, double elapsed, int gems)
    {
        using var clock = new ClockScope();
        var data = new ItemData { state = state, buildStartTime = clock.DeviceNow - elapsed * 1000 };
        data.item.config.buildTime = total;
        // Both durations get the same total, so a row holds for whichever one its state selects.
        data.item.config.upgradeTime = total;

        var cost = data.forcedFinishCost();

        Assert.Equal(gems, cost.gem);
        Assert.Equal(0, cost.gold + cost.gas + cost.troop + cost.spell);
    }

    [Fact]
    public void A_troop_under_research_is_priced_from_its_research_start()
    {
        using var clock = new ClockScope();
        // The build start of 1 ms lies far in the past, so counting from it would leave nothing to
        // pay. Counting from the research start leaves 3600 - 3000 = 600 s, which gives 4 gems.
        var troop = new ItemData { state = ItemState.UPGRADING, buildStartTime = 1, upgradeStartTime = clock.DeviceNow - 3000 * 1000.0 };
        troop.item.type = "troop";
        troop.item.config.upgradeTime = 3600;
        Assert.Equal(4, troop.forcedFinishCost().gem);

        // With any type that is not researched, such as this one, the build start counts again and
        // the time is long over.
        troop.item.type = "item";
        Assert.Equal(0, troop.forcedFinishCost().gem);
    }

    /// <summary>
    /// A currency with zero capacity is left out even when an amount is present: in the second row
    /// 500 gas is ignored and 50 / 200 gold gives 0.25. With no capacity at all the result is 0
    /// rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 50, 100, 0.75f)]
    [InlineData(0, 200, 500, 50, 0.25f)]
    [InlineData(400, 0, 100, 0, 0.25f)]
    [InlineData(0, 0, 10, 10, 0f)]
    public void Fill_percentage_uses_the_currencies_the_storage_holds(int capGas, int capGold, int gas, int gold, float expected)
    {
        var storage = new ItemData { resource = new Resource(gas, gold, 0) };
        storage.item.config.capacity = new Resource(capGas, capGold, 0);
        Assert.Equal(expected, storage.fillPercentage(), 5);
    }

    private static TroopsData ArmyWithEquipment()
    {
        var army = new TroopsData();
        var sword = new ItemData { shortCode = "sword" };
        sword.item.shortCode = "sword";
        sword.item.config.damagePerSecond = 7;
        var plate = new ItemData { shortCode = "plate" };
        plate.item.shortCode = "plate";
        plate.item.config.healthPoints = 30;
        army.weapons.Add(sword);
        army.armors.Add(plate);
        return army;
    }

    private static ItemData Hero(string weapon, string armor)
    {
        var hero = new ItemData { shortCode = "hero" };
        hero.item.isCharacter = true;
        hero.item.config.damagePerSecond = 10;
        hero.item.config.healthPoints = 100;
        // Only the short code is set, so a bonus can come only from the army's matching weapon or
        // armor. An empty code or one the army does not own, such as "axe", adds nothing.
        hero.equipped.weapon.shortCode = weapon;
        hero.equipped.armor.shortCode = armor;
        return hero;
    }

    [Theory]
    [InlineData("sword", "plate", 17, 130)]
    [InlineData("", "plate", 10, 130)]
    [InlineData("sword", "", 17, 100)]
    [InlineData("axe", "", 10, 100)]
    public void Calculated_configuration_adds_the_equipment_that_is_fitted_and_owned(string weapon, string armor, float damage, float health)
    {
        var config = Hero(weapon, armor).getCalculatedConfig(ArmyWithEquipment());
        Assert.Equal(damage, config.damagePerSecond);
        Assert.Equal(health, config.healthPoints);
    }

    [Fact]
    public void Calculated_configuration_of_a_building_is_its_own_configuration()
    {
        var wall = Hero("sword", "plate");
        wall.item.isCharacter = false;
        Assert.Same(wall.item.config, wall.getCalculatedConfig(ArmyWithEquipment()));
    }

    [Fact]
    public void Next_and_maximum_level_configurations_come_from_the_catalogue_script()
    {
        var catalogue = new BaseItemsData();
        // The placeholders are filled in before the script runs: $ccLevel from the hero's degree
        // and $level from the level asked for. A negative $level stands for the maximum level,
        // which this script answers with 99.
        catalogue.items.Add(new Item { shortCode = "hero", luaConfig = "return { maxLevel = $ccLevel, damagePerSecond = $level < 0 and 99 or $level }" });
        var hero = Hero("sword", "");
        hero.level = 2;
        hero.degree = 5;

        var next = hero.getConfigNxLvl(catalogue, ArmyWithEquipment())!;
        var max = hero.getConfigMaxLvl(catalogue, ArmyWithEquipment())!;

        // Level 2 asks for level 3, and the sword adds 7, giving 10. The maximum is 99 + 7 = 106.
        Assert.Equal(10, next.damagePerSecond);
        Assert.Equal(5, next.maxLevel);
        Assert.Equal(106, max.damagePerSecond);
        Assert.Null(new ItemData { shortCode = "unknown" }.getConfigNxLvl(catalogue, null));
    }

    [Fact]
    public void Equipping_fills_a_missing_slot_with_the_short_code_only()
    {
        var troop = new ItemData { equipped = null! };
        // The slots are null here, so equipping has to create them first. The name stays empty
        // because only the short code is taken over.
        troop.equipWeapon(new Item { shortCode = "sword", name = "Sword" });
        troop.equipArmor(new Item { shortCode = "plate" });
        Assert.Equal("sword", troop.equipped.weapon.shortCode);
        Assert.Equal("", troop.equipped.weapon.name);
        Assert.Equal("plate", troop.equipped.armor.shortCode);
    }

    [Fact]
    public void Flags_follow_degree_category_and_type()
    {
        var medic = new ItemData { degree = 0 };
        medic.item.category = "medic";
        Assert.True(medic.isDisabled);
        Assert.True(medic.isHealer);
        Assert.False(medic.isAirStrike);
        medic.item.type = "spell";
        Assert.True(medic.isSpell);
    }
}
