namespace Orvalith.Server.Assets;

/// <summary>One hosted bundle: its name, absolute download URL, stamp, size and SHA-256 (lower-case hex).</summary>
public sealed record AssetBundleEntry(string ShortCode, string Url, long LastModified, long Size, string Sha256, string FilePath);
