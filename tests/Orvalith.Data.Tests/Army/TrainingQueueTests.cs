/*
 * Checks the training queue of TroopsData: how units are batched, which batch trains, and where
 * finished units go. Units enter through addToTrainingQueue and leave through addToTrained, which
 * moves one to trainedTroops if its housing fits in troopCapacity and otherwise keeps it at the
 * front of the queue in state default. A larger capacity, sent through update, later lets such
 * waiting units out. Spells have their own methods, lists and totals with the same rules. The
 * tests compare the whole queue as text, so order, counts and states are checked together.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using static Orvalith.Data.Tests.Fixtures;

namespace Orvalith.Data.Tests.Army;

public class TrainingQueueTests
{
    /// <summary>The queue as "id:count:state" entries, front first.</summary>
    private static string Queue(List<ItemData> queue) => string.Join(" ", queue.Select(e => $"{e.instanceId}:{e.count}:{e.state}"));

    [Fact]
    public void Units_of_one_kind_queued_one_at_a_time_form_one_batch()
    {
        var army = new TroopsData();
        var soldier = Unit(1, housing: 2);
        army.addToTrainingQueue(soldier, 1);
        army.addToTrainingQueue(soldier, 1);
        army.addToTrainingQueue(soldier, 1);
        army.addToTrainingQueue(Unit(2), 4);
        // Only the last entry can take more units. With the other kind now behind the first batch,
        // this soldier opens a third batch and keeps its place in line.
        army.addToTrainingQueue(soldier, 1);

        Assert.Equal("1:3:training 2:4:trainingQueue 1:1:trainingQueue", Queue(army.trainingQueue));
        // Units without a stated housing take 1 space, so the total is 6 + 4 + 2 = 12.
        Assert.Equal(3 * 2 + 4 + 2, army.trainingHCount);
        Assert.NotSame(soldier, army.trainingQueue[0]);

        // A count below 1 is refused before anything changes, so the housing total stays at 12.
        Assert.Throws<ArgumentOutOfRangeException>(() => army.addToTrainingQueue(soldier, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => army.addSpellToTrainingQueue(soldier, -2));
        Assert.Equal(12, army.trainingHCount);
    }

    [Fact]
    public void A_kind_queued_behind_its_own_waiting_batch_starts_training_at_once()
    {
        var army = new TroopsData();
        var waiting = Unit(1);
        waiting.count = 2;
        // Put in directly in state default, this batch stands for finished units waiting for room.
        // New units of the same kind must not join it, or they would count as trained, and with no
        // other batch in training theirs starts at once.
        army.trainingQueue.Add(waiting);

        army.addToTrainingQueue(Unit(1), 3);

        Assert.Equal("1:2:default 1:3:training", Queue(army.trainingQueue));
    }

    [Fact]
    public void Queuing_resolves_the_fitted_equipment_to_the_owned_items()
    {
        var army = new TroopsData();
        var sword = Unit(50, "sword");
        sword.item.config.damagePerSecond = 9;
        army.weapons.Add(sword);
        var soldier = Unit(1);
        soldier.equipped.weapon.shortCode = "sword";

        army.addToTrainingQueue(soldier, 1);

        // The queued copy carries the owned sword with its damage of 9, found by short code. The
        // caller's soldier is left as it was.
        Assert.Equal(9, army.trainingQueue[0].equipped.weapon.config.damagePerSecond);
        Assert.Equal(0, soldier.equipped.weapon.config.damagePerSecond);
    }

    [Fact]
    public void With_the_camps_full_finished_units_wait_in_front_of_their_batch()
    {
        var army = new TroopsData { troopCapacity = 0 };
        var soldier = Unit(1);
        army.addToTrainingQueue(soldier, 3);
        army.addToTrainingQueue(Unit(2), 2);
        // Any start time other than 0 will do; it shows below that finishing a unit resets the
        // batch's clock for the next one.
        army.trainingQueue[0].buildStartTime = 123;

        army.addToTrained(soldier);
        Assert.Equal("1:1:default 1:2:training 2:2:trainingQueue", Queue(army.trainingQueue));
        Assert.Equal(0, army.trainingQueue[1].buildStartTime);

        // The second finished unit joins the waiting batch in front instead of opening another.
        army.addToTrained(soldier);
        Assert.Equal("1:2:default 1:1:training 2:2:trainingQueue", Queue(army.trainingQueue));

        // When the last soldier finishes, its batch disappears and the next one goes into
        // training. It must start from 0, whatever time was on it before.
        army.trainingQueue[2].buildStartTime = 55;
        army.addToTrained(soldier);
        Assert.Equal("1:3:default 2:2:training", Queue(army.trainingQueue));
        Assert.Equal(0, army.trainingQueue[1].buildStartTime);
        // Waiting units still take up training space: 3 soldiers and 2 others make 5, and none has
        // reached the camps.
        Assert.Equal(5, army.trainingHCount);
        Assert.Empty(army.trainedTroops);
    }

    [Fact]
    public void A_single_waiting_unit_of_a_new_kind_becomes_a_waiting_batch_and_the_next_starts()
    {
        var army = new TroopsData { troopCapacity = 0 };
        army.addToTrainingQueue(Unit(1), 1);
        army.addToTrainingQueue(Unit(2), 1);

        // With one unit in the batch there is nothing left to train, so the queue ends up with one
        // waiting entry and no empty batch beside it.
        army.addToTrained(Unit(1));

        Assert.Equal("1:1:default 2:1:training", Queue(army.trainingQueue));
    }

    [Fact]
    public void A_unit_that_fits_moves_to_the_camps_and_the_batch_trains_on()
    {
        var army = new TroopsData { troopCapacity = 10 };
        var soldier = Unit(1, housing: 2);
        army.addToTrainingQueue(soldier, 2);
        army.addToTrainingQueue(Unit(2), 1);

        army.addToTrained(soldier);
        Assert.Equal("1:1:training 2:1:trainingQueue", Queue(army.trainingQueue));
        army.addToTrained(soldier);
        Assert.Equal("2:1:training", Queue(army.trainingQueue));

        var trained = Assert.Single(army.trainedTroops);
        // Both soldiers share one entry in the camps, so its count is 2 and the housing 2 * 2 = 4.
        Assert.Equal((1, 2, ItemState.DEFAULT), (trained.instanceId, trained.count, trained.state));
        Assert.Equal(4, army.trainedHCount);
        Assert.Equal(1, army.trainingHCount);
    }

    [Fact]
    public void A_unit_that_fits_is_taken_from_its_own_batch_not_from_a_waiting_batch_in_front()
    {
        // After a reload the queue can start with waiting units while there is room again.
        var army = new TroopsData { troopCapacity = 10 };
        var waiting = Unit(2);
        waiting.count = 2;
        army.trainingQueue.Add(waiting);
        var soldier = Unit(1);
        army.addToTrainingQueue(soldier, 2);
        // The waiting batch was added to the list directly, which leaves the totals behind, so
        // they are rebuilt before the call under test.
        army.updateHousinCounts();

        army.addToTrained(soldier);

        Assert.Equal("2:2:default 1:1:training", Queue(army.trainingQueue));
        Assert.Equal("1:1", string.Join(" ", army.trainedTroops.Select(t => $"{t.instanceId}:{t.count}")));
    }

    [Fact]
    public void A_finished_unit_whose_batch_is_gone_changes_nothing()
    {
        var army = new TroopsData { troopCapacity = 10 };
        army.addToTrainingQueue(Unit(1), 2);
        // Comparing the written JSON covers the whole saved record, not just the queue.
        string before = Orvalith.Data.Json.GameJson.Write(army);

        army.addToTrained(Unit(9));

        Assert.Equal(before, Orvalith.Data.Json.GameJson.Write(army));
    }

    [Fact]
    public void A_capacity_increase_drains_waiting_units_while_they_fit()
    {
        var army = new TroopsData { troopCapacity = 10 };
        var small = Unit(1, housing: 1);
        small.count = 3;
        var big = Unit(2, housing: 5);
        big.count = 2;
        army.trainingQueue.AddRange([small, big]);
        // Two units of 3 fill 6 of the camps. The total is not set here, so update has to count it
        // itself before deciding what fits.
        army.trainedTroops.Add(Unit(3, housing: 3));
        army.trainedTroops[0].count = 2;

        army.update(new ResponseData { capacity = new Resource { troop = 3 } });

        // 13 space: 6 taken, 3 small units move (9), the first big one needs 5 but only 4 are free.
        Assert.Equal("2:2:default", Queue(army.trainingQueue));
        Assert.Equal(9, army.trainedHCount);
        Assert.Equal(10, army.trainingHCount);
        Assert.Equal(3, army.trainedTroops.Single(t => t.instanceId == 1).count);

        // The answer's capacity is added to the present one: 13 + 1 = 14. That is just enough for
        // 9 + 5, so a unit that fills the camps exactly still fits.
        army.update(new ResponseData { capacity = new Resource { troop = 1 } });
        Assert.Equal("2:1:default", Queue(army.trainingQueue));
        Assert.Equal(14, army.trainedHCount);
    }

    [Fact]
    public void Spells_follow_the_same_rules_on_their_own_lists()
    {
        var army = new TroopsData { spellCapacity = 2 };
        var spell = Unit(7, "heal", housing: 2, type: "spell");
        army.addSpellToTrainingQueue(spell, 2);
        // The first spell fills the capacity of 2. The second finds no room and stays in the spell
        // queue as a waiting batch of one, which leaves 2 in both housing totals.
        army.addSpellToTrained(spell);
        army.addSpellToTrained(spell);

        Assert.Equal("7:1:default", Queue(army.trainingSpellQueue));
        Assert.Equal(2, army.spellTrainedHCount);
        Assert.Equal(2, army.spellTrainingHCount);
        Assert.Empty(army.trainingQueue);
        Assert.Same(army.trainingSpellQueue[0], army.trainingSpellQueue.Find(e => e.state == ItemState.DEFAULT));
    }
}
