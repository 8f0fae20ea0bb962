/*
 * Stands in for the army backend in window tests, with no server behind it. Queueing and finishing
 * calls change troopsData at once and then add a line to Sent, while upgrade, equipment and hero
 * calls add the line alone. No success callback is ever run, so a test can't wait on one.
 */
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Game.Army;

namespace Orvalith.Game.Tests.Army;

/// <summary>An army record and the operations on it, recorded; the local parts behave as the backend's do.</summary>
public sealed class FakeArmyBackend : IArmyBackend
{
    public TroopsData troopsData { get; set; } = new();
    public PlayerData playerData { get; set; } = new();
    public BaseItemsData baseItemsData { get; set; } = new();
    public List<string> Sent { get; } = new();

    public void addToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess)
    {
        troopsData.addToTrainingQueue(itemData, count);
        Sent.Add($"addToTrainingQueue {itemData.shortCode} {count}");
    }

    public void trainingDidFinish(ItemData itemData)
    {
        troopsData.addToTrained(itemData);
        Sent.Add("trainingDidFinish");
    }

    public void addSpellToTrainingQueue(ItemData itemData, int count, Action<ResponseData> onSuccess)
    {
        troopsData.addSpellToTrainingQueue(itemData, count);
        Sent.Add($"addSpellToTrainingQueue {itemData.shortCode} {count}");
    }

    /// <summary>
    /// The line recorded here reads trainingSpellDidFinish, not the method's name, and a test must
    /// compare against that text.
    /// </summary>
    public void spellTrainingDidFinish(ItemData itemData)
    {
        troopsData.addSpellToTrained(itemData);
        Sent.Add("trainingSpellDidFinish");
    }

    public void upgradeTroop(ItemData itemData, Action<ResponseData> onSuccess) => Sent.Add("upgradeTroop " + itemData.shortCode);

    /// <summary>
    /// Recorded as upgradeTroopDidFinish, again unlike the method's name, followed by the forced
    /// flag as True or False.
    /// </summary>
    public void upgradingTroopDidFinish(ItemData itemData, bool forced, Action<ResponseData> onSuccess) =>
        Sent.Add($"upgradeTroopDidFinish {itemData.shortCode} {forced}");

    public void equipeWeapon(string shortCode, string weaponShortCode, string armorShortCode, Action onSuccess) =>
        Sent.Add($"equipeWeapon {shortCode} {weaponShortCode} {armorShortCode}");

    public void updateHero(string shortCode, Action onSuccess) => Sent.Add("updateHero " + shortCode);

    /// <summary>
    /// Builds an item whose own short code and catalogue entry agree, taking up one housing space.
    /// The instance id is folded from the code's hash into 10000 to 89999; .NET varies string
    /// hashes between processes, so an id holds within one run and must not be written into a test
    /// as a number. Types troop and hero count as characters, others don't.
    /// </summary>
    public static ItemData Kind(string shortCode, string type, string category = "", float trainingTime = 10, int degree = 1,
        float damage = 0, float health = 0, params string[] belongsTo) => new()
    {
        instanceId = Math.Abs(shortCode.GetHashCode()) % 80000 + 10000,
        shortCode = shortCode,
        degree = degree,
        item = new Item
        {
            shortCode = shortCode,
            name = shortCode,
            type = type,
            category = category,
            isCharacter = type is "troop" or "hero",
            belongsTo = belongsTo.ToList(),
            config = new Configuration { trainingTime = trainingTime, housingSpace = 1, damagePerSecond = damage, healthPoints = health },
        },
    };
}
