/*
 * Checks the arithmetic of Resource and the way Configuration merges equipment. Resource treats
 * gas, gold and gems as currencies that are added and subtracted, while troop and spell amounts
 * are left alone, and merging follows the same split for training costs.
 */
using Orvalith.Data.Items;

namespace Orvalith.Data.Tests.Items;

public class ResourceAndConfigurationTests
{
    /// <summary>
    /// The amounts are 1 to 5 in constructor order, so the result shows which one was read. Codes
    /// are case-sensitive, and "spell" gives 0 although its amount is 5.
    /// </summary>
    [Theory]
    [InlineData("gas", 1)]
    [InlineData("gold", 2)]
    [InlineData("gem", 3)]
    [InlineData("troop", 4)]
    [InlineData("spell", 0)]
    [InlineData("Gold", 0)]
    [InlineData(null, 0)]
    public void getValue_names_four_amounts_and_nothing_else(string? code, int expected)
    {
        Assert.Equal(expected, new Resource(1, 2, 3, 4, 5).getValue(code));
    }

    [Fact]
    public void Addition_and_subtraction_move_only_the_currencies()
    {
        var r = new Resource(10, 20, 30, 4, 5);
        r.addition(new Resource(1, 2, 3, 100, 100));
        Assert.Equal("11 22 33 4 5", $"{r.gas} {r.gold} {r.gem} {r.troop} {r.spell}");
        // Subtraction has no floor: 33 - 40 leaves -7 gems. Callers that need a minimum of zero
        // must apply it themselves.
        r.subtraction(new Resource(11, 2, 40, 100, 100));
        Assert.Equal("0 20 -7 4 5", $"{r.gas} {r.gold} {r.gem} {r.troop} {r.spell}");
        r.addition(null);
        r.subtraction(null);
        Assert.Equal(20, r.gold);
    }

    /// <summary>
    /// One positive amount is enough, whatever the others are. The third row sums to -4 and still
    /// counts, so this is not a test of the total.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, false)]
    [InlineData(0, 0, 0, 0, 1, true)]
    [InlineData(-5, 0, 1, 0, 0, true)]
    [InlineData(-5, -1, 0, 0, 0, false)]
    public void hasValue_is_any_positive_amount(int gas, int gold, int gem, int troop, int spell, bool expected)
    {
        Assert.Equal(expected, new Resource(gas, gold, gem, troop, spell).hasValue());
    }

    [Fact]
    public void Merged_configuration_adds_equipment_to_a_deep_copy()
    {
        var baseConfig = new Configuration { trainingTime = 10, damagePerSecond = 5, healthPoints = 100, speed = 2, attackSpeed = 2 };
        baseConfig.trainingCost.gold = 50;
        baseConfig.trainingCost.troop = 1;
        var weapon = new Configuration { trainingTime = 1, damagePerSecond = 3, healthPoints = 0, speed = 9 };
        weapon.trainingCost.gold = 5;
        weapon.trainingCost.gem = 1;
        weapon.trainingCost.troop = 7;
        var armor = new Configuration { healthPoints = 40 };

        var merged = baseConfig.mergedConfig(weapon, armor);

        Assert.Equal(11, merged.trainingTime);
        Assert.Equal(8, merged.damagePerSecond);
        Assert.Equal(140, merged.healthPoints);
        // Speed stays at the base value although the weapon has 9, and the weapon's 7 troops are
        // not added to the cost either.
        Assert.Equal(2, merged.speed);
        Assert.Equal(55, merged.trainingCost.gold);
        Assert.Equal(1, merged.trainingCost.gem);
        Assert.Equal(1, merged.trainingCost.troop);
        // Damage points are computed from the merged values: 8 damage per second times an attack
        // speed of 2.
        Assert.Equal(16, merged.damagePoints);

        // Changing the merged cost must not reach the base, which would otherwise grow dearer with
        // each merge.
        merged.trainingCost.gold = 0;
        Assert.Equal(50, baseConfig.trainingCost.gold);
        Assert.Equal(10, baseConfig.mergedConfig(null, null).trainingTime);
    }
}
