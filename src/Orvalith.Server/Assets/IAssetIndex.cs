namespace Orvalith.Server.Assets;

/// <summary>The downloadable asset bundles the server hosts.</summary>
public interface IAssetIndex
{
    /// <summary>Every bundle, ordered by name.</summary>
    IReadOnlyList<AssetBundleEntry> Bundles { get; }

    /// <summary>The newest bundle stamp (0 with no bundles): the catalogue's modification stamp.</summary>
    long LastModifiedDate { get; }

    /// <summary>The bundle of that name, or null.</summary>
    AssetBundleEntry? Find(string name);
}
