using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

// Gold and gas: what producers hold, whether the storages can take it, and collecting it.
public sealed partial class SceneManager
{
    private readonly Dictionary<string, ItemPicture?> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<ItemPicture?>>> _pictureWaits = new(StringComparer.Ordinal);

    /// <summary>
    /// One request per picture however many items of a kind ask at once: the loader is asked once and every
    /// item waiting for the picture gets it.
    /// </summary>
    internal void RequestPicture(string bundleName, string assetName, Action<ItemPicture?> onLoaded)
    {
        var pictures = _services.Pictures;
        if (pictures == null)
        {
            onLoaded(null);
            return;
        }
        string key = bundleName + "/" + assetName;
        if (_pictures.TryGetValue(key, out var ready))
        {
            onLoaded(ready);
            return;
        }
        if (_pictureWaits.TryGetValue(key, out var waiting))
        {
            waiting.Add(onLoaded);
            return;
        }
        _pictureWaits[key] = new List<Action<ItemPicture?>> { onLoaded };
        pictures.loadAssetAsync(bundleName, assetName, picture =>
        {
            _pictures[key] = picture;
            if (_pictureWaits.Remove(key, out var list))
                foreach (var callback in list)
                    callback(picture);
        });
    }

    private AtlasPicture? _effects;
    private bool _effectsRequested;

    /// <summary>The burst over a producer when its gold or gas is collected.</summary>
    private void PlayCollectBurst(BaseItemScript item, string productType)
    {
        var pictures = _services.Pictures;
        if (pictures == null || ParticlesContainer == null)
            return;
        var tint = productType == "gas" ? BaseItemCollectNotificationUIScript.GasColor : BaseItemCollectNotificationUIScript.GoldColor;
        var at = item.Object.Parent is { } parent ? parent.TransformPoint(item.GetCenterPosition()) : item.GetCenterPosition();
        if (_effects != null)
        {
            EffectFlipbook.Play(ParticlesContainer, _effects, "spark", at + new Vector3(0, 1, 0), tint, 1.6f);
            return;
        }
        if (_effectsRequested)
            return;
        _effectsRequested = true;
        pictures.loadAtlasAsync("effects", "effects", atlas =>
        {
            _effects = atlas;
            if (atlas != null && !item.IsDestroyed && !IsDestroyed)
                EffectFlipbook.Play(ParticlesContainer, atlas, "spark", at + new Vector3(0, 1, 0), tint, 1.6f);
        });
    }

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
