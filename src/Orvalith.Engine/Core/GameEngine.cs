using Orvalith.Engine.Hosting;
using Orvalith.Engine.Interface;
using Orvalith.Engine.Rendering;

namespace Orvalith.Engine;

/// <summary>Start-up settings the host chooses.</summary>
public sealed class EngineOptions
{
    /// <summary>Where preferences and downloads live (see <see cref="DataFolder.Resolve"/>).</summary>
    public required string DataFolder { get; init; }

    /// <summary>The log to use; pass one with listeners attached to see what happens during start-up.</summary>
    public Log? Log { get; init; }

    /// <summary>File name of the preferences inside the data folder.</summary>
    public string PreferencesFile { get; init; } = "preferences.json";

    /// <summary>The interface is laid out for this size and scaled to the window.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; init; } = new(1280, 720);

    /// <summary>0 scales the interface with the window width, 1 with its height; in between blends the two.</summary>
    public float MatchWidthOrHeight { get; init; } = 0.5f;
}

/// <summary>
/// The engine: owns the scenes, clocks, routines, tweens, input, interface, audio, assets and preferences, and
/// runs one frame per <see cref="Tick"/>. Everything here is main-thread only except <see cref="Post"/> and
/// <see cref="Log"/>.
/// </summary>
public sealed class GameEngine
{
    private static readonly AsyncLocal<GameEngine?> s_current = new();

    private readonly List<Component> _components = new(4096);
    private readonly List<Component> _toStart = new(256);
    private readonly List<Component> _fixedList = new(256);
    private readonly List<Component> _frameList = new(1024);
    private readonly List<Component> _afterList = new(256);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> s_hooks = new();

    [Flags]
    private enum Hooks { None = 0, Fixed = 1, Frame = 2, After = 4 }

    /// <summary>Which frame hooks a component type overrides, so the frame loop skips the ones that do nothing.</summary>
    private static Hooks HooksOf(Type t) => s_hooks.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Overrides("OnFixedStep") ? Hooks.Fixed : 0) | (Overrides("OnFrame") ? Hooks.Frame : 0) | (Overrides("OnAfterFrame") ? Hooks.After : 0);
    });
    private readonly FrameOutput _output = new();
    private readonly InputSnapshot _snapshot = new();
    private double _fixedAccumulator;
    private bool _paused;
    private bool _shutDown;
    private int _removedCount;

    public GameEngine(HostServices host, EngineOptions options)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        s_current.Value = this;
        Log = options.Log ?? new Log();
        MainThread = new MainThreadQueue(Log);
        Time = new Time();
        Routines = new Routines(this);
        Tweens = new Tweens(this);
        Scenes = new Scenes(this);
        Input = new Input(this);
        Assets = new Assets(this);
        Audio = new Audio(this);
        Physics = new Physics(this);
        World = new WorldRenderer(this);
        Interface = new InterfaceSystem(this);
        Directory.CreateDirectory(options.DataFolder);
        Preferences = new Preferences(Path.Combine(options.DataFolder, options.PreferencesFile), Log);
    }

    /// <summary>
    /// The engine of the current flow of execution (set when an engine is made and at the start of every tick).
    /// Game singletons and scene objects made without an explicit engine use it.
    /// </summary>
    public static GameEngine? Current => s_current.Value;

    public HostServices Host { get; }
    public EngineOptions Options { get; }
    public Log Log { get; }
    public MainThreadQueue MainThread { get; }
    public Time Time { get; }
    public Routines Routines { get; }
    public Tweens Tweens { get; }
    public Scenes Scenes { get; }
    public Input Input { get; }
    public Assets Assets { get; }
    public Audio Audio { get; }
    public Physics Physics { get; }
    public WorldRenderer World { get; }
    public InterfaceSystem Interface { get; }
    public Preferences Preferences { get; }
    public bool IsPaused => _paused;

    /// <summary>The window's drawable size in pixels.</summary>
    public System.Numerics.Vector2 ScreenSize => Host.Platform.WindowSize;
    public string DataFolder => Options.DataFolder;

    internal long FixedStepCount { get; private set; }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => MainThread.Post(action);

    /// <summary>Runs one frame; <paramref name="realDeltaSeconds"/> is the real time since the previous tick.</summary>
    public FrameOutput Tick(double realDeltaSeconds)
    {
        if (_shutDown) throw new InvalidOperationException("The engine has been shut down.");
        s_current.Value = this;
        if (double.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        _output.Reset();

        Time.FrameCount++;
        Time.RealTime += realDeltaSeconds;
        float unscaled = (float)Math.Min(realDeltaSeconds, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameDeltaTime = unscaled * Time.TimeScale;
        Time.GameTime += Time.FrameDeltaTime;

        MainThread.Drain();

        _snapshot.Clear();
        Host.Input.Poll(_snapshot);
        Input.Update(_snapshot);
        Interface.UpdateLayout();
        Interface.ProcessEvents();

        StartPending();

        _fixedAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            if (++steps > 12) { _fixedAccumulator = 0; break; }
            FixedStepCount++;
            Time.InFixedStep = true;
            RunPhase(Phase.Fixed);
            Time.InFixedStep = false;
        }

        RunPhase(Phase.Frame);
        Routines.Update();
        Tweens.Update();
        Scenes.Step();
        StartPending();
        RunPhase(Phase.AfterFrame);
        Audio.Update();
        Preferences.SaveIfChanged();
        Compact();

        Interface.UpdateLayout();
        World.Build(_output);
        Interface.Build(_output.Draws);
        _output.Draws.TrimUnused();
        return _output;
    }

    /// <summary>The output of the last <see cref="Tick"/>.</summary>
    public FrameOutput LastFrame => _output;

    internal FrameOutput Output => _output;

    /// <summary>The application lost focus or was minimised.</summary>
    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        Preferences.SaveIfChanged();
        Broadcast(static c => c.InvokePause());
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Broadcast(static c => c.InvokeResume());
    }

    /// <summary>Opens a web page in the player's browser; anything but an http or https address is refused.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Only http and https addresses can be opened, not '{url}'.", nameof(url));
        Host.Platform.OpenUrl(u.AbsoluteUri);
    }

    /// <summary>Asks the host to close after this frame.</summary>
    public void Quit()
    {
        _output.QuitRequested = true;
        Host.Platform.RequestQuit();
    }

    /// <summary>Saves preferences and destroys every object. The engine cannot tick afterwards.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        Scenes.AbandonLoading();
        foreach (var r in Scenes.Active.Roots.ToArray()) r.Destroy();
        Routines.StopAll();
        Audio.StopAll();
        Preferences.Save();
        _shutDown = true;
    }

    private void Broadcast(Action<Component> call)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Removed) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        _toStart.Add(c);
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hooks.Fixed) != 0) _fixedList.Add(c);
        if ((hooks & Hooks.Frame) != 0) _frameList.Add(c);
        if ((hooks & Hooks.After) != 0) _afterList.Add(c);
    }

    internal void Unregister(Component c)
    {
        _removedCount++;
    }

    internal void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Error($"{c}: {e}"); }
    }

    private void StartPending()
    {
        if (_toStart.Count == 0) return;
        int write = 0;
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Removed || c.Started) continue;
            if (!c.ShouldRun) { _toStart[write++] = c; continue; }
            c.Started = true;
            try { c.InvokeStart(); }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
        _toStart.RemoveRange(write, _toStart.Count - write);
    }

    private enum Phase { Fixed, Frame, AfterFrame }

    private void RunPhase(Phase phase)
    {
        var list = phase switch { Phase.Fixed => _fixedList, Phase.Frame => _frameList, _ => _afterList };
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.ShouldRun) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: c.InvokeFixedStep(); break;
                    case Phase.Frame: c.InvokeFrame(); break;
                    default: c.InvokeAfterFrame(); break;
                }
            }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
    }

    private void Compact()
    {
        if (_removedCount == 0) return;
        _components.RemoveAll(static c => c.Removed);
        _fixedList.RemoveAll(static c => c.Removed);
        _frameList.RemoveAll(static c => c.Removed);
        _afterList.RemoveAll(static c => c.Removed);
        _removedCount = 0;
    }

    /// <summary>Number of live components (for diagnostics).</summary>
    public int ComponentCount => _components.Count - _removedCount;
}
