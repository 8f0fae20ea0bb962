namespace Orvalith.Engine;

/// <summary>A function that builds a ready object tree under <paramref name="parent"/> and returns its root.</summary>
public delegate SceneObject Template(SceneObject? parent);

/// <summary>
/// Named textures, sprites, sound clips, templates and other loaded things. Textures and clips are created by the
/// host's devices; releasing one frees it there. Loading a name twice replaces (and frees) the first.
/// </summary>
public sealed class Assets
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    internal Assets(GameEngine engine) => _engine = engine;

    public Texture LoadTexture(string name, ReadOnlySpan<byte> png)
    {
        var t = _engine.Host.Graphics.CreateTextureFromPng(png, name);
        Put(name, t);
        return t;
    }

    public Texture CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        var t = _engine.Host.Graphics.CreateTextureFromRgba(width, height, rgba, name);
        Put(name, t);
        return t;
    }

    public AudioClip LoadClip(string name, ReadOnlySpan<byte> data)
    {
        var c = _engine.Host.Audio.LoadClip(data, name);
        Put(name, c);
        return c;
    }

    /// <summary>Reads the PNG bytes on a worker thread, then makes the texture on the main thread.</summary>
    public AssetRequest<Texture> LoadTextureAsync(string name, Func<byte[]> readBytes)
        => RunAsync(readBytes, bytes => LoadTexture(name, bytes), name);

    /// <summary>Reads the WAV or Ogg bytes on a worker thread, then loads the clip on the main thread.</summary>
    public AssetRequest<AudioClip> LoadClipAsync(string name, Func<byte[]> readBytes)
        => RunAsync(readBytes, bytes => LoadClip(name, bytes), name);

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread and <paramref name="finish"/> with its result on the main
    /// thread at the start of a later frame. A failure in either is logged and reported through the request.
    /// </summary>
    public AssetRequest<TResult> RunAsync<TWork, TResult>(Func<TWork> work, Func<TWork, TResult> finish, string what = "asset")
        where TResult : class
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(finish);
        var request = new AssetRequest<TResult>();
        Task.Run(() =>
        {
            TWork value;
            try { value = work(); }
            catch (Exception e)
            {
                _engine.Post(() => Fail(request, what, e));
                return;
            }
            _engine.Post(() =>
            {
                TResult result;
                try { result = finish(value); }
                catch (Exception e) { Fail(request, what, e); return; }
                request.Finish(result, null);
            });
        });
        return request;
    }

    private void Fail<TResult>(AssetRequest<TResult> request, string what, Exception e) where TResult : class
    {
        _engine.Log.Error($"Loading {what} failed: {e.Message}");
        request.Finish(null, e);
    }

    public void AddTemplate(string name, Template template) => Put(name, template ?? throw new ArgumentNullException(nameof(template)));

    /// <summary>Builds a copy of the named template; throws when no template has that name.</summary>
    public SceneObject Instantiate(string templateName, SceneObject? parent = null)
    {
        if (!TryGet<Template>(templateName, out var t)) throw new KeyNotFoundException($"No template named '{templateName}'.");
        return t(parent);
    }

    /// <summary>Stores any other asset (a sprite, a sprite sheet, a parsed file) under a name.</summary>
    public void Put(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_items.TryGetValue(name, out var old) && !ReferenceEquals(old, asset)) Free(old);
        _items[name] = asset;
    }

    public T Get<T>(string name) where T : class
        => TryGet<T>(name, out var v) ? v : throw new KeyNotFoundException($"No {typeof(T).Name} named '{name}'.");

    public bool TryGet<T>(string name, out T value) where T : class
    {
        if (_items.TryGetValue(name, out var o) && o is T t) { value = t; return true; }
        value = null!;
        return false;
    }

    public bool Contains(string name) => _items.ContainsKey(name);

    public void Release(string name)
    {
        if (_items.Remove(name, out var old)) Free(old);
    }

    private void Free(object asset)
    {
        switch (asset)
        {
            case Texture t when !t.IsDestroyed:
                t.IsDestroyed = true;
                _engine.Host.Graphics.DestroyTexture(t);
                break;
            case AudioClip c:
                _engine.Host.Audio.UnloadClip(c);
                break;
        }
    }
}
