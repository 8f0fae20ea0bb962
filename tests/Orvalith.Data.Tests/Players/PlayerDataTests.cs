/*
 * Checks how a PlayerData takes in server answers and how a BattleData derives its result. An
 * answer grows capacity, then credits, then debits, with each stage clamping the amounts, so the
 * order decides the outcome. Most tests start from the balance built by Player, which has room for
 * 500 more gas and 100 more gold.
 */
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Data.Tests.Players;

public class PlayerDataTests
{
    private static PlayerData Player() => new()
    {
        level = 3, xp = 10, xpToNextLevel = 100, ccLevel = 2, gas = 500, gasCapacity = 1000, gold = 900, goldCapacity = 1000, gem = 5,
    };

    [Fact]
    public void An_answer_without_a_new_level_leaves_level_and_xp()
    {
        var player = Player();
        // Level 0 marks an answer without a level change, so its xp, xpToNextLevel and ccLevel are
        // ignored although they are set. With level 4 the four are replaced together.
        player.update(new ResponseData { level = 0, xp = 99, xpToNextLevel = 500, ccLevel = 7 });
        Assert.Equal((3, 10, 100, 2), (player.level, player.xp, player.xpToNextLevel, player.ccLevel));

        player.update(new ResponseData { level = 4, xp = 0, xpToNextLevel = 200, ccLevel = 3, shieldTime = 5000 });
        Assert.Equal((4, 0, 200, 3, 5000d), (player.level, player.xp, player.xpToNextLevel, player.ccLevel, player.shieldTime));
        // A negative shield time leaves the stored one as it was.
        player.update(new ResponseData { shieldTime = -1 });
        Assert.Equal(5000, player.shieldTime);
    }

    [Fact]
    public void An_answer_grows_capacity_before_crediting_and_then_debits()
    {
        var player = Player();
        // Gold capacity becomes 1500, so 900 + 800 is cut to 1500 and the debit leaves 1400.
        // Crediting first would stop at 1000 and end at 900. Gems reach 1005 and the debit of 2000
        // stops at 0.
        player.update(new ResponseData
        {
            capacity = new Resource(0, 500, 0),
            credit = new Resource(800, 800, 1000),
            debit = new Resource(0, 100, 2000),
        });
        Assert.Equal((1000, 1400, 0), (player.gas, player.gold, player.gem));
        Assert.Equal(1500, player.goldCapacity);
    }

    /// <summary>
    /// Gems have no capacity, but adding int.MaxValue to 5 must stop at int.MaxValue and not wrap
    /// to a negative number.
    /// </summary>
    [Theory]
    [InlineData(600, 50, 0, 1000, 950, 5)]
    [InlineData(0, 0, 10, 500, 900, 15)]
    [InlineData(0, 0, int.MaxValue, 500, 900, int.MaxValue)]
    public void Credit_stops_at_capacity_for_gold_and_gas_but_not_for_gems(int gas, int gold, int gem, int expectGas, int expectGold, int expectGem)
    {
        var player = Player();
        player.updateCredit(new Resource(gas, gold, gem));
        Assert.Equal((expectGas, expectGold, expectGem), (player.gas, player.gold, player.gem));
    }

    [Fact]
    public void Debit_never_leaves_a_negative_amount()
    {
        var player = Player();
        player.updateDebit(new Resource(501, 1, 6));
        Assert.Equal((0, 899, 0), (player.gas, player.gold, player.gem));
        // A troop amount is no currency, so this debit changes nothing.
        player.updateDebit(new Resource(0, 0, 0, troop: 5));
        Assert.Equal(899, player.gold);
    }

    /// <summary>
    /// Having exactly the price is enough. The 999 troops and spells are not checked, or the first
    /// row would fail.
    /// </summary>
    [Theory]
    [InlineData(500, 900, 5, true)]
    [InlineData(501, 0, 0, false)]
    [InlineData(0, 0, 6, false)]
    public void validateResource_checks_each_currency(int gas, int gold, int gem, bool expected)
    {
        Assert.Equal(expected, Player().validateResource(new Resource(gas, gold, gem, troop: 999, spell: 999)));
    }

    /// <summary>
    /// Gems have no storage limit, and the answer for them is 0, which here does not mean full.
    /// </summary>
    [Theory]
    [InlineData("gold", 100)]
    [InlineData("gas", 500)]
    [InlineData("gem", 0)]
    public void Remaining_storage_is_capacity_less_amount(string code, int expected)
    {
        Assert.Equal(expected, Player().getRemainingStorage(code));
    }

    [Fact]
    public void A_profile_answer_only_renames()
    {
        var player = Player();
        player.update(new PlayerData { displayName = "Nova", level = 99, gold = 1 });
        Assert.Equal(("Nova", 3, 900), (player.displayName, player.level, player.gold));
    }

    /// <summary>
    /// The percentage is cut, not rounded: 2 of 3 gives 66. One star starts at 25 percent and 75
    /// already earns three. A battle without units gives 0 and does not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(100, 24, 24, 0)]
    [InlineData(100, 25, 25, 1)]
    [InlineData(3, 2, 66, 2)]
    [InlineData(4, 3, 75, 3)]
    [InlineData(10, 10, 100, 3)]
    public void Damage_percent_and_stars(int units, int destroyed, int percent, int stars)
    {
        var battle = new BattleData { noOfUnits = units, noOfDestroyedUnits = destroyed };
        Assert.Equal((percent, stars), (battle.damagePercent, battle.stars));
    }

    [Fact]
    public void Battle_troops_are_found_by_instance_id()
    {
        var battle = new BattleData();
        battle.troops.Add(new ItemData { instanceId = 3, shortCode = "a" });
        battle.troops.Add(new ItemData { instanceId = 3, shortCode = "b" });
        // With a repeated id the first troop wins, and an unknown id gives null.
        Assert.Equal("a", battle.getTroopInstance(3)!.shortCode);
        Assert.Null(battle.getTroopInstance(4));
    }
}
