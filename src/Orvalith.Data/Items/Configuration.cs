using System.Text.Json.Serialization;
using Orvalith.Data.Json;

namespace Orvalith.Data.Items;

/// <summary>The numbers of one kind at one level, as its level script computes them.</summary>
public sealed class Configuration : Clonnable
{
    public int maxLevel;
    public float speed;
    public float range;
    public float healthPoints;
    public int housingSpace = 1;
    public float damagePerSecond;
    public float attackSpeed = 1;
    public float impactPerAttack;
    public float lifeTime;
    public float productionRate;
    public string productionShortCode = "";
    public Resource capacity = new();
    public float buildTime;
    public Resource buildCost = new();
    public float trainingTime;
    public float minTrainingTime;
    public Resource trainingCost = new();
    public float upgradeTime;
    public Resource upgradeCost = new();
    public int count;
    public int maxCount;
    public Skill skill = new();
    public List<PreReqItemData> upgradePrerequisites = new();
    public List<PreReqItemData> prerequisites = new();

    /// <summary>The damage of one hit.</summary>
    [JsonIgnore]
    public float damagePoints => damagePerSecond * attackSpeed;

    /// <summary>
    /// A deep copy of this configuration with the training time, damage rate, health and training price of
    /// the fitted weapon and armour added. Either may be null (nothing fitted).
    /// </summary>
    public Configuration mergedConfig(Configuration? configA, Configuration? configB)
    {
        var merged = GameJson.Clone(this);
        Add(merged, configA);
        Add(merged, configB);
        return merged;
    }

    private static void Add(Configuration merged, Configuration? equipment)
    {
        if (equipment == null)
        {
            return;
        }
        merged.trainingTime += equipment.trainingTime;
        merged.damagePerSecond += equipment.damagePerSecond;
        merged.healthPoints += equipment.healthPoints;
        // The reader never leaves a nested record null, but a configuration built in code may.
        if (merged.trainingCost != null && equipment.trainingCost != null)
        {
            merged.trainingCost.gas += equipment.trainingCost.gas;
            merged.trainingCost.gold += equipment.trainingCost.gold;
            merged.trainingCost.gem += equipment.trainingCost.gem;
        }
    }
}
