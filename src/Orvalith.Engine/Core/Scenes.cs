using System.Diagnostics;

namespace Orvalith.Engine;

/// <summary>A scene build in progress; <see cref="Progress"/> runs from 0 to 1, then the scene becomes active.</summary>
public sealed class SceneLoad
{
    internal IEnumerator<float>? Steps;
    internal SceneLoad(string name, Scene scene) { Name = name; Scene = scene; }

    public string Name { get; }
    public Scene Scene { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; internal set; }
    /// <summary>Set when the builder threw; the previous scene stays active then.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Called on the main thread once the scene is active (or the load failed or was replaced).</summary>
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes by name. A scene is a builder function: a plain one builds everything at once; an iterator builder
/// yields its progress (0..1) and is resumed on later frames, so the previous scene keeps running (and can show
/// the progress) until the new one is complete. Then every root of the old scene is destroyed except those
/// that survive scene changes, which move into the new scene.
/// </summary>
public sealed class Scenes
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _loading;
    private bool _building;

    /// <summary>How long one frame may spend building a scene that loads in the background.</summary>
    public TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    internal Scenes(GameEngine engine)
    {
        _engine = engine;
        Active = new Scene("") { IsRunning = true };
    }

    public Scene Active { get; private set; }
    public SceneLoad? Loading => _loading;

    /// <summary>Where an object without a parent goes: the scene being built while its builder runs, else the active one.</summary>
    internal Scene CreationScene => _building && _loading is not null ? _loading.Scene : Active;

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, s => { build(s); return [1f]; });
    }

    public void Register(string name, Func<Scene, IEnumerable<float>> build)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Starts loading a scene in the background (a load already running is abandoned).</summary>
    public SceneLoad Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        CancelLoading();
        var load = new SceneLoad(name, new Scene(name));
        _loading = load;
        _building = true;
        try { load.Steps = build(load.Scene).GetEnumerator(); }
        catch (Exception e) { Fail(load, e); }
        finally { _building = false; }
        return load;
    }

    /// <summary>Loads and activates a scene within this call.</summary>
    public SceneLoad LoadNow(string name)
    {
        var load = Load(name);
        while (!load.IsDone) Step(unbounded: true);
        return load;
    }

    internal void AbandonLoading() => CancelLoading();

    private void CancelLoading()
    {
        var old = _loading;
        if (old is null) return;
        _loading = null;
        old.IsCancelled = true;
        old.IsDone = true;
        (old.Steps as IDisposable)?.Dispose();
        foreach (var r in old.Scene.Roots.ToArray()) r.Destroy();
        old.RaiseCompleted();
    }

    private void Fail(SceneLoad load, Exception e)
    {
        _engine.Log.Error($"Loading scene '{load.Name}' failed: {e}");
        load.Error = e;
        load.IsDone = true;
        if (_loading == load) _loading = null;
        foreach (var r in load.Scene.Roots.ToArray()) r.Destroy();
        load.RaiseCompleted();
    }

    internal void Step(bool unbounded = false)
    {
        var load = _loading;
        if (load is null) return;
        var sw = Stopwatch.StartNew();
        _building = true;
        try
        {
            do
            {
                if (!load.Steps!.MoveNext()) { _building = false; Activate(load); return; }
                load.Progress = Math.Clamp(load.Steps.Current, load.Progress, 0.99f);
            } while (unbounded || sw.Elapsed < FrameBudget);
        }
        catch (Exception e) { _building = false; Fail(load, e); }
        finally { _building = false; }
    }

    private void Activate(SceneLoad load)
    {
        (load.Steps as IDisposable)?.Dispose();
        _loading = null;
        var old = Active;
        foreach (var r in old.Roots.ToArray())
        {
            if (r.SurvivesSceneChange)
            {
                old.RemoveRoot(r);
                load.Scene.RootList.Insert(0, r);
                r.SetSceneRecursive(load.Scene);
            }
            else r.Destroy();
        }
        old.IsRunning = false;
        Active = load.Scene;
        Active.IsRunning = true;
        load.Progress = 1f;
        load.IsDone = true;
        _engine.Log.Info($"Scene '{load.Name}' is active.");
        load.RaiseCompleted();
    }

    /// <summary>Finds an object in the active scene by path or name.</summary>
    public SceneObject? Find(string pathOrName) => Active.Find(pathOrName);
}
