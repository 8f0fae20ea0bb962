/*
 * Runs the spell queue as a chain: train takes the next entry from the backend and starts a
 * routine for it, and the routine reports the finished spell and calls train again until no entry
 * comes back. SceneManager is told of starts and finishes so the factory can change its state.
 */
using System.Collections;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>Brews the spell queue one spell at a time, each from its own start time; the factory shows it works.</summary>
public sealed class SpellTrainingScript : Component
{
    private ItemData? _curItemData;
    private Routine? _startTrainingCoroutine;

    public static SpellTrainingScript? instance { get; private set; }

    public IArmyBackend Backend { get; set; } = null!;

    public ItemData? curItemData => _curItemData;

    public bool isTraining => _startTrainingCoroutine is { IsRunning: true };

    public static void ResetInstance() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnStart() => train(false);

    protected override void OnDestroyed()
    {
        _startTrainingCoroutine?.Cancel();
        if (instance == this)
            instance = null;
    }

    public void train(bool notify)
    {
        _curItemData = Backend.troopsData.dequeTrainingSpell();
        if (_curItemData != null)
        {
            SceneManager.instance?.spellTrainingDidStart(_curItemData);
            _startTrainingCoroutine = StartRoutine(startTraining(_curItemData));
            return;
        }
        _startTrainingCoroutine = null;
        // The first call, from OnStart, passes false, so an empty queue at startup announces no
        // finish.
        if (notify)
            SceneManager.instance?.spellTrainingDidFinish();
    }

    public void addToTrainingQueue(ItemData itemData, int count)
    {
        // Read before the spell is queued: calling train during a brew would start a second
        // routine without cancelling the first.
        bool wasIdle = !isTraining;
        Backend.addSpellToTrainingQueue(itemData, count, data => SceneManager.instance?.updateData(data));
        if (wasIdle)
            train(true);
    }

    private IEnumerator startTraining(ItemData unit)
    {
        float t = unit.item.config.trainingTime;
        // Zero means not started yet; an entry that already has a start time keeps it.
        if (unit.buildStartTime == 0)
            unit.buildStartTime = Epoch.Now;
        yield return ArmyTimer.WaitFrom(unit.buildStartTime, t);
        // Cleared first, so isTraining is already false while the finish calls run.
        _startTrainingCoroutine = null;
        Backend.spellTrainingDidFinish(unit);
        SceneManager.instance?.spellTrainingDidFinish();
        train(true);
    }
}
