using System.Numerics;
using Orvalith.Data.Assets;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Startup;

namespace Orvalith.Game.Ui;

/// <summary>Where the interface takes the sprites of the bundles (icons, thumbnails, category pictures) from.</summary>
public interface IUiPictureSource
{
    /// <summary>Calls <paramref name="onLoaded"/> on the main thread with the sprite, or null when there is none.</summary>
    void LoadSprite(string bundleName, string assetName, Action<Sprite?> onLoaded);
}

/// <summary>
/// Picture loading for windows: the configured source, else the game's bundle manager. A picture that arrives
/// after its window closed is dropped.
/// </summary>
public static class UiPictures
{
    public const string UiBundle = "ui";
    public const string CategoryBundle = "itemCategory";
    public const string ThumbAsset = "thumb";

    /// <summary>Set by scenes that read bundles from elsewhere (the sandbox); null uses the bundle manager.</summary>
    public static IUiPictureSource? Source { get; set; }

    public static void Load(string bundleName, string assetName, Action<Sprite?> onLoaded)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(assetName)) { onLoaded(null); return; }
        if (Source is { } s) { s.LoadSprite(bundleName, assetName, onLoaded); return; }
        if (AssetBundleManager.instance is { IsDestroyed: false } abm)
            abm.loadAssetAsync<Sprite>(assetName, bundleName, sp => onLoaded(sp));
        else onLoaded(null);
    }

    /// <summary>Puts a bundle sprite into <paramref name="image"/> once it is loaded (keeps what it shows until then).</summary>
    public static void Into(Image image, string bundleName, string assetName, bool preserveAspect = true)
    {
        Load(bundleName, assetName, sprite =>
        {
            if (sprite is null || image.IsDestroyed) return;
            image.Sprite = sprite;
            image.Color = Color.White;
            image.PreserveAspect = preserveAspect;
        });
    }

    public static void Icon(Image image, string iconName) => Into(image, UiBundle, iconName);

    public static void Thumb(Image image, string shortCode) => Into(image, shortCode.ToLowerInvariant(), ThumbAsset);
}

/// <summary>Sprites read straight from the bundle files of a folder (the sandbox and tools have no bundle manager).</summary>
public sealed class FolderPictureSource : IUiPictureSource
{
    private readonly GameEngine _engine;
    private readonly string _folder;
    private readonly int _scale;
    private readonly Dictionary<string, Sprite?> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Sprite?>>> _waiting = new(StringComparer.Ordinal);

    public FolderPictureSource(GameEngine engine, string folder, int scale = 2)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _scale = Math.Clamp(scale, 1, 2);
    }

    public void LoadSprite(string bundleName, string assetName, Action<Sprite?> onLoaded)
    {
        var bundle = bundleName.ToLowerInvariant();
        var key = bundle + "/" + assetName;
        if (_loaded.TryGetValue(key, out var ready)) { onLoaded(ready); return; }
        if (_waiting.TryGetValue(key, out var list)) { list.Add(onLoaded); return; }
        _waiting[key] = [onLoaded];
        if (!BundleNames.IsValid(bundle)) { Finish(key, null, 1); return; }
        var path = Path.Combine(_folder, bundle + BundleNames.FileExtension);
        Task.Run(() =>
        {
            var (png, scale, error) = Read(path, assetName);
            _engine.Post(() =>
            {
                if (png is null)
                {
                    _engine.Log.Warn($"Picture {assetName} of bundle {bundle} could not be read: {error}");
                    Finish(key, null, 1);
                    return;
                }
                try { Finish(key, new Sprite(_engine.Assets.LoadTexture("ui:" + key, png), pixelsPerUnit: 100f * scale, name: key), scale); }
                catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException)
                {
                    _engine.Log.Warn($"Picture {key} is damaged: {e.Message}");
                    Finish(key, null, 1);
                }
            });
        });
    }

    private (byte[]? Png, int Scale, string? Error) Read(string path, string assetName)
    {
        try
        {
            if (!File.Exists(path)) return (null, 1, "no bundle file " + path);
            using var bundle = AssetBundle.Open(path);
            var asset = bundle.Manifest.Find(assetName);
            if (asset is null || asset.type != AssetTypes.Sprite) return (null, 1, "no sprite of that name");
            var file = asset.FileForScale(_scale) ?? asset.FileForScale(1);
            if (file is null) return (null, 1, "no picture file");
            return (bundle.Read(file.path), Math.Max(1, file.scale), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return (null, 1, e.Message);
        }
    }

    private void Finish(string key, Sprite? sprite, int _)
    {
        _loaded[key] = sprite;
        if (!_waiting.Remove(key, out var list)) return;
        foreach (var callback in list) callback(sprite);
    }
}
