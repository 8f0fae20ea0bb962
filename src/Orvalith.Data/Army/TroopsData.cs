using System.Text.Json.Serialization;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;

namespace Orvalith.Data.Army;

/// <summary>
/// The player's army: heroes, troop and spell kinds, owned weapons and armours, and for troops and spells a
/// training queue, the trained list and the housing they take. A queue always reads: waiting ("default")
/// batches, then at most one "training" batch, then "trainingQueue" batches.
/// </summary>
public sealed class TroopsData : Clonnable
{
    public List<ItemData> heros = new();
    public List<ItemData> troops = new();
    public List<ItemData> weapons = new();
    public List<ItemData> armors = new();
    public List<ItemData> trainingQueue = new();
    public List<ItemData> trainedTroops = new();
    public int troopCapacity;
    public int trainingHCount;
    public int trainedHCount;
    public List<ItemData> spells = new();
    public List<ItemData> trainingSpellQueue = new();
    public List<ItemData> trainedSpells = new();
    public int spellCapacity;
    public int spellTrainingHCount;
    public int spellTrainedHCount;

    /// <summary>
    /// Where records that resolve equipment find the player's army. The client points this at the army it
    /// loaded; the server passes armies explicitly instead.
    /// </summary>
    [JsonIgnore]
    public static Func<TroopsData?>? CurrentProvider { get; set; }

    [JsonIgnore]
    public static TroopsData? Current => CurrentProvider?.Invoke();

    [JsonIgnore]
    public ItemData? selectedHero => heros.Find(h => h.degree > 0);

    public int getUnusedInstanceId()
    {
        while (true)
        {
            int id = Random.Shared.Next(10000, 99999);
            if (!troops.Exists(t => t.instanceId == id))
            {
                return id;
            }
        }
    }

    public int getUnusedHeroInstanceId()
    {
        int id = Random.Shared.Next(10, 99);
        return heros.Exists(h => h.instanceId == id) ? getUnusedInstanceId() : id;
    }

    public List<ItemData> getWeapons(string category) => weapons.FindAll(w => w.item?.belongsTo?.Contains(category) == true);

    public List<ItemData> getArmors(string category) => armors.FindAll(a => a.item?.belongsTo?.Contains(category) == true);

    public Item? getWeapon(string? shortCode) => weapons.Find(w => w.shortCode == shortCode)?.item;

    public Item? getArmor(string? shortCode) => armors.Find(a => a.shortCode == shortCode)?.item;

    /// <summary>The troop batch being trained (the entry itself), or null.</summary>
    public ItemData? dequeTrainingTroop() => trainingQueue.Find(e => e.state == ItemState.TRAINING);

    public ItemData? dequeTrainingSpell() => trainingSpellQueue.Find(e => e.state == ItemState.TRAINING);

    public ItemData? upgradingTroop() =>
        troops.Find(t => t.state == ItemState.UPGRADING) ?? spells.Find(s => s.state == ItemState.UPGRADING);

    /// <summary>
    /// Seconds until every troop in the queue is trained: the batch in training and the batches queued behind
    /// it, less the time its front unit has already trained. With nothing in training the elapsed time is
    /// measured from 0, so the result is negative.
    /// </summary>
    public double trainingTimeLeft() => TimeLeft(trainingQueue, e => e.getCalculatedConfig(this).trainingTime);

    public double spellTrainingTimeLeft() => TimeLeft(trainingSpellQueue, e => e.item.config.trainingTime);

    private static double TimeLeft(List<ItemData> queue, Func<ItemData, float> unitTime)
    {
        double total = 0;
        ItemData? training = null;
        foreach (var entry in queue)
        {
            if (entry.state == ItemState.TRAINING)
            {
                training = entry;
            }
            if (entry.state == ItemState.TRAINING || entry.state == ItemState.TRAINING_QUEUE)
            {
                total += (double)unitTime(entry) * entry.count;
            }
        }
        if (training == null)
        {
            return -Epoch.SecondsElapsed(0);
        }
        // A start of 0 means the front unit has not started yet: nothing has elapsed.
        double elapsed = training.buildStartTime > 0 ? Epoch.SecondsElapsed(training.buildStartTime) : 0;
        return total - elapsed;
    }

    public void addToTrainingQueue(ItemData itemData, int count)
    {
        var copy = Enqueue(trainingQueue, itemData, count, ref trainingHCount);
        if (copy == null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(copy.equipped?.weapon?.shortCode))
        {
            var weapon = getWeapon(copy.equipped.weapon.shortCode);
            if (weapon != null)
            {
                copy.equipped.weapon = GameJson.Clone(weapon);
            }
        }
        if (!string.IsNullOrEmpty(copy.equipped?.armor?.shortCode))
        {
            var armor = getArmor(copy.equipped.armor.shortCode);
            if (armor != null)
            {
                copy.equipped.armor = GameJson.Clone(armor);
            }
        }
    }

    public void addSpellToTrainingQueue(ItemData itemData, int count)
    {
        DataLog.Write("addSpellToTrainingQueue - itemData.instanceId: " + itemData.instanceId + " shortCode: " + itemData.shortCode);
        Enqueue(trainingSpellQueue, itemData, count, ref spellTrainingHCount);
    }

    /// <summary>Returns the appended copy, or null when the units joined the last batch.</summary>
    private static ItemData? Enqueue(List<ItemData> queue, ItemData itemData, int count, ref int trainingCount)
    {
        // A batch of no units would train forever; fewer than none would eat into the batch in front.
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ItemData? copy = null;
        var last = queue.Count > 0 ? queue[^1] : null;
        if (last != null && last.instanceId == itemData.instanceId && last.state != ItemState.DEFAULT)
        {
            last.count = Saturate((long)last.count + count);
        }
        else
        {
            copy = GameJson.Clone(itemData);
            copy.count = count;
            copy.state = last != null && last.state != ItemState.DEFAULT ? ItemState.TRAINING_QUEUE : ItemState.TRAINING;
            queue.Add(copy);
        }
        trainingCount = Saturate(trainingCount + (long)count * HousingSpace(itemData));
        return copy;
    }

    /// <summary>One troop of the batch in training has finished.</summary>
    public void addToTrained(ItemData u) =>
        FinishUnit(u, trainingQueue, trainedTroops, troopCapacity, ref trainingHCount, ref trainedHCount);

    public void addSpellToTrained(ItemData u) =>
        FinishUnit(u, trainingSpellQueue, trainedSpells, spellCapacity, ref spellTrainingHCount, ref spellTrainedHCount);

    private static void FinishUnit(ItemData u, List<ItemData> queue, List<ItemData> trained, int capacity,
        ref int trainingCount, ref int trainedCount)
    {
        int housing = HousingSpace(u);
        int i = queue.FindIndex(e => e.instanceId == u.instanceId && e.state == ItemState.TRAINING);
        if (i < 0)
        {
            // The server replaced the record meanwhile: the unit is no longer ours to move.
            return;
        }
        var entry = queue[i];
        bool sameKindWaitsInFront = i > 0 && queue[i - 1].instanceId == u.instanceId;
        if ((long)trainedCount + housing > capacity)
        {
            // No room in the camps: the unit waits in the queue, in front of the batch it came from.
            ItemData? next;
            if (entry.count > 1)
            {
                entry.count--;
                entry.buildStartTime = 0;
                if (sameKindWaitsInFront)
                {
                    queue[i - 1].count++;
                }
                else
                {
                    queue.Insert(i, WaitingCopy(u));
                }
                return;
            }
            if (sameKindWaitsInFront)
            {
                queue[i - 1].count++;
                queue.RemoveAt(i);
                next = i < queue.Count ? queue[i] : null;
            }
            else
            {
                entry.state = ItemState.DEFAULT;
                next = i + 1 < queue.Count ? queue[i + 1] : null;
            }
            StartTraining(next);
            return;
        }

        AddOneTrained(u, trained);
        trainedCount = Saturate((long)trainedCount + housing);
        if (entry.count > 1)
        {
            entry.count--;
        }
        else
        {
            queue.RemoveAt(i);
        }
        trainingCount = Saturate((long)trainingCount - housing);
        StartTraining(i < queue.Count ? queue[i] : null);
    }

    private static void StartTraining(ItemData? next)
    {
        if (next != null)
        {
            next.buildStartTime = 0;
            next.state = ItemState.TRAINING;
        }
    }

    private static ItemData WaitingCopy(ItemData u)
    {
        var copy = GameJson.Clone(u);
        copy.count = 1;
        copy.state = ItemState.DEFAULT;
        return copy;
    }

    private static void AddOneTrained(ItemData u, List<ItemData> trained, int units = 1)
    {
        var existing = trained.Find(t => t.instanceId == u.instanceId);
        if (existing != null)
        {
            existing.count = Saturate((long)existing.count + units);
            return;
        }
        var copy = WaitingCopy(u);
        copy.count = units;
        trained.Add(copy);
    }

    /// <summary>Recomputes the four housing counts from the lists.</summary>
    public void updateHousinCounts()
    {
        trainingHCount = Housing(trainingQueue);
        trainedHCount = Housing(trainedTroops);
        spellTrainingHCount = Housing(trainingSpellQueue);
        spellTrainedHCount = Housing(trainedSpells);
    }

    private static int Housing(List<ItemData> list)
    {
        long sum = 0;
        foreach (var e in list)
        {
            sum += (long)HousingSpace(e) * e.count;
        }
        return Saturate(sum);
    }

    /// <summary>Moves waiting units into the trained lists while they fit.</summary>
    public void updateTrainedQueue()
    {
        Drain(trainingQueue, trainedTroops, troopCapacity, ref trainingHCount, ref trainedHCount);
        Drain(trainingSpellQueue, trainedSpells, spellCapacity, ref spellTrainingHCount, ref spellTrainedHCount);
    }

    private static void Drain(List<ItemData> queue, List<ItemData> trained, int capacity, ref int trainingCount, ref int trainedCount)
    {
        while (queue.Count > 0 && queue[0].state == ItemState.DEFAULT)
        {
            var batch = queue[0];
            int housing = HousingSpace(batch);
            // Moving whole runs at once gives the same result as one unit at a time without looping per unit.
            long fits = housing > 0 ? Math.Max(0, ((long)capacity - trainedCount) / housing) : long.MaxValue;
            int moved = (int)Math.Min(Math.Max(batch.count, 0), fits);
            if (moved > 0)
            {
                AddOneTrained(batch, trained, moved);
                trainedCount = Saturate(trainedCount + (long)moved * housing);
                trainingCount = Saturate(trainingCount - (long)moved * housing);
                batch.count -= moved;
            }
            if (batch.count > 0)
            {
                return;
            }
            queue.RemoveAt(0);
        }
    }

    /// <summary>Applies a server answer: capacity increases, merged kinds, replaced records, then drains the queues.</summary>
    public void update(ResponseData response)
    {
        if (response.capacity != null && response.capacity.hasValue())
        {
            troopCapacity = Saturate((long)troopCapacity + response.capacity.troop);
            spellCapacity = Saturate((long)spellCapacity + response.capacity.spell);
        }
        MergeKinds(troops, response.troops, copyEquipment: true);
        MergeKinds(weapons, response.weapons, copyEquipment: false);
        MergeKinds(armors, response.armors, copyEquipment: false);
        MergeKinds(spells, response.spells, copyEquipment: false);
        ReplaceKind(troops, response.troopData);
        ReplaceKind(spells, response.spellData);
        updateHousinCounts();
        updateTrainedQueue();
    }

    private static void MergeKinds(List<ItemData> local, List<ItemData>? answer, bool copyEquipment)
    {
        if (answer == null)
        {
            return;
        }
        foreach (var changed in answer)
        {
            var kind = local.Find(k => k.shortCode == changed.shortCode);
            if (kind == null)
            {
                continue;
            }
            kind.degree = changed.degree;
            kind.instanceId = changed.instanceId;
            // An answer without equipment reads as empty slots; only fitted equipment replaces what is known.
            if (copyEquipment && HasFitted(changed.equipped))
            {
                kind.equipped = GameJson.Clone(changed.equipped);
            }
        }
    }

    private static bool HasFitted(Equipment? equipped) =>
        !string.IsNullOrEmpty(equipped?.weapon?.shortCode) || !string.IsNullOrEmpty(equipped?.armor?.shortCode);

    private static void ReplaceKind(List<ItemData> local, ItemData? record)
    {
        if (record == null || record.instanceId == 0)
        {
            return;
        }
        int index = local.FindIndex(k => k.shortCode == record.shortCode);
        if (index >= 0)
        {
            local[index] = GameJson.Clone(record);
        }
    }

    public void updateTroopEquipment(ItemData troop)
    {
        var kind = troops.Find(t => t.shortCode == troop.shortCode);
        if (kind == null)
        {
            return;
        }
        kind.instanceId = troop.instanceId;
        kind.equipped = GameJson.Clone(troop.equipped ?? new Equipment());
    }

    /// <summary>Selects the hero of the answer: exactly the heroes of its kind keep a degree.</summary>
    public void updateHero(ItemData hero)
    {
        foreach (var h in heros)
        {
            if (h.shortCode == hero.shortCode)
            {
                h.instanceId = hero.instanceId;
                h.degree = hero.degree;
            }
            else
            {
                h.instanceId = -1;
                h.degree = 0;
            }
        }
    }

    private static int HousingSpace(ItemData e) => e.item?.config?.housingSpace ?? 0;

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
