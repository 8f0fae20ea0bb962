using System.Collections;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>
/// Trains the troop queue one unit at a time, each from its own start time, so a queue survives the game
/// being closed. A finished unit goes to the camps, is reported to the server and walks to a camp.
/// </summary>
public sealed class TrainingScript : Component
{
    private ItemData? _curItemData;
    private Routine? _startTrainingCoroutine;

    public static TrainingScript? instance { get; private set; }

    public IArmyBackend Backend { get; set; } = null!;

    /// <summary>The queue entry being trained (the entry itself, not a copy); null when idle.</summary>
    public ItemData? curItemData => _curItemData;

    public bool isTraining => _startTrainingCoroutine is { IsRunning: true };

    public static void ResetInstance() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnStart() => train();

    protected override void OnDestroyed()
    {
        _startTrainingCoroutine?.Cancel();
        if (instance == this)
            instance = null;
    }

    public void train()
    {
        _curItemData = Backend.troopsData.dequeTrainingTroop();
        if (_curItemData != null)
            _startTrainingCoroutine = StartRoutine(startTraining(_curItemData));
        else
            _startTrainingCoroutine = null;
    }

    public void addToTrainingQueue(ItemData itemData, int count)
    {
        bool wasIdle = !isTraining;
        Backend.addToTrainingQueue(itemData, count, data => SceneManager.instance?.updateData(data));
        if (wasIdle)
            train();
    }

    private IEnumerator startTraining(ItemData unit)
    {
        float t = unit.getCalculatedConfig(Backend.troopsData).trainingTime;
        if (unit.buildStartTime == 0)
            unit.buildStartTime = Epoch.Now;
        yield return ArmyTimer.WaitFrom(unit.buildStartTime, t);
        _startTrainingCoroutine = null;
        Backend.trainingDidFinish(unit);
        SceneManager.instance?.troopDidTrain(unit);
        train();
    }
}
