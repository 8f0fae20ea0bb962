/*
 * Opens a zip archive, reads its manifest and hands out entry bytes or parsed assets. Opening
 * checks the manifest first, so an instance exists only once the manifest has parsed and its
 * listed file names have passed. The typed readers share one path: find the asset by name and
 * type, read the entry at its path, then let AssetJson parse it. The instance owns the archive
 * and, through it, the stream, so reads must come before Dispose.
 */
using System.IO.Compression;

namespace Orvalith.Data.Assets;

/// <summary>
/// An opened bundle archive: its manifest and read access to the entries the manifest lists.
/// Refuses archives without a manifest, entries with unsafe names and entries larger than the limit.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    /// <summary>No single entry of a bundle may unpack to more than this.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    private readonly ZipArchive _zip;

    public BundleManifest Manifest { get; }

    private AssetBundle(ZipArchive zip, BundleManifest manifest)
    {
        _zip = zip;
        Manifest = manifest;
    }

    public static AssetBundle Open(string path) => Open(File.OpenRead(path));

    /// <summary>Takes ownership of <paramref name="stream"/>.</summary>
    public static AssetBundle Open(Stream stream)
    {
        ZipArchive zip;
        // With leaveOpen false the archive closes the stream, so disposing the bundle is enough to
        // release the file.
        try { zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false); }
        catch (InvalidDataException e)
        {
            // The constructor failed, so no archive exists to close the stream.
            stream.Dispose();
            throw new InvalidDataException($"not a bundle archive: {e.Message}", e);
        }
        try
        {
            var entry = zip.GetEntry(BundleManifest.EntryName)
                ?? throw new InvalidDataException($"bundle has no {BundleManifest.EntryName}");
            var manifest = AssetJson.ReadManifest(ReadAll(entry));
            foreach (var asset in manifest.assets)
                foreach (var f in asset.files)
                    if (!BundleNames.IsSafeEntry(f.path))
                        throw new InvalidDataException($"bundle '{manifest.name}' lists an unsafe entry name '{f.path}'");
            return new AssetBundle(zip, manifest);
        }
        catch
        {
            // Also closes the stream, whichever check failed.
            zip.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Gives false for an unsafe name, where Read throws. It looks in the archive, not the
    /// manifest's lists, so "manifest.json" itself gives true.
    /// </summary>
    public bool Has(string entryName) => BundleNames.IsSafeEntry(entryName) && _zip.GetEntry(entryName) != null;

    public byte[] Read(string entryName)
    {
        if (!BundleNames.IsSafeEntry(entryName))
            throw new InvalidDataException($"unsafe entry name '{entryName}'");
        var entry = _zip.GetEntry(entryName)
            ?? throw new FileNotFoundException($"bundle '{Manifest.name}' has no entry '{entryName}'", entryName);
        return ReadAll(entry);
    }

    /// <summary>The picture template of an asset of type "template".</summary>
    public ItemTemplate ReadTemplate(string assetName = ItemTemplate.AssetName) =>
        AssetJson.ReadTemplate(Read(RequireAsset(assetName, AssetTypes.Template).path));

    /// <summary>
    /// Throws KeyNotFoundException for an unlisted name and InvalidDataException for an asset of
    /// another type.
    /// </summary>
    public SpriteAtlas ReadAtlas(string assetName) =>
        AssetJson.ReadAtlas(Read(RequireAsset(assetName, AssetTypes.Atlas).path));

    public ArmorMaterial ReadMaterial(string assetName) =>
        AssetJson.ReadMaterial(Read(RequireAsset(assetName, AssetTypes.Material).path));

    public BundleAsset RequireAsset(string assetName, string type)
    {
        var a = Manifest.Find(assetName)
            ?? throw new KeyNotFoundException($"bundle '{Manifest.name}' has no asset '{assetName}'");
        if (a.type != type)
            throw new InvalidDataException($"asset '{assetName}' of bundle '{Manifest.name}' is a {a.type}, not a {type}");
        return a;
    }

    /// <summary>
    /// Entries of exactly 67,108,864 bytes still pass. The size is checked before the buffer is
    /// allocated, so an oversized entry costs no memory.
    /// </summary>
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
            throw new InvalidDataException($"entry '{entry.FullName}' is {entry.Length} bytes, over the {MaxEntryBytes} limit");
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        int read = 0;
        // A decompressing stream may return fewer bytes than asked for, so reading goes on until
        // the buffer is full; 0 means the data ended early.
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"entry '{entry.FullName}' is truncated");
            read += n;
        }
        return buffer;
    }

    public void Dispose() => _zip.Dispose();
}
