namespace Orvalith.Data.Assets;

/// <summary>
/// The first entry of every bundle archive ("manifest.json"): which assets the bundle holds and which
/// files inside the archive make up each one.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>Current archive layout; readers refuse a higher number they do not know.</summary>
    public const int CurrentFormat = 1;
    public const string EntryName = "manifest.json";

    public int format { get; set; } = CurrentFormat;
    /// <summary>Lower-case bundle name, the same as the file name without ".bundle".</summary>
    public string name { get; set; } = "";
    /// <summary>Version of the painters and synthesisers that made the bundle.</summary>
    public int painterVersion { get; set; }
    /// <summary>SHA-256 (hex) of the item data the bundle was painted from; empty for bundles without one.</summary>
    public string sourceHash { get; set; } = "";
    public List<BundleAsset> assets { get; set; } = new();

    public BundleAsset? Find(string assetName)
    {
        foreach (var a in assets)
            if (a.name == assetName) return a;
        return null;
    }
}

/// <summary>One loadable asset of a bundle, e.g. "item" (a picture template) or "thumb" (a sprite).</summary>
public sealed class BundleAsset
{
    public string name { get; set; } = "";
    /// <summary>One of the <see cref="AssetTypes"/> values.</summary>
    public string type { get; set; } = "";
    /// <summary>The entry to open first: the template or atlas JSON, the normal-size PNG, the WAV.</summary>
    public string path { get; set; } = "";
    /// <summary>Every archive entry the asset needs, including <see cref="path"/>.</summary>
    public List<BundleFile> files { get; set; } = new();

    /// <summary>The file of this asset drawn at the given pixel scale (1 normal, 2 double), if any.</summary>
    public BundleFile? FileForScale(int scale, string role = BundleFile.RoleImage)
    {
        foreach (var f in files)
            if (f.scale == scale && f.role == role) return f;
        return null;
    }
}

/// <summary>An archive entry belonging to an asset.</summary>
public sealed class BundleFile
{
    public const string RoleImage = "image";
    public const string RoleData = "data";
    public const string RoleSound = "sound";

    public string path { get; set; } = "";
    /// <summary>"image", "data" or "sound".</summary>
    public string role { get; set; } = RoleImage;
    /// <summary>Pixel scale of an image (1 or 2); 0 for files that have none.</summary>
    public int scale { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public long size { get; set; }
}

/// <summary>Values of <see cref="BundleAsset.type"/>.</summary>
public static class AssetTypes
{
    /// <summary>An <see cref="ItemTemplate"/> JSON with its sprite sheets and sounds.</summary>
    public const string Template = "template";
    /// <summary>A single picture (PNG) at each scale, shown whole with its pivot at the centre.</summary>
    public const string Sprite = "sprite";
    /// <summary>A <see cref="SpriteAtlas"/> JSON: named sprites and animations on sheets.</summary>
    public const string Atlas = "atlas";
    /// <summary>A 16-bit PCM WAV clip.</summary>
    public const string Sound = "sound";
    /// <summary>A long mono sound in the game's track format, streamed from any point (a clip's music bed).</summary>
    public const string Track = "track";
    /// <summary>An <see cref="ArmorMaterial"/> JSON: how an armour colours a character.</summary>
    public const string Material = "material";
}
