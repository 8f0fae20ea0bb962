/*
 * Applies the army requests to a player's state: queueing units for training, moving a finished
 * unit out of the queue, and starting and ending research. Each request method runs its checks
 * first and throws a RuleViolation before resources, queues or research state change; then it
 * takes any payment, changes the records and reports the result in a ResponseData. Training leaves
 * one batch in the TRAINING state with a start time, which the finish request later measures
 * against the caller's clock. Research works the same way through the UPGRADING state and start
 * time on the kind's own record.
 */
using Orvalith.Data.Items;
using Orvalith.Data.Players;

namespace Orvalith.Server.Rules;

public sealed partial class GameRules
{
    /// <summary>Most units one request may queue.</summary>
    public const int MaxQueueCount = 500;

    /// <summary>Queues units of a troop (or, with <paramref name="spell"/>, a spell) kind and takes their price.</summary>
    public ResponseData AddToTrainingQueue(PlayerState s, string shortCode, long count, bool spell, double now)
    {
        var army = s.Army;
        var rec = ArmyKind(s, shortCode, spell ? KindCodes.TypeSpell : KindCodes.TypeTroop);
        if (count is < 1 or > MaxQueueCount) throw Bad($"\"count\" must be between 1 and {MaxQueueCount}, not {count}.");
        // The range check above makes this cast lossless.
        var n = (int)count;
        if (rec.degree <= 0) throw new RuleViolation(RuleCodes.Locked, $"{shortCode} is not available yet.");

        var cc = BaseQueries.CommandCenterLevel(s.Base);
        // Must come before the housing counts and queue operations, which read each record's kind.
        // The scope ends on return and on a throw alike, so no kinds stay behind on the stored
        // records.
        using var records = ArmyRecords.Hydrate(Catalogue, army, cc);
        // Spells carry no equipment, so their plain configuration is enough; a troop's includes
        // its weapon and armour.
        var config = spell ? Catalogue.Config(Catalogue.Kind(shortCode), Math.Max(1, rec.level), cc) : Calculated(s, rec, cc);
        // At least 1, so a kind configured with no housing space still uses up room.
        var space = Math.Max(1, config.housingSpace);
        army.updateHousinCounts();
        long capacity = spell ? army.spellCapacity : army.troopCapacity;
        // Units in training and trained units both count. With a capacity of 20 and 30 used, 2 *
        // 20 - 30 = 10 is left: two units of space 5 fit, three are refused.
        long used = spell ? army.spellTrainingHCount + army.spellTrainedHCount : army.trainingHCount + army.trainedHCount;
        // The queue and the camps together may hold up to twice the camps' room.
        if (2 * capacity - used < (long)space * n)
        {
            throw new RuleViolation(RuleCodes.NoHousing,
                $"No room for {n} x {shortCode}: {2 * capacity - used} of {2 * capacity} housing space left.");
        }
        // The product is clamped to the int range, so a large count cannot wrap round to a small
        // or negative cost.
        var cost = Economy.Times(config.trainingCost, n);
        Economy.RequireAffordable(s.Profile, cost, $"Training {n} x {shortCode}");

        var answer = new ResponseData { debit = Economy.Pay(s.Profile, cost) };
        if (spell) army.addSpellToTrainingQueue(rec, n);
        else army.addToTrainingQueue(rec, n);
        // Units added behind a batch that is already running leave its start time alone.
        StartFront(spell ? army.trainingSpellQueue : army.trainingQueue, now);
        return answer;
    }

    /// <summary>The front unit of the troop (or spell) queue is done: into the camps, or waiting when they are full.</summary>
    public ResponseData TrainingDidFinish(PlayerState s, bool spell, double now)
    {
        var army = s.Army;
        var queue = spell ? army.trainingSpellQueue : army.trainingQueue;
        // Looks for the batch by state, not by position in the queue.
        var batch = queue.FirstOrDefault(e => e.state == ItemState.TRAINING)
            ?? throw new RuleViolation(RuleCodes.NothingTraining, spell ? "No spell is being brewed." : "No troop is being trained.");
        var cc = BaseQueries.CommandCenterLevel(s.Base);
        using var records = ArmyRecords.Hydrate(Catalogue, army, cc);
        var kind = Catalogue.Kind(batch.shortCode);
        var config = spell ? Catalogue.Config(kind, Math.Max(1, batch.level), cc) : Calculated(s, batch, cc);
        // Zero or less means no start was set, so there is nothing to measure the training time
        // from.
        if (batch.buildStartTime <= 0)
        {
            throw new RuleViolation(RuleCodes.NotFinished, $"{batch.shortCode} has not started yet.");
        }
        // The request alone does not finish the unit; the time since the batch's start decides,
        // using the training time with equipment merged in.
        RequireOver(Remaining(config.trainingTime, batch.buildStartTime, now), batch.shortCode);

        army.updateHousinCounts();
        if (spell) army.addSpellToTrained(batch);
        else army.addToTrained(batch);
        // The batch that is in training after the move gets its start now, unless it already has
        // one.
        StartFront(queue, now);
        return new ResponseData();
    }

    /// <summary>Starts research of a troop or spell kind in the lab; one research at a time.</summary>
    public ResponseData UpgradeTroop(PlayerState s, string shortCode, string type, double now)
    {
        var rec = ResearchKind(s, shortCode, type);
        if (rec.degree <= 0) throw new RuleViolation(RuleCodes.Locked, $"{shortCode} is not available yet.");
        // Troops and spells are searched together, so a spell under research also blocks a troop.
        var running = s.Army.troops.Concat(s.Army.spells).FirstOrDefault(r => r.state == ItemState.UPGRADING);
        if (running is not null)
        {
            throw new RuleViolation(RuleCodes.ResearchBusy, $"The lab is already researching {running.shortCode}.");
        }
        // A lab being upgraded still counts; only one under first construction does not.
        if (!s.Base.items.Any(d => d.shortCode == KindCodes.ResearchLab && d.state != ItemState.BUILDING))
        {
            throw new RuleViolation(RuleCodes.NoLab, "Research needs a finished research lab.");
        }
        var kind = Catalogue.Kind(shortCode);
        // The configuration of the current level holds the cost and prerequisites for reaching the
        // next.
        var config = Catalogue.Config(kind, Math.Max(1, rec.level), BaseQueries.CommandCenterLevel(s.Base));
        if (rec.level >= config.maxLevel)
        {
            throw new RuleViolation(RuleCodes.MaxLevel, $"{NameOf(kind)} has reached its highest level.");
        }
        BaseQueries.RequireMet(s.Base, config.upgradePrerequisites, Catalogue);
        Economy.RequireAffordable(s.Profile, config.upgradeCost, $"Researching {NameOf(kind)}");

        var answer = new ResponseData { debit = Economy.Pay(s.Profile, config.upgradeCost) };
        // State and start time belong together: finishing requires the first and measures from the
        // second. The level rises only at the finish.
        rec.state = ItemState.UPGRADING;
        rec.upgradeStartTime = now;
        SetArmyAnswer(s, answer, rec, type);
        return answer;
    }

    /// <summary>
    /// Ends research when its time is over (forced 0) or at once for gems (forced 1). The price is taken
    /// from the research start for spells as well as troops.
    /// </summary>
    public ResponseData UpgradeTroopDidFinish(PlayerState s, string shortCode, long forced, string type, double now)
    {
        if (forced is not (0 or 1)) throw Bad($"\"forced\" must be 0 or 1, not {forced}.");
        var rec = ResearchKind(s, shortCode, type);
        if (rec.state != ItemState.UPGRADING)
        {
            throw new RuleViolation(RuleCodes.NotUnderWork, $"{shortCode} is not being researched.");
        }
        var kind = Catalogue.Kind(shortCode);
        var config = Catalogue.Config(kind, Math.Max(1, rec.level), BaseQueries.CommandCenterLevel(s.Base));
        // Measured with the level the research started from, since the level is raised further
        // down.
        var remaining = Remaining(config.upgradeTime, rec.upgradeStartTime, now);
        // Stays zero when the time has run out by itself, so the payment below takes nothing.
        var price = new Resource();
        if (forced == 0) RequireOver(remaining, NameOf(kind));
        else
        {
            price.gem = FinishPrice.Gems(remaining);
            Economy.RequireAffordable(s.Profile, price, $"Finishing research of {NameOf(kind)} now");
        }

        var answer = new ResponseData { debit = Economy.Pay(s.Profile, price) };
        // A record at level 0 is treated as level 1 throughout, so it becomes 2 here; level 3
        // becomes 4.
        rec.level = Math.Max(1, rec.level) + 1;
        rec.state = ItemState.DEFAULT;
        rec.upgradeStartTime = 0;
        SetArmyAnswer(s, answer, rec, type);
        return answer;
    }

    /// <summary>
    /// Call it after the record has changed, so that the answer shows the new state and level.
    /// </summary>
    private void SetArmyAnswer(PlayerState s, ResponseData answer, ItemData rec, string type)
    {
        var shown = ShowArmy(rec, BaseQueries.CommandCenterLevel(s.Base));
        if (type == KindCodes.TypeSpell) answer.spellData = shown;
        else answer.troopData = shown;
    }

    /// <summary>
    /// The type comes as text here and is checked first, because ArmyKind would search the troops
    /// for anything that is not a spell.
    /// </summary>
    private ItemData ResearchKind(PlayerState s, string shortCode, string type)
    {
        if (type is not (KindCodes.TypeTroop or KindCodes.TypeSpell))
        {
            throw Bad($"\"type\" must be \"troop\" or \"spell\", not \"{type}\".");
        }
        return ArmyKind(s, shortCode, type);
    }

    /// <summary>The army's record of a troop or spell kind, checked against the catalogue's type.</summary>
    private ItemData ArmyKind(PlayerState s, string shortCode, string type)
    {
        var kind = Catalogue.Kind(shortCode);
        if (kind.type != type)
        {
            throw new RuleViolation(RuleCodes.WrongKind, $"\"{shortCode}\" is a {kind.type}, not a {type}.");
        }
        var list = type == KindCodes.TypeSpell ? s.Army.spells : s.Army.troops;
        return list.FirstOrDefault(r => r.shortCode == shortCode)
            ?? throw new RuleViolation(RuleCodes.UnknownKind, $"Your army has no {shortCode}.");
    }

    /// <summary>A troop's configuration at its level with the weapon and armour it carries.</summary>
    private Configuration Calculated(PlayerState s, ItemData rec, int cc)
    {
        var config = Catalogue.Config(Catalogue.Kind(rec.shortCode), Math.Max(1, rec.level), cc);
        var weapon = EquipmentConfig(s.Army.weapons, rec.equipped?.weapon?.shortCode, cc);
        var armor = EquipmentConfig(s.Army.armors, rec.equipped?.armor?.shortCode, cc);
        // With nothing fitted the catalogue's configuration is returned unmerged; either piece may
        // be null in the merge.
        return weapon is null && armor is null ? config : config.mergedConfig(weapon, armor);
    }

    /// <summary>
    /// Returns null when nothing is fitted (an empty short code), when the army does not own the
    /// piece, or when the catalogue lacks it. The level comes from the owned record, because fitted
    /// equipment is kept by short code only.
    /// </summary>
    private Configuration? EquipmentConfig(List<ItemData> owned, string? shortCode, int cc)
    {
        if (string.IsNullOrEmpty(shortCode)) return null;
        var rec = owned.FirstOrDefault(r => r.shortCode == shortCode);
        var kind = Catalogue.Find(shortCode);
        if (rec is null || kind is null) return null;
        return Catalogue.Config(kind, Math.Max(1, rec.level), cc);
    }

    /// <summary>The batch now in training starts on our clock when it has no start yet.</summary>
    private static void StartFront(List<ItemData> queue, double now)
    {
        var front = queue.FirstOrDefault(e => e.state == ItemState.TRAINING);
        // A start already set is kept, so repeated calls never restart a batch.
        if (front is not null && front.buildStartTime <= 0) front.buildStartTime = now;
    }
}
