/*
 * Checks the base rules: the starting base, building and upgrading, moving, collecting resources
 * and the debug commands. Each test takes rules and a new player from RulesFixture, calls the
 * rules with explicit times and reads both the returned changes and the player state they altered.
 * Much of that state is derived: capacities and the command center level follow from the
 * buildings, and Refresh brings them up to date, also finishing work whose time has run out. A
 * test that edits the base directly therefore calls Refresh before relying on them.
 */
using Orvalith.Data.Items;
using Orvalith.Server.Rules;
using static Orvalith.Server.Tests.Rules.RulesFixture;

namespace Orvalith.Server.Tests.Rules;

public sealed class BaseRulesTests
{
    /// <summary>
    /// Seconds after T0 as milliseconds, with fractions allowed: At(8.5) is T0 + 8500.
    /// </summary>
    private static double At(double seconds) => T0 + seconds * 1000;

    [Fact]
    public void New_player_gets_the_starting_base_with_capacities_from_its_buildings()
    {
        var s = NewPlayer(NewRules());

        // Compares the order of the items as well as their ids.
        Assert.Equal([CcId, HutId, MinerId, StorageId, CampId], s.Base.items.Select(d => d.instanceId));
        Assert.All(s.Base.items, d => Assert.Equal(T0, d.creationTime));
        // Command center 1000 + storage 2000 gold; the miner's own limit is not storage.
        Assert.Equal(3000, s.Profile.goldCapacity);
        Assert.Equal(1000, s.Profile.gasCapacity);
        Assert.Equal(10, s.Army.troopCapacity);
        Assert.Equal(1, s.Profile.ccLevel);
        // The 500 gold are shared by room, so both holders show a sixth full.
        Assert.Equal(167, Item(s, CcId).resource.gold);
        Assert.Equal(333, Item(s, StorageId).resource.gold);
    }

    [Fact]
    public void Build_takes_the_price_and_a_droid_and_finishes_only_when_its_time_is_over()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);

        var bought = rules.AddPlayerBaseItem(s, 20000, "goldMiner", 0, 0, At(0));

        Assert.Equal(100, bought.debit.gas);
        Assert.Equal(400, s.Profile.gas);
        Assert.Equal(ItemState.BUILDING, bought.itemData.state);
        Assert.Equal(At(0), bought.itemData.buildStartTime);
        Assert.Equal(10, bought.itemData.item.config.buildTime);
        // The new player has a single droid, so one running job leaves none free.
        Assert.Equal(0, BaseQueries.FreeDroids(s.Base));
        // At 7 s three of the ten seconds are left, more than the two allowed; the accepted report
        // at 8.5 s leaves 1.5.
        Assert.Equal(RuleCodes.NotFinished, Assert.Throws<RuleViolation>(() => rules.BuildDidFinish(s, 20000, 0, At(7))).Code);

        // Two seconds of clock difference are allowed.
        var done = rules.BuildDidFinish(s, 20000, 0, At(8.5));

        Assert.Equal(ItemState.DEFAULT, done.itemData.state);
        Assert.Equal(1, done.itemData.level);
        // With 0 as the third argument the work has to be over and no gems are taken; the upgrade
        // test passes 1 to finish early for gems.
        Assert.Equal(0, done.debit.gem);
        Assert.Equal(1, BaseQueries.FreeDroids(s.Base));
    }

    [Fact]
    public void Upgrade_finished_for_gems_is_priced_on_the_server_clock_and_grows_capacity()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        Item(s, CcId).level = 2;
        rules.Refresh(s, T0);
        // Read after Refresh, because the raised command center adds capacity of its own that must
        // not be counted as growth of the storage.
        var capacityBefore = s.Profile.goldCapacity;

        var started = rules.UpgradeItem(s, StorageId, At(0));
        Assert.Equal(200, started.debit.gold);
        Assert.Equal(ItemState.UPGRADING, Item(s, StorageId).state);

        // 3600 s of work, 600 s done: 3000 s left.
        var done = rules.BuildDidFinish(s, StorageId, 1, At(600));

        Assert.Equal(ItemData.GemsForSeconds(3000), done.debit.gem);
        // The player starts with 100 gems, and what is taken must match the reported price.
        Assert.Equal(100 - done.debit.gem, s.Profile.gem);
        Assert.Equal(2, done.itemData.level);
        Assert.Equal(4000, done.itemData.item.config.capacity.gold);
        // The answer reports the gain, 4000 - 2000, and not the new total.
        Assert.Equal(2000, done.capacity.gold);
        Assert.Equal(capacityBefore + 2000, s.Profile.goldCapacity);
    }

    [Fact]
    public void Command_center_upgrade_reports_the_new_level_with_the_player_level()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        rules.UpgradeItem(s, CcId, At(0));

        var done = rules.BuildDidFinish(s, CcId, 0, At(60));

        Assert.Equal(2, done.ccLevel);
        // Here level is the player's level, still 1, while the command center's new level goes in
        // ccLevel.
        Assert.Equal(1, done.level);
        Assert.Equal(2, s.Profile.ccLevel);
        Assert.Equal(1000, done.capacity.gold);
    }

    [Fact]
    public void Work_that_ran_out_while_the_game_was_closed_is_finished_when_the_base_is_loaded()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        rules.UpgradeItem(s, CcId, At(0));

        // The upgrade takes about a minute, as the test above finishes it at 60 s, so a refresh at
        // 50 s must leave it running.
        rules.Refresh(s, At(50));
        Assert.Equal((ItemState.UPGRADING, 1), (Item(s, CcId).state, Item(s, CcId).level));

        rules.Refresh(s, At(600));
        Assert.Equal((ItemState.DEFAULT, 2), (Item(s, CcId).state, Item(s, CcId).level));
        Assert.Equal(2, s.Profile.ccLevel);
        // Finishing through Refresh must also give the droid back, or the player could not build
        // again.
        Assert.Equal(1, BaseQueries.FreeDroids(s.Base));
    }

    [Fact]
    public void Free_command_center_for_a_base_without_one()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        s.Base.items.Clear();
        rules.Refresh(s, T0);
        // With no gold left, a command center that had a gold price could not be paid for.
        s.Profile.gold = 0;

        var placed = rules.AddPlayerBaseItem(s, 22222, "commandCenter", 20, 20, At(0));

        // It stands at once, without a building time, and already counts as level 1 in the answer.
        Assert.Equal(ItemState.DEFAULT, placed.itemData.state);
        Assert.False(placed.debit.hasValue());
        Assert.Equal(1, placed.ccLevel);
    }

    [Fact]
    public void Moving_keeps_the_item_off_others_but_may_overlap_its_own_cells()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);

        // A refused move would throw and fail the test, so the calls need no check of their own.
        rules.UpdateBaseItemPosition(s, MinerId, 11, 11);
        rules.UpdateBaseItemPosition(s, MinerId, 41, 41);

        Assert.Equal((41, 41), (Item(s, MinerId).posX, Item(s, MinerId).posZ));
    }

    [Fact]
    public void Collect_credits_what_was_made_up_to_the_room_and_keeps_the_rest_in_the_producer()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        // Leaves room for 100 gold in a capacity of 3000.
        s.Profile.gold = s.Profile.goldCapacity - 100;

        // One gold a second, 400 made; only 100 fit.
        var first = rules.CollectResources(s, "gold", At(400));

        Assert.Equal(100, first.credit.gold);
        Assert.Equal(s.Profile.goldCapacity, s.Profile.gold);
        // The storage is among the updated items because the gold it shows changes with the
        // player's total.
        Assert.Contains(first.itemsUpdated, d => d.instanceId == StorageId);

        s.Profile.gold = 0;
        // Same moment as the first collection, so nothing new was made: the 300 are what did not
        // fit, 400 - 100.
        var second = rules.CollectResources(s, "gold", At(400));
        Assert.Equal(300, second.credit.gold);

        // Once collected in full, production starts again from the collection.
        var third = rules.CollectResources(s, "gold", At(410));
        // Ten seconds after the full collection at 400 s give 10 gold; counting from the start
        // would give far more.
        Assert.Equal(10, third.credit.gold);
    }

    [Fact]
    public void Production_stops_at_the_producer_limit_and_pauses_while_it_is_upgraded()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        s.Profile.gold = 0;

        // An hour at one gold a second would make 3600, but the miner holds no more than 500.
        Assert.Equal(500, rules.CollectResources(s, "gold", At(3600)).credit.gold);

        rules.UpgradeItem(s, MinerId, At(3600));
        // The miner was emptied at the moment the upgrade began, so any gold here could come only
        // from the 20 s of upgrading.
        Assert.Equal(0, rules.CollectResources(s, "gold", At(3620)).credit.gold);
    }

    [Fact]
    public void Debug_refill_fills_to_capacity_and_reset_restores_the_start_keeping_the_name()
    {
        var rules = NewRules(debug: true);
        var s = NewPlayer(rules);
        s.Profile.displayName = "Ann";

        var refill = rules.RefillStorage(s);
        // The player holds 500 of 3000 gold, and the credit is the missing part.
        Assert.Equal(2500, refill.credit.gold);
        Assert.Equal(s.Profile.goldCapacity, s.Profile.gold);

        // Gives the reset something to remove; the check at the end looks for this wall by its id.
        rules.AddPlayerBaseItem(s, 20000, "wall", 0, 0, At(1));
        rules.ResetPlayer(s, At(2));

        Assert.Equal("Ann", s.Profile.displayName);
        // Back to the starting amount, so the refilled gold is gone as well.
        Assert.Equal(500, s.Profile.gold);
        Assert.DoesNotContain(s.Base.items, d => d.instanceId == 20000);
    }
}
