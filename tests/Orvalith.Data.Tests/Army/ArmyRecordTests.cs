/*
 * Checks how TroopsData, the army record, works out remaining training time and housing, finds
 * equipment and free hero ids, and takes in server answers. Most tests fill its public lists
 * directly, call one method and compare the fields it leaves. The timing tests first open a
 * ClockScope and move time with Advance, so elapsed time is exact. Server answers arrive as a
 * ResponseData or a single ItemData, and what is stored from them must be a copy where the test
 * compares references.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using static Orvalith.Data.Tests.Fixtures;

namespace Orvalith.Data.Tests.Army;

/// <summary>
/// xUnit does not run test classes of one collection in parallel. That matters because the record
/// is never handed a clock: it reads a shared one, which ClockScope changes.
/// </summary>
[Collection(ClockCollection.Name)]
public class ArmyRecordTests
{
    [Fact]
    public void Time_left_counts_the_training_batch_and_those_queued_behind_it()
    {
        using var clock = new ClockScope();
        var army = new TroopsData { troopCapacity = 50 };
        army.addToTrainingQueue(Unit(1, trainingTime: 10), 3);
        army.addToTrainingQueue(Unit(2, trainingTime: 4), 5);
        // The start time is set by hand, since time left counts from the front batch's
        // buildStartTime.
        army.trainingQueue[0].buildStartTime = clock.DeviceNow;
        clock.Advance(7);

        // Three units of 10 s and five of 4 s make 50 s, less the 7 s already passed: 43.
        Assert.Equal(30 + 20 - 7, army.trainingTimeLeft(), 6);

        // A start time of 0 means that training has not begun, so nothing is taken off even though
        // the clock has moved on.
        army.trainingQueue[0].buildStartTime = 0;
        Assert.Equal(50, army.trainingTimeLeft(), 6);
    }

    [Fact]
    public void Time_left_with_nothing_in_training_is_negative()
    {
        using var clock = new ClockScope();
        // An empty queue gives a value below zero, which sets it apart from a batch with no time
        // left.
        Assert.True(new TroopsData().trainingTimeLeft() < 0);
        Assert.True(new TroopsData().spellTrainingTimeLeft() < 0);
    }

    [Fact]
    public void Troop_time_left_includes_the_fitted_weapon()
    {
        using var clock = new ClockScope();
        var army = new TroopsData();
        var sword = Unit(50, "sword", trainingTime: 5);
        army.weapons.Add(sword);
        var soldier = Unit(1, trainingTime: 10);
        soldier.item.isCharacter = true;
        // Only the short code is fitted; the weapon's 5 s come from the entry in army.weapons.
        // Each soldier then takes 10 + 5, and two take 30.
        soldier.equipped.weapon.shortCode = "sword";
        army.addToTrainingQueue(soldier, 2);
        army.trainingQueue[0].buildStartTime = clock.DeviceNow;

        Assert.Equal(30, army.trainingTimeLeft(), 6);
    }

    [Fact]
    public void A_hero_update_leaves_exactly_the_new_hero_selected()
    {
        var army = new TroopsData();
        army.heros.Add(new ItemData { shortCode = "heroA", degree = 1, instanceId = 11 });
        army.heros.Add(new ItemData { shortCode = "heroB", degree = 0, instanceId = -1 });

        army.updateHero(new ItemData { shortCode = "heroB", degree = 2, instanceId = 42 });

        Assert.Equal("heroB", army.selectedHero!.shortCode);
        Assert.Single(army.heros, h => h.degree > 0);
        // The hero selected before goes back to instance id -1 and degree 0, so a degree above 0
        // marks one hero alone.
        Assert.Equal((-1, 0), (army.heros[0].instanceId, army.heros[0].degree));
        Assert.Equal(42, army.heros[1].instanceId);
    }

    [Fact]
    public void Equipment_lookups_match_category_and_short_code()
    {
        var army = new TroopsData();
        var sword = Unit(1, "sword");
        sword.item.belongsTo.AddRange(["soldier", "hero"]);
        var bow = Unit(2, "bow");
        bow.item.belongsTo.Add("archer");
        army.weapons.AddRange([sword, bow]);

        Assert.Equal(["sword"], army.getWeapons("hero").Select(w => w.shortCode));
        Assert.Empty(army.getWeapons("x"));
        Assert.Empty(army.getArmors("hero"));
        // The lookup returns the definition held in the entry's item, not the entry from the
        // weapons list. Armors are a separate list, so a weapon's code finds nothing there.
        Assert.Same(bow.item, army.getWeapon("bow"));
        Assert.Null(army.getArmor("bow"));
    }

    [Fact]
    public void Unused_instance_ids_avoid_those_taken()
    {
        var army = new TroopsData();
        // Takes all of 10 to 98, the range a fresh record draws from. With it used up, the id must
        // come from 10000 to 99998 instead of the search going on for ever.
        for (int id = 10; id < 99; id++)
        {
            army.heros.Add(new ItemData { instanceId = id });
        }
        int heroId = army.getUnusedHeroInstanceId();
        Assert.InRange(heroId, 10000, 99998);

        var id2 = new TroopsData().getUnusedHeroInstanceId();
        Assert.InRange(id2, 10, 98);
    }

    [Fact]
    public void A_server_answer_merges_kinds_and_replaces_changed_records()
    {
        var army = new TroopsData();
        var soldier = Unit(1);
        soldier.equipped.weapon.shortCode = "sword";
        army.troops.Add(soldier);
        army.troops.Add(Unit(2, "archer"));
        army.spells.Add(Unit(3, "heal", type: "spell"));
        army.weapons.Add(Unit(4, "sword"));

        var answer = new ResponseData();
        answer.troops.Add(new ItemData { shortCode = "soldier", degree = 2, instanceId = 101 });
        // A kind the army does not know is skipped, not added: the troop count must still be 2
        // afterwards.
        answer.troops.Add(new ItemData { shortCode = "unknownKind", degree = 9 });
        answer.weapons.Add(new ItemData { shortCode = "sword", degree = 3, instanceId = 104 });
        answer.troopData = new ItemData { shortCode = "archer", instanceId = 202, level = 4 };
        // With an instance id of 0 this record counts as absent, so the spell stays at level 1 and
        // does not jump to 9.
        answer.spellData = new ItemData { shortCode = "heal", instanceId = 0, level = 9 };

        army.update(answer);

        Assert.Equal((2, 101), (army.troops[0].degree, army.troops[0].instanceId));
        // The troops list of an answer is merged into the entries by kind, so the fitted sword
        // survives. The single troopData instead replaces the archer with a copy.
        Assert.Equal("sword", army.troops[0].equipped.weapon.shortCode);
        Assert.Equal((4, 202), (army.troops[1].level, army.troops[1].instanceId));
        Assert.NotSame(answer.troopData, army.troops[1]);
        Assert.Equal(1, army.spells[0].level);
        Assert.Equal(3, army.weapons[0].degree);
        Assert.Equal(2, army.troops.Count);
    }

    [Fact]
    public void Equipment_of_an_answer_replaces_the_troops_equipment()
    {
        var army = new TroopsData();
        var soldier = Unit(1);
        soldier.equipped.weapon.shortCode = "sword";
        army.troops.Add(soldier);
        var changed = new ItemData { shortCode = "soldier", instanceId = 77 };
        changed.equipped.armor.shortCode = "plate";

        army.updateTroopEquipment(changed);

        Assert.Equal(77, army.troops[0].instanceId);
        // Equipment is taken over as a whole: the answer names only an armor, so the sword is
        // gone.
        Assert.Equal("", army.troops[0].equipped.weapon.shortCode);
        Assert.Equal("plate", army.troops[0].equipped.armor.shortCode);
        Assert.NotSame(changed.equipped, army.troops[0].equipped);
    }

    [Fact]
    public void Housing_counts_are_recomputed_from_the_lists()
    {
        // Starts from wrong totals to show that they are rebuilt, not adjusted. The batch gives 4
        // * 3 = 12 and the trained spell 1 * 2 = 2, while the two empty lists give 0.
        var army = new TroopsData { trainingHCount = 99, trainedHCount = 99, spellTrainingHCount = 99, spellTrainedHCount = 99 };
        var batch = Unit(1, housing: 3);
        batch.count = 4;
        army.trainingQueue.Add(batch);
        army.trainedSpells.Add(Unit(2, housing: 2));

        army.updateHousinCounts();

        Assert.Equal((12, 0, 0, 2), (army.trainingHCount, army.trainedHCount, army.spellTrainingHCount, army.spellTrainedHCount));
    }

    [Fact]
    public void Upgrading_troop_is_found_among_troops_then_spells()
    {
        var army = new TroopsData();
        army.spells.Add(new ItemData { shortCode = "heal", state = ItemState.UPGRADING });
        Assert.Equal("heal", army.upgradingTroop()!.shortCode);
        army.troops.Add(new ItemData { shortCode = "soldier", state = ItemState.UPGRADING });
        // With both upgrading, the troop wins over the spell.
        Assert.Equal("soldier", army.upgradingTroop()!.shortCode);
    }
}
