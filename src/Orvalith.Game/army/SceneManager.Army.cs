using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Json;

namespace Orvalith.Game.Base;

// The army production side of the scene controller: the walking trained troop, the spell factory's work
// animation, and the notifications the army windows listen to.
public sealed partial class SceneManager
{
    public const string SoldierBarracks = "soldierBarracks";
    public const string ArmyCamp = "transportationHub";
    public const string SpellFactory = "techSkillsFactory";

    /// <summary>Trained troops still walking from a barrack to a camp; the camps show them once they arrive.</summary>
    public List<BaseItemScript> walkingTroops { get; } = new();

    public void troopDidTrain(ItemData itemData)
    {
        RaiseTroopTrained();
        if (gameMode != Common.GameMode.NORMAL || itemData?.item?.isCharacter != true)
            return;
        var barrack = RandomSoldierBarrack();
        if (barrack == null)
            return;
        var start = barrack.GetPosition() + new Vector3(0, 0, barrack.GetSize().Z / 2f);
        var copy = GameJson.Clone(itemData);
        copy.instanceId = -1;
        copy.count = 1;
        copy.state = ItemState.DEFAULT;
        var unit = AddItem(copy, copy.shortCode, -1, (int)start.X, (int)start.Z, immediate: false, ownedItem: false);
        walkingTroops.Add(unit);
        unit.OnTrainedTroop();
    }

    public BaseItemScript? RandomSoldierBarrack()
    {
        if (!_itemInstances.TryGetValue(SoldierBarracks, out var barracks) || barracks.Count == 0)
            return null;
        return barracks.GetAt(Random.Next(barracks.Count)).Value;
    }

    public void spellTrainingDidStart(ItemData itemData)
    {
        var factory = GetSpellFactory();
        factory?.SetState(Common.State.ACTIVE);
    }

    public void spellTrainingDidFinish()
    {
        RaiseSpellTrained();
        var factory = GetSpellFactory();
        factory?.SetState(Common.State.IDLE);
    }

    public BaseItemScript? GetSpellFactory() => GetItemInstance(SpellFactory);

    public List<BaseItemScript> GetArmyCamps() =>
        _itemInstances.TryGetValue(ArmyCamp, out var camps) ? camps.Values.ToList() : new List<BaseItemScript>();
}
