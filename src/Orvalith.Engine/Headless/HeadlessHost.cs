using System.Numerics;
using Orvalith.Engine.Hosting;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine.Headless;

/// <summary>
/// Runs the engine without a window for tests: frames are stepped by hand on a controllable clock, input is
/// injected, and every draw command and sound is kept for assertions. Game code cannot tell it from the desktop.
/// </summary>
/// <example>
/// <code>
/// using var host = new HeadlessHost();
/// host.Engine.Scenes.Register("Test", s => BuildScene(s));
/// host.Engine.Scenes.LoadNow("Test");
/// host.Click("Canvas/Panel/OkButton");
/// Assert.True(host.StepUntil(() => done, timeoutSeconds: 5));
/// </code>
/// </example>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedFolder;
    private readonly List<DrawCommand> _lastDraws = new();
    private readonly List<SoundEvent> _sounds = new();
    private double _clock;

    /// <param name="dataFolder">Data folder; a fresh temporary one (deleted on dispose) when null.</param>
    public HeadlessHost(string? dataFolder = null, Vector2? windowSize = null)
    {
        if (dataFolder is null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "orvalith-headless-" + Guid.NewGuid().ToString("N"));
            _ownedFolder = dataFolder;
        }
        Graphics = new HeadlessGraphicsDevice();
        Text = new HeadlessTextMeasurer();
        Audio = new HeadlessAudioDevice(() => _clock);
        InputSource = new HeadlessInputSource();
        Platform = new HeadlessPlatform();
        if (windowSize is { } ws) Platform.WindowSize = ws;
        Services = new HostServices { Graphics = Graphics, Text = Text, Audio = Audio, Input = InputSource, Platform = Platform };
        LogRecord = new MemoryLogListener(2000);
        var log = new Log();
        log.AddListener(LogRecord);
        Engine = new GameEngine(Services, new EngineOptions { DataFolder = dataFolder, Log = log });
    }

    public GameEngine Engine { get; }
    public HostServices Services { get; }
    public HeadlessGraphicsDevice Graphics { get; }
    public HeadlessTextMeasurer Text { get; }
    public HeadlessAudioDevice Audio { get; }
    public HeadlessInputSource InputSource { get; }
    public HeadlessPlatform Platform { get; }
    /// <summary>Every log line of this engine.</summary>
    public MemoryLogListener LogRecord { get; }

    /// <summary>Seconds per frame used by <see cref="Step"/> when none is given.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Real seconds the headless clock has advanced.</summary>
    public double Clock => _clock;

    /// <summary>The draw commands of the last frame (a copy that stays valid).</summary>
    public IReadOnlyList<DrawCommand> LastDraws => _lastDraws;

    /// <summary>Every sound command since the host started (or since <see cref="ClearSounds"/>).</summary>
    public IReadOnlyList<SoundEvent> Sounds => _sounds;

    public void ClearSounds() => _sounds.Clear();

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="seconds"/> real seconds each. As in the real loop, a
    /// frame longer than <see cref="Time.MaximumDeltaTime"/> advances game time by that maximum only; use
    /// <see cref="StepSeconds"/> to let a long span of game time pass.
    /// </summary>
    public void Step(int frames = 1, double? seconds = null)
    {
        double dt = seconds ?? FrameSeconds;
        for (int i = 0; i < frames; i++)
        {
            _clock += dt;
            var output = Engine.Tick(dt);
            _lastDraws.Clear();
            foreach (ref readonly var c in output.Draws.Commands) _lastDraws.Add(c);
            _sounds.AddRange(output.Sounds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
        Step(frames);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of headless time
    /// have passed; returns whether it held. The condition is checked before the first frame too.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        double end = _clock + timeoutSeconds;
        while (true)
        {
            if (condition()) return true;
            if (_clock >= end - 1e-9) return false;
            Step();
        }
    }

    /// <summary>
    /// For waits on other threads (a server, a download): steps frames, yielding briefly between them, until the
    /// condition holds or <paramref name="realTimeoutSeconds"/> of wall-clock time have passed. Headless time still
    /// advances one <see cref="FrameSeconds"/> per frame.
    /// </summary>
    public async Task<bool> StepUntilAsync(Func<bool> condition, double realTimeoutSeconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds >= realTimeoutSeconds) return false;
            Step();
            await Task.Delay(1).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>Like <see cref="StepUntil"/> but fails with a message naming what was awaited.</summary>
    public void StepUntilOrThrow(Func<bool> condition, string what, double timeoutSeconds = 10)
    {
        if (!StepUntil(condition, timeoutSeconds))
            throw new TimeoutException($"Waited {timeoutSeconds:0.##} s for {what}, it did not happen.");
    }

    // ---- finding -------------------------------------------------------------------------------------------

    /// <summary>An object of the active scene by path ("Canvas/Panel/Ok") or by name anywhere.</summary>
    public SceneObject? Find(string pathOrName) => Engine.Scenes.Find(pathOrName);

    public SceneObject Get(string pathOrName)
        => Find(pathOrName) ?? throw new InvalidOperationException($"No object '{pathOrName}' in scene '{Engine.Scenes.Active.Name}'.");

    /// <summary>A component on the named object; fails clearly when either is missing.</summary>
    public T Get<T>(string pathOrName) where T : class
        => Get(pathOrName).GetComponent<T>() ?? throw new InvalidOperationException($"'{pathOrName}' has no {typeof(T).Name}.");

    /// <summary>Lines of text drawn in the last frame, in draw order.</summary>
    public IEnumerable<string> DrawnTexts => _lastDraws.Where(d => d.Kind == DrawKind.Text).Select(d => d.Text!);

    /// <summary>Whether a text containing <paramref name="fragment"/> was drawn in the last frame.</summary>
    public bool IsTextDrawn(string fragment) => DrawnTexts.Any(t => t.Contains(fragment, StringComparison.Ordinal));

    // ---- input -----------------------------------------------------------------------------------------------

    public void MoveMouse(Vector2 position, int frames = 1)
    {
        InputSource.MousePosition = position;
        Step(frames);
    }

    /// <summary>Presses and releases the left button at a window point (one frame each).</summary>
    public void Click(Vector2 position)
    {
        InputSource.MousePosition = position;
        InputSource.MouseDown();
        Step();
        InputSource.MouseUp();
        Step();
    }

    /// <summary>Clicks the centre of an interface element found by path or name; fails clearly if it is not showing.</summary>
    public void Click(string pathOrName)
    {
        var o = Get(pathOrName);
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"'{pathOrName}' is not active.");
        var rt = o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{pathOrName}' is not an interface element.");
        Engine.Interface.UpdateLayout(); // made since the last frame: place it before aiming at it
        Click(rt.ScreenCenter);
    }

    /// <summary>Drags with the left button from one window point to another over <paramref name="frames"/> frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        InputSource.MousePosition = from;
        InputSource.MouseDown();
        Step();
        for (int i = 1; i <= frames; i++)
        {
            InputSource.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        InputSource.MouseUp();
        Step();
    }

    public void Wheel(float notches, Vector2? at = null)
    {
        if (at is { } p) InputSource.MousePosition = p;
        InputSource.Wheel(notches);
        Step();
    }

    /// <summary>Presses and releases a key (one frame down, then released).</summary>
    public void PressKey(Key key)
    {
        InputSource.KeyDown(key);
        Step();
        InputSource.KeyUp(key);
        Step();
    }

    public void Type(string text)
    {
        InputSource.Type(text);
        Step();
    }

    public void Dispose()
    {
        try { Engine.Shutdown(); } catch (Exception) { /* a broken test scene must not hide the folder clean-up */ }
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
