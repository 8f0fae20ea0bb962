namespace Orvalith.Data.Players;

/// <summary>The catalogue of downloadable asset bundles.</summary>
public sealed class DownloadableAssetsData : Clonnable
{
    public long lastModifiedDate;
    public List<DownloadableAsset> assets = new();
}
