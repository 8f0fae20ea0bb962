using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Orvalith.Data.Assets;

namespace Orvalith.Server.Assets;

/// <summary>
/// The bundles in the bundle folder (<c>NAME.bundle</c>, names of letters, digits, '-' and '_'),
/// each with its SHA-256, size and stamp. Read when the server starts and whenever the content
/// build replaces the bundles.
/// </summary>
public sealed class BundleIndex : IAssetIndex
{
    private readonly string _folder;
    private readonly PublicAddress _address;
    private readonly ILogger<BundleIndex> _log;
    private volatile Snapshot _snapshot = new([], new Dictionary<string, AssetBundleEntry>(), 0);

    public BundleIndex(string folder, PublicAddress address, ILogger<BundleIndex> log)
    {
        _folder = folder;
        _address = address;
        _log = log;
    }

    /// <summary>The folder the bundles are served from.</summary>
    public string Folder => _folder;

    public IReadOnlyList<AssetBundleEntry> Bundles => WithUrls(_snapshot.Entries);

    public long LastModifiedDate => _snapshot.LastModified;

    public AssetBundleEntry? Find(string name) =>
        IsValidName(name) && _snapshot.ByName.TryGetValue(name, out var e) ? e with { Url = UrlFor(e.ShortCode) } : null;

    /// <summary>Whether a bundle name is safe to map to a file: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The absolute download URL of a bundle.</summary>
    public string UrlFor(string name) => $"{_address.Value}/assets/{Uri.EscapeDataString(name)}.bundle";

    /// <summary>
    /// Re-reads the folder. A bundle's stamp is the one the content build wrote into its index file
    /// (<see cref="AssetIndex.FileName"/>), or its file's modification time in milliseconds when the
    /// index does not list it.
    /// </summary>
    public void Refresh()
    {
        var built = ReadBuildIndex();
        var entries = new List<AssetBundleEntry>();
        if (Directory.Exists(_folder))
        {
            foreach (var path in Directory.EnumerateFiles(_folder, "*.bundle"))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (!IsValidName(name))
                {
                    _log.LogWarning("Not serving bundle file {File}: its name is not letters, digits, '-' or '_'", Path.GetFileName(path));
                    continue;
                }
                var info = new FileInfo(path);
                built.TryGetValue(name, out var listed);
                string sha;
                if (listed is not null && listed.size == info.Length && listed.sha256.Length == 64)
                {
                    // The build hashed exactly these bytes when it wrote them.
                    sha = listed.sha256;
                }
                else
                {
                    using var stream = info.OpenRead();
                    sha = Convert.ToHexStringLower(SHA256.HashData(stream));
                }
                var stamp = listed?.lastModified ?? new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeMilliseconds();
                entries.Add(new AssetBundleEntry(name, "", stamp, info.Length, sha, info.FullName));
            }
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.ShortCode, b.ShortCode));
        var byName = entries.ToDictionary(e => e.ShortCode, StringComparer.Ordinal);
        _snapshot = new Snapshot(entries, byName, entries.Count == 0 ? 0 : entries.Max(e => e.LastModified));
        _log.LogInformation("Serving {Count} asset bundles from {Folder}", entries.Count, _folder);
    }

    private Dictionary<string, AssetIndexEntry> ReadBuildIndex()
    {
        var stamps = new Dictionary<string, AssetIndexEntry>(StringComparer.Ordinal);
        var path = Path.Combine(_folder, AssetIndex.FileName);
        if (!File.Exists(path))
        {
            return stamps;
        }
        try
        {
            foreach (var entry in AssetJson.ReadIndex(File.ReadAllBytes(path)).bundles)
            {
                stamps[entry.name] = entry;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidDataException)
        {
            _log.LogWarning(e, "The bundle index {File} is unreadable; hashing the bundles and using file times as stamps", path);
        }
        return stamps;
    }

    private List<AssetBundleEntry> WithUrls(IReadOnlyList<AssetBundleEntry> entries) =>
        entries.Select(e => e with { Url = UrlFor(e.ShortCode) }).ToList();

    private sealed record Snapshot(IReadOnlyList<AssetBundleEntry> Entries, IReadOnlyDictionary<string, AssetBundleEntry> ByName, long LastModified);
}
