namespace Orvalith.Data.Assets;

/// <summary>
/// What the content build hands the server ("index.json" next to the bundles): every bundle with its
/// digest, size and modification stamp, from which the downloadable-assets list is made.
/// </summary>
public sealed class AssetIndex
{
    public const string FileName = "index.json";

    public int painterVersion { get; set; }
    /// <summary>The newest <see cref="AssetIndexEntry.lastModified"/> of all bundles.</summary>
    public long lastModifiedDate { get; set; }
    public List<AssetIndexEntry> bundles { get; set; } = new();

    public AssetIndexEntry? Find(string name)
    {
        foreach (var b in bundles)
            if (b.name == name) return b;
        return null;
    }
}

public sealed class AssetIndexEntry
{
    /// <summary>Lower-case bundle name; the file is <c>name + ".bundle"</c>.</summary>
    public string name { get; set; } = "";
    /// <summary>Lower-case hex SHA-256 of the bundle file.</summary>
    public string sha256 { get; set; } = "";
    public long size { get; set; }
    /// <summary>
    /// Milliseconds since 1970 UTC. Derived from the painter version and the bundle's bytes, never from
    /// the wall clock, so it moves only when the bundle's bytes move, and only forwards.
    /// </summary>
    public long lastModified { get; set; }
}
