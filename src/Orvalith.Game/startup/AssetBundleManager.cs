using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Orvalith.Data.Assets;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;

namespace Orvalith.Game.Startup;

/// <summary>
/// The content bundles: downloads new or changed ones at start-up into the data folder, then opens them on
/// demand and hands out their pictures, templates and sounds, caching each asset by bundle and name.
/// A bundle replaces the cached copy only when its bytes match the SHA-256 the server lists (when it lists
/// one); downloads go to a temporary file first, so a broken download never leaves a half-written bundle.
/// </summary>
public sealed class AssetBundleManager : Component, IItemPictures
{
    public const string LastModifiedKey = "lastModifiedData";

    public static AssetBundleManager? instance { get; private set; }

    private readonly Dictionary<string, AssetBundle> _assetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assetObjects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<object?>>> _loading = new(StringComparer.Ordinal);
    private Action<bool, string>? _onDownloadCompletion;
    private Action<float, int, int>? _onProgress;
    private Routine? _iterator;

    /// <summary>Downloads bundles; replaceable in tests.</summary>
    public HttpClient Http { get; set; } = new() { Timeout = TimeSpan.FromMinutes(5) };

    /// <summary>Which pixel scale of the art to use: 2 once the window shows a reference pixel over more than 1.5 pixels, else 1.</summary>
    public int ArtScale => Orvalith.Engine.ArtScale.Pick(Engine);

    public static AssetBundleManager Create()
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var holder = new SceneObject("AssetBundleManager") { SurvivesSceneChange = true };
        return holder.AddComponent(new AssetBundleManager());
    }

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            clearCache();
            instance = null;
        }
    }

    /// <summary>The file a bundle is kept in.</summary>
    public string BundlePath(string shortCode) => System.IO.Path.Combine(Engine.DataFolder, shortCode + BundleNames.FileExtension);

    // ----- start-up download ---------------------------------------------------------------------------

    /// <summary>
    /// Downloads every listed bundle that is new or changed; <paramref name="onProgress"/> gets the current file's
    /// progress (0..1), its index and the number of files; <paramref name="onCompletion"/> the result and an error text.
    /// </summary>
    public void downloadAssetBundles(Action<bool, string> onCompletion, Action<float, int, int>? onProgress)
    {
        _onDownloadCompletion = onCompletion;
        _onProgress = onProgress;
        clearCache();
        long lastModified = ReadLong(LastModifiedKey);
        var backend = BackendManager.instance ?? throw new InvalidOperationException("The backend client must exist before bundles are downloaded.");
        backend.getDownloadableAssets(lastModified, list =>
        {
            StopRoutine(_iterator);
            _iterator = StartRoutine(Download(list));
        });
    }

    private IEnumerator Download(DownloadableAssetsData list)
    {
        bool success = true;
        string error = "";
        var assets = list.assets;
        for (int i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            Engine.Log.Info("i:  " + i + " - shortCode: " + asset.shortCode);
            if (!BundleNames.IsValid(asset.shortCode))
            {
                success = false;
                error = $"The server listed a bundle with an unusable name \"{asset.shortCode}\".";
                break;
            }
            long localTime = ReadLong(asset.shortCode);
            var path = BundlePath(asset.shortCode);
            bool exists = File.Exists(path);
            if (localTime >= asset.lastModified && exists)
            {
                Engine.Log.Info("Already exists: " + asset.shortCode);
                continue;
            }

            var job = new DownloadJob(Http, asset, path);
            job.Start();
            while (!job.IsDone)
            {
                _onProgress?.Invoke(job.Progress, i, assets.Count);
                // Report every 0.1 s, but go on as soon as the file is complete.
                var until = Time.RealTime + 0.1;
                yield return Wait.Until(() => job.IsDone || Time.RealTime >= until);
            }
            _onProgress?.Invoke(1f, i, assets.Count);
            if (job.Error is { } failed)
            {
                success = false;
                error = failed;
                break;
            }
            Engine.Log.Info("Success : " + asset.shortCode);
            Engine.Preferences.SetString(asset.shortCode, asset.lastModified.ToString(CultureInfo.InvariantCulture));
        }
        if (success)
        {
            Engine.Preferences.SetString(LastModifiedKey, list.lastModifiedDate.ToString(CultureInfo.InvariantCulture));
        }
        Engine.Preferences.Save();
        _iterator = null;
        _onDownloadCompletion?.Invoke(success, error);
    }

    private long ReadLong(string key)
    {
        var text = Engine.Preferences.GetString(key, "");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>One bundle download on a worker: to a temporary file, checked, then moved into place.</summary>
    private sealed class DownloadJob(HttpClient http, DownloadableAsset asset, string path)
    {
        private long _received;
        private long _total = asset.size;
        private volatile bool _done;

        public bool IsDone => _done;

        public string? Error { get; private set; }

        public float Progress => _total > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / _total, 0f, 1f) : 0f;

        public void Start() => _ = Task.Run(RunAsync);

        private async Task RunAsync()
        {
            var temp = path + ".download";
            try
            {
                if (!Uri.TryCreate(asset.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    throw new InvalidDataException($"The address of bundle {asset.shortCode} is not an http address.");
                }
                using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    throw new HttpRequestException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                }
                if (response.Content.Headers.ContentLength is { } length)
                {
                    _total = length;
                }
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                await using (var source = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
                await using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var buffer = new byte[81920];
                    int read;
                    while ((read = await source.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    {
                        hash.AppendData(buffer, 0, read);
                        await target.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                        Interlocked.Add(ref _received, read);
                    }
                    await target.FlushAsync().ConfigureAwait(false);
                }
                var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!string.IsNullOrEmpty(asset.sha256) && !string.Equals(digest, asset.sha256, StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidDataException($"Bundle {asset.shortCode} arrived damaged (its checksum does not match).");
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or TaskCanceledException or UnauthorizedAccessException)
            {
                Error = e.Message;
                TryDelete(temp);
            }
            finally
            {
                _done = true;
            }
        }

        private static void TryDelete(string file)
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    // ----- on-demand loading -----------------------------------------------------------------------

    /// <summary>Unloads every opened bundle and every asset loaded from it.</summary>
    public void clearCache()
    {
        foreach (var bundle in _assetBundles.Values)
        {
            bundle.Dispose();
        }
        _assetBundles.Clear();
        _loading.Clear();
        ReleaseTextures();
        _assetObjects.Clear();
    }

    private const string TextureNamePrefix = "bundle:";
    private readonly List<string> _textureNames = new();

    private void ReleaseTextures()
    {
        foreach (var name in _textureNames)
        {
            Engine.Assets.Release(name);
        }
        _textureNames.Clear();
    }

    /// <summary>
    /// Delivers asset <paramref name="name"/> of bundle <paramref name="bundleName"/> as a <typeparamref name="T"/>:
    /// a <see cref="Sprite"/> (sprite assets, whole picture, pivot at the centre), an <see cref="ItemPicture"/>
    /// (a picture template with its sprites), a <see cref="AtlasPicture"/> or an <see cref="AudioClip"/>.
    /// When the name, the bundle, or the asset is missing, the error is logged and nothing is delivered.
    /// </summary>
    public void loadAssetAsync<T>(string? name, string? bundleName, Action<T> onCompletion) where T : class =>
        Load(name, bundleName, onCompletion, onFailure: null);

    /// <param name="onFailure">Told when an asset that exists cannot be read; the public loader stays silent then.</param>
    private void Load<T>(string? name, string? bundleName, Action<T> onCompletion, Action? onFailure) where T : class
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(bundleName))
        {
            return;
        }
        var key = bundleName + "/" + name;
        if (_assetObjects.TryGetValue(key, out var cached))
        {
            if (cached is T hit)
            {
                onCompletion(hit);
            }
            else
            {
                onFailure?.Invoke();
            }
            return;
        }
        var bundle = OpenBundle(bundleName.ToLowerInvariant());
        var asset = bundle?.Manifest.Find(name);
        if (bundle is null || asset is null)
        {
            Engine.Log.Error("loadAssetAsync :> NOT LOADED: " + name + " -> " + bundleName);
            return;
        }
        // One load per asset however many ask while it is on its way: a second load would make its textures
        // again under the same names and free the first ones, which the first caller is already drawing.
        if (_loading.TryGetValue(key, out var waiting))
        {
            waiting.Add(Deliver);
            return;
        }
        _loading[key] = [Deliver];
        int scale = ArtScale;
        Engine.Assets.RunAsync(() => ReadAsset(bundle, asset, scale), raw => MakeAsset(raw, key), key).Completed += request =>
        {
            if (!_loading.Remove(key, out var callbacks))
            {
                return; // the cache was cleared meanwhile
            }
            if (request.Asset is not { } made)
            {
                Engine.Log.Error("loadAssetAsync :> NOT LOADED: " + name + " -> " + bundleName);
                foreach (var callback in callbacks)
                {
                    callback(null);
                }
                return;
            }
            _assetObjects.TryAdd(key, made);
            foreach (var callback in callbacks)
            {
                callback(_assetObjects[key]);
            }
        };

        void Deliver(object? loaded)
        {
            if (loaded is T result)
            {
                onCompletion(result);
            }
            else if (loaded is null)
            {
                onFailure?.Invoke();
            }
            else
            {
                onFailure?.Invoke();
                Engine.Log.Error($"loadAssetAsync :> {name} -> {bundleName} is not a {typeof(T).Name}");
            }
        }
    }

    /// <summary>The base's picture requests: the template with its sprites, or null when there is none.</summary>
    void IItemPictures.loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded) =>
        LoadOrNull(bundleName, assetName, onLoaded);

    /// <summary>The base's atlas requests (ground tiles, effects), or null when there is none.</summary>
    void IItemPictures.loadAtlasAsync(string bundleName, string assetName, Action<AtlasPicture?> onLoaded) =>
        LoadOrNull(bundleName, assetName, onLoaded);

    /// <summary>An armour material of a character's bundle, or null when there is none.</summary>
    void IItemPictures.loadMaterialAsync(string bundleName, string assetName, Action<ArmorMaterial?> onLoaded) =>
        LoadOrNull(bundleName, assetName, onLoaded);

    /// <summary>Like <see cref="loadAssetAsync{T}"/>, but tells the caller with null when the asset does not exist.</summary>
    private void LoadOrNull<T>(string bundleName, string assetName, Action<T?> onLoaded) where T : class
    {
        if (OpenBundle(bundleName.ToLowerInvariant())?.Manifest.Find(assetName) is null)
        {
            Engine.Log.Error("loadAssetAsync :> NOT LOADED: " + assetName + " -> " + bundleName);
            onLoaded(null);
            return;
        }
        Load<T>(assetName, bundleName, asset => onLoaded(asset), () => onLoaded(null));
    }

    private AssetBundle? OpenBundle(string lowerName)
    {
        if (_assetBundles.TryGetValue(lowerName, out var open))
        {
            return open;
        }
        if (!BundleNames.IsValid(lowerName))
        {
            return null;
        }
        var path = BundlePath(lowerName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var bundle = AssetBundle.Open(path);
            _assetBundles[lowerName] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Engine.Log.Error($"Bundle {lowerName} cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>What a worker reads from a bundle for one asset.</summary>
    private sealed record RawAsset(BundleAsset Asset, int Scale, ItemTemplate? Template, SpriteAtlas? Atlas, List<(int Page, byte[] Png)> Pages, byte[]? Sound)
    {
        public ArmorMaterial? Material { get; init; }

        /// <summary>A template's own clips (name, WAV bytes).</summary>
        public List<(string Name, byte[] Wav)> Clips { get; init; } = [];
    }

    private static RawAsset ReadAsset(AssetBundle bundle, BundleAsset asset, int wantedScale)
    {
        lock (bundle)
        {
            switch (asset.type)
            {
                case AssetTypes.Sprite:
                {
                    var file = asset.FileForScale(wantedScale) ?? asset.FileForScale(1) ?? throw new InvalidDataException($"{asset.name} has no picture.");
                    return new RawAsset(asset, Math.Max(1, file.scale), null, null, [(0, bundle.Read(file.path))], null);
                }
                case AssetTypes.Sound:
                    return new RawAsset(asset, 1, null, null, [], bundle.Read(asset.path));
                case AssetTypes.Material:
                    return new RawAsset(asset, 1, null, null, [], null) { Material = bundle.ReadMaterial(asset.name) };
                case AssetTypes.Template:
                {
                    var template = bundle.ReadTemplate(asset.name);
                    int scale = template.scales.Contains(wantedScale) ? wantedScale : 1;
                    var pages = template.sheets.Where(s => s.scale == scale).Select(s => (s.page, bundle.Read(s.path))).ToList();
                    var clips = template.sounds.Where(c => bundle.Has(c.path)).Select(c => (c.name, bundle.Read(c.path))).ToList();
                    return new RawAsset(asset, scale, template, null, pages, null) { Clips = clips };
                }
                case AssetTypes.Atlas:
                {
                    var atlas = bundle.ReadAtlas(asset.name);
                    int scale = atlas.scales.Contains(wantedScale) ? wantedScale : 1;
                    var pages = atlas.sheets.Where(s => s.scale == scale).Select(s => (s.page, bundle.Read(s.path))).ToList();
                    return new RawAsset(asset, scale, null, atlas, pages, null);
                }
                default:
                    throw new InvalidDataException($"Unknown asset type \"{asset.type}\".");
            }
        }
    }

    private object MakeAsset(RawAsset raw, string key)
    {
        if (raw.Material is { } material)
        {
            return material;
        }
        if (raw.Sound is { } wav)
        {
            var clipName = TextureNamePrefix + key;
            _textureNames.Add(clipName);
            return Engine.Assets.LoadClip(clipName, wav);
        }
        var textures = new Dictionary<int, Texture>();
        foreach (var (page, png) in raw.Pages)
        {
            var textureName = $"{TextureNamePrefix}{key}#{page}";
            _textureNames.Add(textureName);
            textures[page] = Engine.Assets.LoadTexture(textureName, png);
        }
        if (raw.Template is { } template)
        {
            var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            foreach (var (clipName, clipWav) in raw.Clips)
            {
                var assetName = $"{TextureNamePrefix}{key}~{clipName}";
                _textureNames.Add(assetName);
                clips[clipName] = Engine.Assets.LoadClip(assetName, clipWav);
            }
            return new ItemPicture(template, ItemPicture.CutSprites(template.sprites, textures, raw.Scale, ItemPicture.PixelsPerUnit(template, raw.Scale))) { Sounds = clips };
        }
        if (raw.Atlas is { } atlas)
        {
            return new AtlasPicture(atlas, ItemPicture.CutSprites(atlas.sprites, textures, raw.Scale, 100f * raw.Scale));
        }
        var texture = textures[0];
        return new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f * raw.Scale, name: key);
    }
}
