/*
 * Runs a table of named requests straight against GameRules, with no server or store, and expects
 * each to be refused. An entry pairs a refusal code with the request and, where the starting
 * player would not provoke that refusal, a setup step. xunit passes the entry names to the single
 * test method, which looks up the entry, builds fresh rules and a fresh player, runs the setup,
 * takes a snapshot and then makes the request. The snapshot has to come after the setup, or the
 * setup's own changes would count against the refused request.
 */
using Orvalith.Data.Items;
using Orvalith.Server.Rules;
using static Orvalith.Server.Tests.Rules.RulesFixture;

namespace Orvalith.Server.Tests.Rules;

/// <summary>Every refusal answers its code and leaves all three records exactly as they were.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// One second after the player is made, in milliseconds. Cases that need time to pass add to
    /// it: an upgrade of the level 1 command center takes 60 seconds, so a finish at Now + 57_000
    /// is still early, as is a marine of 20 seconds at Now + 17_000.
    /// </summary>
    private const double Now = T0 + 1000;

    /// <summary>
    /// Without a Setup the request meets the starting player as the fixture makes it. Both
    /// delegates take the rules and the player as arguments rather than capturing them, so the
    /// shared table holds no state of a test run.
    /// </summary>
    private sealed record Case(string Code, Action<GameRules, PlayerState> Act, Action<GameRules, PlayerState>? Setup = null);

    /// <summary>
    /// Some cases miss by little: 5 marines cost 50 gas against 49, 11 shields cost 110 gems
    /// against 100, and 21 marines exceed twice a camp of 10. A miner at 18, 18 covers cells 18 to
    /// 20 and shares just cell 20, 20 with the command center. Where a request breaks two rules,
    /// the expected code also fixes which check comes first: without a command center a miner fails
    /// its prerequisite too, yet MaxCount must answer. Keys must differ, since the indexer form
    /// lets a later entry silently replace an earlier one.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Placing.
        ["unknown kind"] = new(RuleCodes.UnknownKind, (r, s) => r.AddPlayerBaseItem(s, 20000, "nope", 0, 0, Now)),
        ["troop as a building"] = new(RuleCodes.WrongKind, (r, s) => r.AddPlayerBaseItem(s, 20000, "marine", 0, 0, Now)),
        ["droid is never placed"] = new(RuleCodes.WrongKind, (r, s) => r.AddPlayerBaseItem(s, 20000, "droid", 0, 0, Now)),
        ["id not five digits"] = new(RuleCodes.BadAttribute, (r, s) => r.AddPlayerBaseItem(s, 123, "wall", 0, 0, Now)),
        ["id already in the base"] = new(RuleCodes.DuplicateInstance, (r, s) => r.AddPlayerBaseItem(s, MinerId, "wall", 0, 0, Now)),
        ["footprint past the edge"] = new(RuleCodes.OutOfGrid, (r, s) => r.AddPlayerBaseItem(s, 20000, "goldMiner", 42, 0, Now)),
        ["negative cell"] = new(RuleCodes.OutOfGrid, (r, s) => r.AddPlayerBaseItem(s, 20000, "wall", -1, 5, Now)),
        ["overlapping corner"] = new(RuleCodes.Overlap, (r, s) => r.AddPlayerBaseItem(s, 20000, "goldMiner", 18, 18, Now)),
        ["second command center"] = new(RuleCodes.MaxCount, (r, s) => r.AddPlayerBaseItem(s, 20000, "commandCenter", 0, 0, Now)),
        ["barracks before a lab"] = new(RuleCodes.Prerequisites, (r, s) => r.AddPlayerBaseItem(s, 20000, "soldierBarracks", 0, 0, Now)),
        ["miners allowed by the command center level"] = new(RuleCodes.MaxCount,
            (r, s) => r.AddPlayerBaseItem(s, 20000, "goldMiner", 0, 0, Now),
            (r, s) => s.Base.items.RemoveAll(d => d.shortCode == "commandCenter")),
        ["wall without gold"] = new(RuleCodes.NotEnoughResources, (r, s) => r.AddPlayerBaseItem(s, 20000, "wall", 0, 0, Now),
            (r, s) => s.Profile.gold = 9),
        ["no free droid"] = new(RuleCodes.NoFreeDroid, (r, s) => r.AddPlayerBaseItem(s, 20000, "wall", 0, 0, Now),
            (r, s) => r.UpgradeItem(s, CcId, Now)),

        // Upgrading and finishing.
        ["upgrade of a missing item"] = new(RuleCodes.UnknownInstance, (r, s) => r.UpgradeItem(s, 55555, Now)),
        ["droid hut upgrade"] = new(RuleCodes.NotAllowed, (r, s) => r.UpgradeItem(s, HutId, Now)),
        ["upgrade at the top level"] = new(RuleCodes.MaxLevel, (r, s) => r.UpgradeItem(s, CcId, Now), (r, s) => Item(s, CcId).level = 3),
        ["upgrade while upgrading"] = new(RuleCodes.Busy, (r, s) => r.UpgradeItem(s, CcId, Now), (r, s) => r.UpgradeItem(s, CcId, Now)),
        ["upgrade before its prerequisite"] = new(RuleCodes.Prerequisites, (r, s) => r.UpgradeItem(s, StorageId, Now)),
        ["finish of an idle item"] = new(RuleCodes.NotUnderWork, (r, s) => r.BuildDidFinish(s, CcId, 0, Now)),
        ["finish before the timer"] = new(RuleCodes.NotFinished, (r, s) => r.BuildDidFinish(s, CcId, 0, Now + 57_000),
            (r, s) => r.UpgradeItem(s, CcId, Now)),
        ["forced flag out of range"] = new(RuleCodes.BadAttribute, (r, s) => r.BuildDidFinish(s, CcId, 2, Now),
            (r, s) => r.UpgradeItem(s, CcId, Now)),
        ["finish now without gems"] = new(RuleCodes.NotEnoughResources, (r, s) => r.BuildDidFinish(s, CcId, 1, Now),
            (r, s) => { r.UpgradeItem(s, CcId, Now); s.Profile.gem = 0; }),

        // Moving.
        ["move onto another item"] = new(RuleCodes.Overlap, (r, s) => r.UpdateBaseItemPosition(s, MinerId, 15, 11)),
        ["move off the grid"] = new(RuleCodes.OutOfGrid, (r, s) => r.UpdateBaseItemPosition(s, MinerId, 42, 41)),
        ["move of a missing item"] = new(RuleCodes.UnknownInstance, (r, s) => r.UpdateBaseItemPosition(s, 55555, 0, 0)),

        // Resources.
        ["collect an unknown currency"] = new(RuleCodes.BadAttribute, (r, s) => r.CollectResources(s, "gem", Now)),
        ["collect into full storage"] = new(RuleCodes.StorageFull, (r, s) => r.CollectResources(s, "gold", Now + 60_000),
            (r, s) => s.Profile.gold = s.Profile.goldCapacity),
        ["refill outside debug"] = new(RuleCodes.NotAllowed, (r, s) => r.RefillStorage(s)),
        ["reset outside debug"] = new(RuleCodes.NotAllowed, (r, s) => r.ResetPlayer(s, Now)),

        // Training.
        ["train a locked troop"] = new(RuleCodes.Locked, (r, s) => r.AddToTrainingQueue(s, "mech", 1, false, Now)),
        ["train none"] = new(RuleCodes.BadAttribute, (r, s) => r.AddToTrainingQueue(s, "marine", 0, false, Now)),
        ["train a negative count"] = new(RuleCodes.BadAttribute, (r, s) => r.AddToTrainingQueue(s, "marine", -5, false, Now)),
        ["train past twice the camps"] = new(RuleCodes.NoHousing, (r, s) => r.AddToTrainingQueue(s, "marine", 21, false, Now)),
        ["train without gas"] = new(RuleCodes.NotEnoughResources, (r, s) => r.AddToTrainingQueue(s, "marine", 5, false, Now),
            (r, s) => s.Profile.gas = 49),
        ["spell in the troop queue"] = new(RuleCodes.WrongKind, (r, s) => r.AddToTrainingQueue(s, "freezeField", 1, false, Now)),
        ["brew without a factory"] = new(RuleCodes.NoHousing, (r, s) => r.AddToTrainingQueue(s, "freezeField", 1, true, Now)),
        ["finish with nothing in training"] = new(RuleCodes.NothingTraining, (r, s) => r.TrainingDidFinish(s, false, Now)),
        ["finish a unit early"] = new(RuleCodes.NotFinished, (r, s) => r.TrainingDidFinish(s, false, Now + 17_000),
            (r, s) => r.AddToTrainingQueue(s, "marine", 2, false, Now)),

        // Research.
        ["research without a lab"] = new(RuleCodes.NoLab, (r, s) => r.UpgradeTroop(s, "marine", "troop", Now)),
        ["research a type the kind is not"] = new(RuleCodes.WrongKind, (r, s) => r.UpgradeTroop(s, "freezeField", "troop", Now)),
        ["research a hero"] = new(RuleCodes.BadAttribute, (r, s) => r.UpgradeTroop(s, "commander", "hero", Now)),
        ["second research at once"] = new(RuleCodes.ResearchBusy, (r, s) => r.UpgradeTroop(s, "freezeField", "spell", Now),
            (r, s) => { AddLab(r, s); r.UpgradeTroop(s, "marine", "troop", Now); }),
        ["finish research not running"] = new(RuleCodes.NotUnderWork, (r, s) => r.UpgradeTroopDidFinish(s, "marine", 0, "troop", Now)),
        ["finish research early"] = new(RuleCodes.NotFinished, (r, s) => r.UpgradeTroopDidFinish(s, "marine", 0, "troop", Now + 590_000),
            (r, s) => { AddLab(r, s); r.UpgradeTroop(s, "marine", "troop", Now); }),

        // Equipment, heroes, name.
        ["weapon made for another category"] = new(RuleCodes.EquipmentMismatch,
            (r, s) => r.EquipeWeapon(s, 20001, "marine", "railGun", "nanoArmor")),
        ["armour as a weapon"] = new(RuleCodes.WrongKind, (r, s) => r.EquipeWeapon(s, 20001, "marine", "nanoArmor", "")),
        ["weapon not owned"] = new(RuleCodes.UnknownKind, (r, s) => r.EquipeWeapon(s, 20001, "marine", "pulseRifle", ""),
            (r, s) => s.Army.weapons.RemoveAll(w => w.shortCode == "pulseRifle")),
        ["locked weapon"] = new(RuleCodes.Locked, (r, s) => r.EquipeWeapon(s, 20001, "marine", "pulseRifle", ""),
            (r, s) => s.Army.weapons[0].degree = 0),
        ["equip a spell"] = new(RuleCodes.WrongKind, (r, s) => r.EquipeWeapon(s, 20001, "freezeField", "pulseRifle", "")),
        ["equip with an id in use"] = new(RuleCodes.DuplicateInstance, (r, s) => r.EquipeWeapon(s, 12001, "marine", "pulseRifle", "")),
        ["select a troop as hero"] = new(RuleCodes.WrongKind, (r, s) => r.UpdateHero(s, 20, "marine")),
        ["hero before its prerequisite"] = new(RuleCodes.Prerequisites, (r, s) => r.UpdateHero(s, 20, "valkyrie"),
            (r, s) => s.Base.items.RemoveAll(d => d.shortCode == "commandCenter")),
        ["hero id in use"] = new(RuleCodes.DuplicateInstance, (r, s) => r.UpdateHero(s, 11001, "valkyrie")),
        ["blank name"] = new(RuleCodes.BadName, (r, s) => r.UpdatePlayerData(s, "   ")),
        ["overlong name"] = new(RuleCodes.BadName, (r, s) => r.UpdatePlayerData(s, new string('x', 25))),
        ["name with a control character"] = new(RuleCodes.BadName, (r, s) => r.UpdatePlayerData(s, "Ann\u0007")),
        ["name with half a character"] = new(RuleCodes.BadName, (r, s) => r.UpdatePlayerData(s, "Ann\uD83D")),

        // Virtual goods.
        ["buy a building as a good"] = new(RuleCodes.WrongKind, (r, s) => r.BuyVirtualGood(s, "wall", "gold", 1, Now)),
        ["buy in the wrong currency"] = new(RuleCodes.BadAttribute, (r, s) => r.BuyVirtualGood(s, "twoHourShield", "gold", 1, Now)),
        ["buy without gems"] = new(RuleCodes.NotEnoughResources, (r, s) => r.BuyVirtualGood(s, "twoHourShield", "gem", 11, Now)),
        ["buy a good that does nothing"] = new(RuleCodes.ContentError, (r, s) => r.BuyVirtualGood(s, "emptyBox", "gem", 1, Now)),
        ["buy resources that cannot be stored"] = new(RuleCodes.StorageFull, (r, s) => r.BuyVirtualGood(s, "goldCrate", "gem", 1, Now),
            (r, s) => s.Profile.gold = s.Profile.goldCapacity),
    };

    /// <summary>
    /// Hands out names, not the entries: xunit can serialize a string, so each case can be listed
    /// and run on its own, which the delegates in Case would prevent.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Refused_request_answers_its_code_and_changes_nothing(string name)
    {
        var c = Cases[name];
        // Rules and player are made anew for each case, because setups and requests alter the
        // player in place.
        var rules = NewRules();
        var s = NewPlayer(rules);
        // Runs outside Assert.Throws, so a setup that is itself refused fails the test instead of
        // passing for the expected refusal.
        c.Setup?.Invoke(rules, s);
        var before = Snapshot(s);

        // Assert.Throws accepts the exact type and no subclass, and fails if the request goes
        // through or ends in another exception, such as a null reference inside the rules.
        var refusal = Assert.Throws<RuleViolation>(() => c.Act(rules, s));

        // The type alone would accept a request refused for the wrong reason, such as the wall at
        // cell -1 answered with Overlap.
        Assert.Equal(c.Code, refusal.Code);
        Assert.False(string.IsNullOrWhiteSpace(refusal.Message));
        // The snapshot is text, so this compares field values rather than references; a charge
        // taken before a later check failed would show as a different gold figure.
        Assert.Equal(before, Snapshot(s));
    }

    /// <summary>
    /// Puts a lab on free cells, 0 to 2 by 30 to 32, for the research cases. The lab's script gives
    /// no build time, and the callers depend on that: they start a research at the same Now,
    /// without a finishing request in between.
    /// </summary>
    private static void AddLab(GameRules r, PlayerState s) => r.AddPlayerBaseItem(s, 20100, "researchLab", 0, 30, Now);
}
