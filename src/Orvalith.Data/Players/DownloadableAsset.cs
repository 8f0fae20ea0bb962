namespace Orvalith.Data.Players;

/// <summary>One asset bundle: its name, stamp and where to fetch it.</summary>
public sealed class DownloadableAsset : Clonnable
{
    public long lastModified;
    public int size;
    public string shortCode = "";
    public string url = "";

    /// <summary>SHA-256 of the bundle file (lower-case hex); a download that does not match it is refused.</summary>
    public string sha256 = "";
}
