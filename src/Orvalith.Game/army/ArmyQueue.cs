using Orvalith.Data.Army;
using Orvalith.Data.Items;

namespace Orvalith.Game.Army;

/// <summary>What the train window shows and allows, computed from the army record alone.</summary>
public static class ArmyQueue
{
    /// <summary>The queue together with the camps may hold up to twice the camps' room.</summary>
    public static bool canQueue(TroopsData army, ItemData kind, bool spell)
    {
        if (kind.degree == 0)
            return false;
        int space = Math.Max(1, kind.item?.config?.housingSpace ?? 1);
        long free = spell
            ? 2L * army.spellCapacity - army.spellTrainingHCount - army.spellTrainedHCount
            : 2L * army.troopCapacity - army.trainingHCount - army.trainedHCount;
        return free >= space;
    }

    /// <summary>"N/M": the housing used by the queue and the camps against twice the camps' room.</summary>
    public static string usedSpace(TroopsData army, bool spell) => spell
        ? $"{army.spellTrainingHCount + army.spellTrainedHCount}/{2 * army.spellCapacity}"
        : $"{army.trainingHCount + army.trainedHCount}/{2 * army.troopCapacity}";

    /// <summary>Progress of the unit in training (0..1, capped for troops); 0 for a batch not in training.</summary>
    public static float progress(TroopsData army, ItemData batch, bool spell)
    {
        if (batch.state != ItemState.TRAINING || batch.buildStartTime <= 0)
            return 0;
        float unit = spell ? batch.item.config.trainingTime : batch.getCalculatedConfig(army).trainingTime;
        if (unit <= 0)
            return 1;
        float f = (float)(Orvalith.Data.Epoch.SecondsElapsed(batch.buildStartTime) / unit);
        return spell ? f : Math.Min(1, f);
    }
}
