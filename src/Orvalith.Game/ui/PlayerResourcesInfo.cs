using System.Globalization;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>Gold and gas with bars filled to amount / capacity, and gems; refreshed on the base's resource notification.</summary>
public sealed class PlayerResourcesInfo : Component
{
    private SceneManager? _subscribed;

    public Text? coinText { get; set; }
    public Text? gasText { get; set; }
    public Text? gemText { get; set; }
    public ProgressBar? goldProgressBar { get; set; }
    public ProgressBar? gasProgressBar { get; set; }
    public PlayerData playerData => UiData.playerData;

    protected override void OnStart() => UpdateUI();

    protected override void OnEnabled()
    {
        _subscribed = SceneManager.instance;
        if (_subscribed is not null) _subscribed.UpdateResourcesUI += UpdateUI;
    }

    protected override void OnDisabled()
    {
        if (_subscribed is not null) _subscribed.UpdateResourcesUI -= UpdateUI;
        _subscribed = null;
    }

    /// <summary>A bar's fill: amount over capacity, the capacity raised to the amount when the amount is above it.</summary>
    public static float Fill(int amount, int capacity)
    {
        int cap = Math.Max(capacity, amount);
        return cap > 0 ? (float)amount / cap : 0;
    }

    public void UpdateUI()
    {
        var p = playerData;
        if (coinText is not null) coinText.Value = p.gold.ToString(CultureInfo.InvariantCulture);
        if (gasText is not null) gasText.Value = p.gas.ToString(CultureInfo.InvariantCulture);
        if (gemText is not null) gemText.Value = p.gem.ToString(CultureInfo.InvariantCulture);
        if (goldProgressBar is not null) goldProgressBar.progress = Fill(p.gold, p.goldCapacity);
        if (gasProgressBar is not null) gasProgressBar.progress = Fill(p.gas, p.gasCapacity);
    }
}
