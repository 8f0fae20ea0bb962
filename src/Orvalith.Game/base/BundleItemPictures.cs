using System.Numerics;
using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>
/// Item pictures read from the bundle files of a folder (one "NAME.bundle" per kind). Archives are read
/// on a worker thread; textures and sprites are made on the main thread, once per bundle asset.
/// </summary>
public sealed class BundleItemPictures : IItemPictures
{
    private readonly GameEngine _engine;
    private readonly string _folder;
    private readonly int _scale;
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<object?>>> _waiting = new(StringComparer.Ordinal);

    /// <param name="scale">Pixel scale of the sheets to use (1 or 2); the nearest one a bundle has is taken.</param>
    public BundleItemPictures(GameEngine engine, string folder, int scale = 1)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        _scale = Math.Max(1, scale);
    }

    /// <summary>Reads on the calling thread instead of a worker (tests, tools).</summary>
    public bool Synchronous { get; init; }

    public void loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded) =>
        Load(bundleName + "/" + assetName, bundleName, path => Read(path, assetName, isAtlas: false), Build, o => onLoaded(o as ItemPicture));

    public void loadAtlasAsync(string bundleName, string assetName, Action<AtlasPicture?> onLoaded) =>
        Load(bundleName + "/" + assetName, bundleName, path => Read(path, assetName, isAtlas: true), Build, o => onLoaded(o as AtlasPicture));

    /// <summary>A material has no textures to make: what the worker reads is the answer (null when missing or unreadable).</summary>
    public void loadMaterialAsync(string bundleName, string assetName, Action<ArmorMaterial?> onLoaded) =>
        Load(bundleName + "/" + assetName + "#material", bundleName, path => ReadMaterial(path, assetName), m => m, o => onLoaded(o as ArmorMaterial));

    /// <summary>
    /// One load per key however many ask while it is on its way: <paramref name="read"/> runs on a worker (the
    /// calling thread when <see cref="Synchronous"/>), <paramref name="build"/> on the main thread, and the answer is kept.
    /// </summary>
    private void Load<TRaw>(string key, string bundleName, Func<string, TRaw> read, Func<TRaw, object?> build, Action<object?> onLoaded)
    {
        if (_loaded.TryGetValue(key, out var ready))
        {
            onLoaded(ready);
            return;
        }
        if (_waiting.TryGetValue(key, out var list))
        {
            list.Add(onLoaded);
            return;
        }
        _waiting[key] = new List<Action<object?>> { onLoaded };
        if (!BundleNames.IsValid(bundleName))
        {
            Finish(key, null);
            return;
        }
        string path = Path.Combine(_folder, bundleName + BundleNames.FileExtension);
        if (Synchronous)
        {
            Finish(key, build(read(path)));
            return;
        }
        Task.Run(() =>
        {
            var raw = read(path);
            _engine.Post(() => Finish(key, build(raw)));
        });
    }

    private static ArmorMaterial? ReadMaterial(string path, string assetName)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var bundle = AssetBundle.Open(path);
            return bundle.ReadMaterial(assetName);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
            or KeyNotFoundException or FileNotFoundException)
        {
            return null;
        }
    }

    private void Finish(string key, object? picture)
    {
        _loaded[key] = picture;
        if (!_waiting.Remove(key, out var list))
            return;
        foreach (var callback in list)
            callback(picture);
    }

    private sealed record RawAsset(string Name, ItemTemplate? Template, SpriteAtlas? Atlas, int Scale, Dictionary<int, byte[]> Pages, string? Error);

    private RawAsset Read(string path, string assetName, bool isAtlas)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            if (!File.Exists(path))
                return new RawAsset(name, null, null, 1, new(), "no bundle file " + path);
            using var bundle = AssetBundle.Open(path);
            ItemTemplate? template = null;
            SpriteAtlas? atlas = null;
            List<SpriteSheet> sheets;
            if (isAtlas)
            {
                atlas = bundle.ReadAtlas(assetName);
                sheets = atlas.sheets;
            }
            else
            {
                template = bundle.ReadTemplate(assetName);
                sheets = template.sheets;
            }
            int scale = NearestScale(sheets);
            var pages = new Dictionary<int, byte[]>();
            foreach (var sheet in sheets)
                if (sheet.scale == scale && !pages.ContainsKey(sheet.page))
                    pages[sheet.page] = bundle.Read(sheet.path);
            return new RawAsset(name, template, atlas, scale, pages, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
            or System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return new RawAsset(name, null, null, 1, new(), e.Message);
        }
    }

    private int NearestScale(List<SpriteSheet> sheets)
    {
        int best = sheets.Count > 0 ? sheets[0].scale : 1;
        foreach (var sheet in sheets)
            if (Math.Abs(sheet.scale - _scale) < Math.Abs(best - _scale))
                best = sheet.scale;
        return Math.Max(1, best);
    }

    private object? Build(RawAsset raw)
    {
        if (raw.Error != null)
        {
            _engine.Log.Warn($"Pictures of '{raw.Name}' could not be read: {raw.Error}");
            return null;
        }
        try
        {
            var textures = new Dictionary<int, Texture>();
            foreach (var (page, png) in raw.Pages)
                textures[page] = _engine.Assets.LoadTexture($"bundle/{raw.Name}/{page}@{raw.Scale}", png);
            if (raw.Template is { } template)
            {
                return new ItemPicture(template, ItemPicture.CutSprites(template.sprites, textures, raw.Scale, ItemPicture.PixelsPerUnit(template, raw.Scale)));
            }
            var atlas = raw.Atlas!;
            // Atlas sprites share the cell size of item pictures: one tile is one cell.
            float atlasPpu = 64 * raw.Scale / ItemPicture.CellScreenWidth;
            return new AtlasPicture(atlas, ItemPicture.CutSprites(atlas.sprites, textures, raw.Scale, atlasPpu));
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException)
        {
            _engine.Log.Warn($"Pictures of '{raw.Name}' are damaged: {e.Message}");
            return null;
        }
    }
}
