/*
 * Checks the army rules: training and housing, research, equipment, heroes, the opening of new
 * kinds, and the shop goods. Each test gets rules and a fresh player from RulesFixture, and the
 * rule calls change that player in place. Times are passed in as arguments, so hours of play run
 * at once and the expected numbers are exact. Refusals arrive as a RuleViolation whose Code is
 * compared.
 */
using Orvalith.Data.Items;
using Orvalith.Server.Rules;
using static Orvalith.Server.Tests.Rules.RulesFixture;

namespace Orvalith.Server.Tests.Rules;

public sealed class ArmyRulesTests
{
    /// <summary>
    /// Turns seconds after the start into the millisecond times that the rules take; At(20) is T0 +
    /// 20000.
    /// </summary>
    private static double At(double seconds) => T0 + seconds * 1000;

    [Fact]
    public void Training_fills_the_camps_then_waits_and_a_new_camp_takes_the_waiting_units()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        // Enough for the 200 gas of 20 marines with 800 to spare, so the refusal of one more is
        // about room and not about money.
        s.Profile.gas = 1000;

        // A camp of 10: queue and camps together hold 20.
        var queued = rules.AddToTrainingQueue(s, "marine", 20, spell: false, At(0));
        Assert.Equal(200, queued.debit.gas);
        Assert.Equal(RuleCodes.NoHousing,
            Assert.Throws<RuleViolation>(() => rules.AddToTrainingQueue(s, "marine", 1, spell: false, At(0))).Code);

        // Each unit starts on our clock when the one before it is reported done.
        var t = 0.0;
        // Eleven reports 20 s apart. The first ten units fill the camp; the eleventh finds no room
        // and waits at the head of the queue in the DEFAULT state, while the entry behind it
        // starts training at 220 s.
        for (var i = 0; i < 11; i++)
        {
            t += 20;
            rules.TrainingDidFinish(s, spell: false, At(t));
        }
        Assert.Equal(10, s.Army.trainedTroops.Single().count);
        Assert.Equal(ItemState.DEFAULT, s.Army.trainingQueue[0].state);
        Assert.Equal(1, s.Army.trainingQueue[0].count);
        Assert.Equal(ItemState.TRAINING, s.Army.trainingQueue[1].state);
        Assert.Equal(At(t), s.Army.trainingQueue[1].buildStartTime);

        // The added room is used within this same call: the waiting unit moves in, trained troops
        // go from 10 to 11, and the entry in training becomes the head of the queue.
        var camp = rules.AddPlayerBaseItem(s, 20000, "transportationHub", 0, 0, At(t));

        Assert.Equal(10, camp.capacity.troop);
        Assert.Equal(11, s.Army.trainedTroops.Single().count);
        Assert.Equal(ItemState.TRAINING, s.Army.trainingQueue[0].state);
        Assert.Equal(11, s.Army.trainedHCount);
        // The stored records keep their kinds by short code only.
        Assert.All(s.Army.trainingQueue.Concat(s.Army.trainedTroops), r => Assert.Equal("", r.item.shortCode));
    }

    [Fact]
    public void Spells_brew_in_the_factory_room()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        rules.AddPlayerBaseItem(s, 20000, "techSkillsFactory", 0, 0, At(0));

        rules.AddToTrainingQueue(s, "freezeField", 4, spell: true, At(0));
        Assert.Equal(RuleCodes.NoHousing,
            Assert.Throws<RuleViolation>(() => rules.AddToTrainingQueue(s, "freezeField", 1, spell: true, At(0))).Code);
        rules.TrainingDidFinish(s, spell: true, At(10));

        Assert.Equal(1, s.Army.trainedSpells.Single().count);
        Assert.Equal(3, s.Army.trainingSpellQueue.Single().count);
        // A new player has 500 gas, so the factory and four brews cost 80 together, and the
        // refused fifth took nothing.
        Assert.Equal(420, s.Profile.gas);
    }

    [Fact]
    public void Research_runs_one_at_a_time_and_finishing_now_costs_gems_for_spells_too()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        rules.AddPlayerBaseItem(s, 20000, "researchLab", 0, 0, At(0));

        var started = rules.UpgradeTroop(s, "freezeField", "spell", At(0));
        Assert.Equal(ItemState.UPGRADING, started.spellData.state);
        Assert.Equal(At(0), started.spellData.upgradeStartTime);
        // The lab is shared: a running spell blocks a troop as well.
        Assert.Equal(RuleCodes.ResearchBusy,
            Assert.Throws<RuleViolation>(() => rules.UpgradeTroop(s, "marine", "troop", At(1))).Code);

        // 300 s of research, 100 s done: a spell kind's price counts from its research start as well.
        var done = rules.UpgradeTroopDidFinish(s, "freezeField", 1, "spell", At(100));

        Assert.Equal(ItemData.GemsForSeconds(200), done.debit.gem);
        // Guards the line above, which would also hold if both prices were zero.
        Assert.True(done.debit.gem > 0);
        Assert.Equal(2, done.spellData.level);
        Assert.Equal(ItemState.DEFAULT, done.spellData.state);
        rules.UpgradeTroop(s, "marine", "troop", At(101));
        // 600 s after the start at 101, so the research is accepted as finished with 0 passed and
        // no gems asked for.
        var marine = rules.UpgradeTroopDidFinish(s, "marine", 0, "troop", At(701));
        Assert.Equal(2, marine.troopData.level);
        Assert.Equal(20, marine.troopData.item.config.damagePerSecond);
    }

    [Fact]
    public void Equipment_changes_the_record_id_and_the_training_price()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);

        var troop = rules.EquipeWeapon(s, 20001, "marine", "pulseRifle", "nanoArmor");

        Assert.Equal(20001, troop.instanceId);
        Assert.Equal(("pulseRifle", "nanoArmor"), (troop.equipped.weapon.shortCode, troop.equipped.armor.shortCode));
        // 10 gas a marine plus 5 for the rifle.
        Assert.Equal(30, rules.AddToTrainingQueue(s, "marine", 2, spell: false, At(0)).debit.gas);
        // The queue entry carries the id given when the weapon was equipped.
        Assert.Equal(20001, s.Army.trainingQueue.Single().instanceId);
        // An unequipped marine can be reported done after 20 s, as in the camp test, so a refusal
        // at 22 s shows that the equipment lengthens training too.
        Assert.Equal(RuleCodes.NotFinished,
            Assert.Throws<RuleViolation>(() => rules.TrainingDidFinish(s, spell: false, At(22))).Code);
        rules.TrainingDidFinish(s, spell: false, At(25));
    }

    [Fact]
    public void Choosing_a_hero_leaves_exactly_one_selected()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);

        rules.UpdateHero(s, 21, "valkyrie");
        var hero = rules.UpdateHero(s, 22, "commander");

        Assert.Equal((22, 1), (hero.instanceId, hero.degree));
        // The hero chosen first falls back to id -1 and degree 0 when the second is chosen. The
        // list is compared in order, and the commander stands first although it was chosen last.
        Assert.Equal([("commander", 22, 1), ("valkyrie", -1, 0)], s.Army.heros.Select(h => (h.shortCode, h.instanceId, h.degree)));
    }

    [Fact]
    public void A_kind_opens_once_the_base_meets_its_prerequisites()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);
        rules.AddPlayerBaseItem(s, 20000, "researchLab", 0, 0, At(0));

        var built = rules.AddPlayerBaseItem(s, 20001, "soldierBarracks", 4, 0, At(0));

        // Single also checks that the answer reports one opened kind and no more; the player's
        // army must show the same degree.
        Assert.Equal("mech", built.troops.Single().shortCode);
        Assert.Equal(1, built.troops.Single().degree);
        Assert.Equal(1, s.Army.troops.Single(t => t.shortCode == "mech").degree);
    }

    [Fact]
    public void Name_is_stored_trimmed()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);

        // Trimming touches the ends alone: the inner space stays, and so does the emoji, which
        // takes two chars in a C# string.
        Assert.Equal("Ann Lee \U0001F680", rules.UpdatePlayerData(s, "  Ann Lee \U0001F680 ").displayName);
    }

    [Fact]
    public void Shields_add_up_from_now_and_resource_goods_are_capped_by_storage()
    {
        var rules = NewRules();
        var s = NewPlayer(rules);

        var first = rules.BuyVirtualGood(s, "twoHourShield", "gem", 1, At(0));
        var second = rules.BuyVirtualGood(s, "twoHourShield", "gem", 1, At(60));

        Assert.Equal(At(7200), first.shieldTime);
        // The second shield is added to the end of the first, 7200 + 7200 = 14400, and not to the
        // time of purchase, which would give 7260.
        Assert.Equal(At(14400), second.shieldTime);
        Assert.Equal(80, s.Profile.gem);

        // Leaves room for 200 gold, so the crate credits just that while its price of 5 gems is
        // charged all the same.
        s.Profile.gold = s.Profile.goldCapacity - 200;
        var crate = rules.BuyVirtualGood(s, "goldCrate", "gem", 1, At(60));
        Assert.Equal(200, crate.credit.gold);
        Assert.Equal(5, crate.debit.gem);

        var gas = rules.BuyVirtualGood(s, "gasCan", "gold", 2, At(60));
        // Two cans at 100 gold each. Gas stands at 500 of 1000, so 500 is also all the room there
        // is.
        Assert.Equal((200, 500), (gas.debit.gold, gas.credit.gas));
    }
}
