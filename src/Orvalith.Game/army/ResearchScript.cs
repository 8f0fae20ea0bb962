using System.Collections;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>
/// The research lab's timer: one troop or spell kind at a time, started by the server, timed from the kind's
/// research start and reported when over, or finished at once for gems.
/// </summary>
public sealed class ResearchScript : Component
{
    private bool _isResearch;
    private ItemData? _curItemData;
    private Routine? _curCoroutine;

    public static ResearchScript? instance { get; private set; }

    public IArmyBackend Backend { get; set; } = null!;

    /// <summary>Raised after every research answer has been applied.</summary>
    public event Action? OnTroopUpgrade;

    public ItemData? curItemData => _curItemData;

    /// <summary>A research runs or has been asked for.</summary>
    public bool isResearch => _isResearch;

    public static void ResetInstance() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnStart() => research();

    protected override void OnDestroyed()
    {
        _curCoroutine?.Cancel();
        if (instance == this)
            instance = null;
    }

    public void research()
    {
        _curCoroutine?.Cancel();
        _curCoroutine = null;
        _curItemData = Backend.troopsData.upgradingTroop();
        _isResearch = _curItemData != null;
        if (_curItemData != null)
            _curCoroutine = StartRoutine(startResearch(_curItemData));
    }

    public void Upgrade(ItemData itemData)
    {
        if (_isResearch)
            return;
        _isResearch = true;
        Backend.upgradeTroop(itemData, updateData);
    }

    public void forcedFinishUpgrading()
    {
        _curCoroutine?.Cancel();
        _curCoroutine = null;
        if (_curItemData != null)
            Backend.upgradingTroopDidFinish(_curItemData, true, updateData);
    }

    /// <summary>Seconds of research left, whole seconds as the lab shows them; 0 when nothing is researched.</summary>
    public int timeToFinish() =>
        _curItemData == null ? 0 : (int)ArmyTimer.Remaining(_curItemData.item.config.upgradeTime, _curItemData.upgradeStartTime);

    /// <summary>
    /// The gems that finish the research now. Taken from the research start for troops and spells alike, as the
    /// server charges it.
    /// </summary>
    public int finishNowGems() =>
        _curItemData == null ? 0 : ItemData.GemsForSeconds((float)ArmyTimer.Remaining(_curItemData.item.config.upgradeTime, _curItemData.upgradeStartTime));

    private void updateData(ResponseData data)
    {
        SceneManager.instance?.updateData(data);
        research();
        OnTroopUpgrade?.Invoke();
    }

    private IEnumerator startResearch(ItemData kind)
    {
        float t = kind.item.config.upgradeTime;
        if (kind.upgradeStartTime == 0)
            kind.upgradeStartTime = Epoch.Now;
        yield return ArmyTimer.WaitFrom(kind.upgradeStartTime, t);
        _curCoroutine = null;
        Backend.upgradingTroopDidFinish(kind, false, updateData);
    }
}
