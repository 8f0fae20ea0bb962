using Orvalith.Engine;

namespace Orvalith.Game.Base;

// Gold and gas: what producers hold, whether the storages can take it, and collecting it.
public sealed partial class SceneManager
{
    /// <summary>The canvas the overlays over items live on.</summary>
    public SceneObject? OverlayCanvas { get; set; }

    public int GetTotalProduction(BaseItemScript item)
    {
        if (!_itemInstances.TryGetValue(item.itemData.shortCode, out var kind))
            return 0;
        long total = 0;
        foreach (var producer in kind.Values)
            total += producer.Production.GetProductAmount();
        return (int)Math.Min(total, int.MaxValue);
    }

    public bool validateStorage(BaseItemScript item) =>
        Backend.playerData.getRemainingStorage(item.itemData.item.config.productionShortCode) >= GetTotalProduction(item);

    /// <summary>Collects from every item of the tapped item's kind and tells the server which resource.</summary>
    public void collectResources(BaseItemScript item)
    {
        if (item == null)
            return;
        if (!validateStorage(item))
        {
            Alerts.ShowAlert("Storage Full", "Build more storage or use existing resources to collect more", "OK");
            return;
        }
        if (_itemInstances.TryGetValue(item.itemData.shortCode, out var kind))
            foreach (var producer in kind.Values.ToArray())
                producer.Production.Collect();
        Backend.collectResources(item, updateData);
    }

    public int GetGoldProductionRate() => RateOf("goldMiner");

    public int GetGasProductionRate() => RateOf("gasRefinery");

    private int RateOf(string shortCode)
    {
        if (!_itemInstances.TryGetValue(shortCode, out var kind))
            return 0;
        int total = 0;
        foreach (var producer in kind.Values)
            total += (int)producer.itemData.item.config.productionRate;
        return total;
    }

    /// <summary>Fills the storages (offered only while the game's debug switch is on).</summary>
    public void refillResources()
    {
        if (!Backend.gameConfig.debug)
            return;
        Backend.refillResources(updateData);
    }
}
