/*
 * Builds a bundle archive in memory. Write checks the bundle name and the entry names, copies real
 * byte counts into the manifest, and only then hands the manifest and the files to Add one after
 * another. A failed check throws ArgumentException before the archive is started.
 */
using System.IO.Compression;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Bundles;

/// <summary>
/// Writes bundle archives that are the same bytes every time for the same contents: the manifest
/// first, then the entries in the order given, one fixed timestamp, PNGs stored (they are already
/// compressed) and everything else deflated.
/// </summary>
internal static class BundleWriter
{
    public static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(BundleManifest manifest, IReadOnlyList<(string Path, byte[] Data)> files)
    {
        if (!BundleNames.IsValid(manifest.name))
            throw new ArgumentException($"'{manifest.name}' is not a valid bundle name");
        // Seeding the set with the manifest's own entry name makes a file that uses this name fail
        // as a duplicate.
        var seen = new HashSet<string>(StringComparer.Ordinal) { BundleManifest.EntryName };
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (path, data) in files)
        {
            if (!BundleNames.IsSafeEntry(path)) throw new ArgumentException($"bundle '{manifest.name}': unsafe entry name '{path}'");
            if (!seen.Add(path)) throw new ArgumentException($"bundle '{manifest.name}': entry '{path}' is written twice");
            sizes[path] = data.LongLength;
        }
        foreach (var asset in manifest.assets)
            foreach (var f in asset.files)
            {
                if (!sizes.TryGetValue(f.path, out long size))
                    throw new ArgumentException($"bundle '{manifest.name}': asset '{asset.name}' names '{f.path}', which is not in the bundle");
                // Changes the caller's manifest object. It has to happen before the manifest is
                // turned into JSON below, or the archive would carry the old sizes.
                f.size = size;
            }
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.EntryName, AssetJson.Write(manifest));
            foreach (var (path, data) in files) Add(zip, path, data);
        }
        // Read only after the inner using has closed the ZipArchive, because closing it writes the
        // central directory; leaveOpen keeps the stream usable for this.
        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string path, byte[] data)
    {
        var level = path.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var e = zip.CreateEntry(path, level);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }
}
