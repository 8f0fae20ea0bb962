/*
 * Runs the engine inside a MonoGame window. LoadContent builds the devices and the engine, then
 * the server connection and the script runner if the run needs them. After that each Update steps
 * the script, ticks the engine with measured time and checks the timed screenshot and exit, while
 * Draw renders the frame the engine last produced. Screenshots asked for by key, command line or
 * script meet in one queue that Draw empties. OnExiting and UnloadContent both lead to Shutdown,
 * which does its work once and may still change the exit code.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Orvalith.Desktop.Audio;
using Orvalith.Desktop.Automation;
using Orvalith.Desktop.Fonts;
using Orvalith.Desktop.Input;
using Orvalith.Desktop.Platform;
using Orvalith.Desktop.Rendering;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;

namespace Orvalith.Desktop;

/// <summary>
/// The desktop host: one window, the engine ticked once per drawn frame, its draw list rendered, plus the
/// window keys (F11 fullscreen, F12 screenshot) and the automation options of the command line.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>Exit code of a run whose script failed or whose screenshot could not be written.</summary>
    public const int ExitFailed = 1;

    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    /// <summary>
    /// Started at the end of LoadContent, so the screenshot and exit delays count from there and
    /// not from the start of the process.
    /// </summary>
    private readonly Stopwatch _clock = new();
    private readonly string _dataFolder;

    private GameEngine? _engine;
    private MonoGameGraphicsDevice? _textures;
    private MonoGameAudioDevice? _audio;
    private MonoGameInputSource? _input;
    private DesktopPlatform? _platform;
    private GameFonts? _fonts;
    private QuadBatch? _batch;
    private DrawListRenderer? _renderer;
    /// <summary>
    /// Kept between screenshots and replaced when the back buffer size no longer matches.
    /// </summary>
    private RenderTarget2D? _captureTarget;
    private readonly ScreenshotWriter _screenshots = new();
    private FrameTimeLog? _fpsLog;
    private readonly FrameStatistics _stats = new();
    private double _tickMs;
    private double _renderMs;
    private ScriptRunner? _script;
    private EngineAutomationDriver? _driver;
    private GameStart? _gameStart;
    /// <summary>
    /// When null, LoadContent starts a server itself if the scene needs one.
    /// </summary>
    private readonly (Uri Url, Task<Orvalith.Server.Hosting.EmbeddedServer>? Embedded)? _server;

    /// <summary>
    /// Negative until the first Update, which therefore reports a delta of 0 instead of the time
    /// since the clock started.
    /// </summary>
    private double _lastFrameTime = -1;
    private long _ticks;
    private double _frameDelta;
    private bool _firstFramePresented;
    private bool _screenshotTaken;
    /// <summary>
    /// Requests wait here until the next Draw; several queued before one Draw are all saved from
    /// the same picture.
    /// </summary>
    private readonly Queue<string> _captureRequests = new();
    /// <summary>
    /// Set while this class changes the window size itself, so a size event raised by ApplyChanges
    /// does not re-enter OnResize.
    /// </summary>
    private bool _resizing;
    /// <summary>
    /// The size to return to when fullscreen ends. It starts as the requested window size, so a run
    /// begun in fullscreen also has one.
    /// </summary>
    private Point _windowedSize;

    private readonly IReadOnlyList<ScriptCommand>? _scriptCommands;

    /// <param name="dataFolder">The resolved and created data folder (see <see cref="DataFolder.Resolve"/>).</param>
    /// <param name="server">The game server already being started for this run (see <see cref="GameStart.StartServer"/>),
    /// when the first scene needs one.</param>
    public DesktopGame(DesktopOptions options, string dataFolder, IReadOnlyList<ScriptCommand>? script = null,
        (Uri Url, Task<Orvalith.Server.Hosting.EmbeddedServer>? Embedded)? server = null)
    {
        _options = options;
        _scriptCommands = script;
        _dataFolder = dataFolder;
        _server = server;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = !options.NoVsync,
            HardwareModeSwitch = false, // fullscreen as a borderless desktop-sized window: instant, no mode change
            IsFullScreen = options.Fullscreen,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _windowedSize = new Point(options.WindowWidth, options.WindowHeight);
        // Update then runs once per drawn frame, and the engine gets the real elapsed time rather
        // than a fixed step.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        // Keep ticking at a modest rate while in the background: server answers still arrive.
        InactiveSleepTime = TimeSpan.FromMilliseconds(options.IsAutomated ? 0 : 30);
        Window.Title = "Orvalith";
        Window.AllowUserResizing = true;
    }

    /// <summary>The process exit code once <see cref="Game.Run()"/> returns.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Where preferences, screenshots and saved data live.</summary>
    public string DataFolderPath => _dataFolder;

    /// <summary>
    /// The window events are hooked before base.Initialize, which is what calls LoadContent. The
    /// handlers can therefore run while the input source and engine are still null, and must check
    /// for that.
    /// </summary>
    protected override void Initialize()
    {
        SdlNative.SetWindowMinimumSize(Window.Handle, DesktopOptions.MinimumWidth, DesktopOptions.MinimumHeight);
        Window.ClientSizeChanged += (_, _) => OnResize();
        // Focus loss and minimising are the desktop's "app went to the background".
        Activated += (_, _) =>
        {
            if (_input != null) _input.HasFocus = true;
            if (_engine is { IsPaused: true })
            {
                _engine.Log.Info("Window active again: resuming");
                _engine.Resume();
            }
        };
        Deactivated += (_, _) =>
        {
            // Held keys and buttons are released because their key-up may go to another window and
            // never arrive here.
            if (_input != null) { _input.HasFocus = false; _input.ReleaseAll(); }
            // The pattern also fails for a null engine, so losing focus before the engine is built
            // pauses nothing.
            if (_engine is { IsPaused: false })
            {
                _engine.Log.Info("Window inactive: pausing");
                _engine.Pause();
            }
        };
        base.Initialize();
    }

    /// <summary>
    /// The order matters: the renderer needs the textures, batch and fonts, and the engine takes
    /// all its devices in its constructor. The clock starts last, so loading time does not show up
    /// as a frame delta.
    /// </summary>
    protected override void LoadContent()
    {
        _textures = new MonoGameGraphicsDevice(GraphicsDevice);
        _fonts = GameFonts.LoadInstalled(GraphicsDevice);
        _batch = new QuadBatch(GraphicsDevice);
        _renderer = new DrawListRenderer(_textures, _batch, _fonts);
        _input = new MonoGameInputSource(Window) { KeyPressed = OnHostKey };
        _platform = new DesktopPlatform(DrawableSize, () => 1f);
        IAudioDevice audio;
        // On failure the silent device stands in and _audio stays null, so Shutdown has nothing to
        // dispose. The reason is kept in noAudio until the engine's log exists.
        _audio = MonoGameAudioDevice.TryCreate(out string? noAudio);
        audio = _audio != null ? _audio : new SilentAudioDevice();

        _engine = new GameEngine(new HostServices
        {
            Graphics = _textures,
            Text = new FontTextMeasurer(_fonts),
            Audio = audio,
            Input = _input,
            Platform = _platform,
        }, new EngineOptions { DataFolder = _dataFolder });
        // Attached before the first message, so the sound warning and data folder line below reach
        // the console.
        _engine.Log.AddListener(new ConsoleLogListener());
        if (noAudio != null) _engine.Log.Warn($"No sound device ({noAudio}); playing silently.");
        _engine.Log.Info($"Data folder: {_dataFolder}");

        _screenshots.Saved = path => _engine.Log.Info($"Screenshot saved: {path}");
        _screenshots.Failed = message => _engine.Log.Error(message);

        if (_options.FpsLog != null) _fpsLog = new FrameTimeLog(_options.FpsLog);

        SceneCatalog.RegisterAll(_engine);
        // Without a scene option the default scene is used; an unknown name ends loading with an
        // exception that lists the known ones.
        string scene = SceneCatalog.Resolve(_engine, _options.Scene ?? SceneCatalog.DefaultScene)
            ?? throw new DesktopOptionsException($"no scene named '{_options.Scene}' (known: {string.Join(", ", SceneCatalog.Names)})");
        // Built over the first frames within the engine's per-frame budget, so the window shows and answers
        // at once even when a scene takes long to build.
        void LoadFirstScene()
        {
            // The load finishes in a later frame, so a build error arrives through this callback
            // and ends the run with the failure code; it cannot be caught around this call.
            var load = _engine.Scenes.Load(scene);
            load.Completed += done =>
            {
                if (done.Error == null) return;
                Console.Error.WriteLine($"orvalith: scene '{done.Name}' could not be built: {done.Error.Message}");
                RequestExit(ExitFailed);
            };
        }
        if (SceneCatalog.NeedsServer(scene))
        {
            // A server the caller already started is reused; another is started only if none was
            // passed in. This happens before the scene load is requested.
            _gameStart = GameStart.Begin(_engine, _options, _server ?? GameStart.StartServer(_options, _dataFolder));
            _gameStart.WatchServer(reason =>
            {
                Console.Error.WriteLine($"orvalith: the game server could not start: {reason}");
                RequestExit(ExitFailed);
            });
        }
        LoadFirstScene();

        if (_scriptCommands != null)
        {
            _driver = new EngineAutomationDriver(_engine, _input, this);
            _script = new ScriptRunner(_scriptCommands, _driver);
        }
        _clock.Start();
    }

    /// <summary>
    /// Handed to the platform as a method, not a value, so each call reads the current back buffer
    /// size in pixels, also after a resize.
    /// </summary>
    private System.Numerics.Vector2 DrawableSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return new System.Numerics.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void OnResize()
    {
        if (_resizing || _graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return; // minimised
        // Each side is clamped on its own: a client area of 800x600 gives a back buffer of
        // 960x600.
        int w = Math.Max(bounds.Width, DesktopOptions.MinimumWidth), h = Math.Max(bounds.Height, DesktopOptions.MinimumHeight);
        if (w == _graphics.PreferredBackBufferWidth && h == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
            _windowedSize = new Point(w, h);
        }
        finally { _resizing = false; }
    }

    private void OnHostKey(Key key)
    {
        if (key == Key.F11) ToggleFullscreen();
        else if (key == Key.F12)
        {
            // Milliseconds in the name keep two presses within the same second from sharing a
            // file.
            string file = Path.Combine(_dataFolder, "screenshots", $"orvalith-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            RequestScreenshot(file);
        }
    }

    private void ToggleFullscreen()
    {
        _resizing = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            else
            {
                // Remember the window size before the lines below overwrite it with the desktop
                // size; the other branch restores it.
                _windowedSize = new Point(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    /// <summary>Saves the next drawn frame to <paramref name="path"/>.</summary>
    internal void RequestScreenshot(string path) => _captureRequests.Enqueue(path);

    internal void RequestExit(int code)
    {
        // A zero code leaves ExitCode alone, so a normal quit that follows a failure does not hide
        // it.
        if (code != 0) ExitCode = code;
        Exit();
    }

    /// <summary>
    /// The script runs before the engine tick, so the input it injects is there for the engine to
    /// read in the same frame.
    /// </summary>
    protected override void Update(GameTime gameTime)
    {
        if (_engine == null) return;
        double now = _clock.Elapsed.TotalSeconds;
        _frameDelta = _lastFrameTime < 0 ? 0 : now - _lastFrameTime;
        _lastFrameTime = now;

        // The script starts once a frame has been laid out, so element positions it reads are real.
        if (_script != null && _ticks > 0)
        {
            // A failed script ends the run with the failure code. A finished one is only dropped
            // and the game goes on; after a quit command the driver has already requested the
            // exit.
            var status = _script.Update(_frameDelta);
            if (status == ScriptStatus.Failed)
            {
                Console.Error.WriteLine($"orvalith: {_script.Error}");
                _engine.Log.Error(_script.Error!);
                _script = null;
                RequestExit(ExitFailed);
            }
            else if (status != ScriptStatus.Running) _script = null;
        }

        long tickStart = Stopwatch.GetTimestamp();
        var frame = _engine.Tick(_frameDelta);
        _tickMs = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        _ticks++;
        // LoadContent assigns _platform before _engine, so the null check at the top of this
        // method covers both.
        if (frame.QuitRequested || _platform!.QuitRequested) Exit();

        // The flag makes this a single request. With the default delay of 0 it is made in the
        // first Update.
        if (_options.ScreenshotFile != null && !_screenshotTaken && now >= _options.ScreenshotAfter)
        {
            _screenshotTaken = true;
            RequestScreenshot(_options.ScreenshotFile);
        }
        // With both options set, the exit also waits for the screenshot request: an exit after 2 s
        // and a screenshot after 5 s lead to an exit at about 5 s.
        if (_options.ExitAfter is double exitAfter && now >= exitAfter && (_options.ScreenshotFile == null || _screenshotTaken))
            Exit();
        base.Update(gameTime);
    }

    /// <summary>
    /// Normally draws straight to the back buffer. With screenshots queued, the frame goes to an
    /// off-screen target first, is saved from there and is then copied to the window as one quad.
    /// </summary>
    protected override void Draw(GameTime gameTime)
    {
        if (_engine == null || _renderer == null) return;
        var frame = _engine.LastFrame;
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;

        if (_captureRequests.Count > 0)
        {
            if (_captureTarget == null || _captureTarget.Width != w || _captureTarget.Height != h)
            {
                _captureTarget?.Dispose();
                _captureTarget = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            }
            GraphicsDevice.SetRenderTarget(_captureTarget);
            RenderFrame(frame, w, h);
            // Unbind the target before it is read: it cannot serve as a texture or be saved while
            // it is still being drawn to.
            GraphicsDevice.SetRenderTarget(null);
            while (_captureRequests.Count > 0) _screenshots.Save(_captureTarget, _captureRequests.Dequeue());
            // Show the captured frame as it is rather than drawing the list twice.
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            _batch!.Begin(w, h);
            var white = Microsoft.Xna.Framework.Color.White;
            // Corners are in pixels and texture coordinates run from 0 to 1, so each captured
            // pixel covers exactly one pixel of the window.
            var tl = new VertexPositionColorTexture(new Vector3(0, 0, 0), white, new Vector2(0, 0));
            var tr = new VertexPositionColorTexture(new Vector3(w, 0, 0), white, new Vector2(1, 0));
            var bl = new VertexPositionColorTexture(new Vector3(0, h, 0), white, new Vector2(0, 1));
            var br = new VertexPositionColorTexture(new Vector3(w, h, 0), white, new Vector2(1, 1));
            _batch.DrawQuad(_captureTarget, ref tl, ref tr, ref bl, ref br);
            _batch.End();
        }
        else
        {
            RenderFrame(frame, w, h);
        }
        base.Draw(gameTime);
    }

    private void RenderFrame(FrameOutput frame, int w, int h)
    {
        // Measures the processor time spent issuing the draws; the graphics card may finish them
        // later. Copying and saving a screenshot are not included.
        long start = Stopwatch.GetTimestamp();
        var c = frame.ClearColor;
        GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(c.R, c.G, c.B, 1f));
        _renderer!.Render(frame.Draws.Commands, w, h);
        _renderMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _stats.DrawCalls = _renderer.DrawCalls;
        _stats.DrawCommands = frame.Draws.Count;
    }

    /// <summary>
    /// The base call presents the frame, so the startup time below is taken after the first picture
    /// was handed over. That first frame is left out of the frame log and statistics. Seconds
    /// become milliseconds here: 0.0167 is logged as 16.7.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_firstFramePresented)
        {
            _firstFramePresented = true;
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _engine?.Log.Info($"First frame presented {ms:0} ms after the process started");
        }
        else
        {
            _fpsLog?.Add(_frameDelta * 1000);
            if (_options.FpsLog != null || _options.Dev) _stats.Add(_frameDelta * 1000, _tickMs, _renderMs);
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Shutdown();
        base.OnExiting(sender, args);
    }

    private bool _shutDown;

    /// <summary>
    /// The statistics are logged while the engine is still up, and the engine stops before the
    /// server connection is disposed. ExitCode is final only after this has run.
    /// </summary>
    private void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if ((_options.FpsLog != null || _options.Dev) && _stats.Count > 0) _engine?.Log.Info(_stats.Summary());
        _engine?.Shutdown();
        _gameStart?.Dispose();
        // Waits at most 20 seconds for pending files; a write that is still unfinished, or one
        // that failed, turns even a normal exit into a failed one.
        if (!_screenshots.WaitAll(TimeSpan.FromSeconds(20)))
        {
            Console.Error.WriteLine("orvalith: a screenshot was still being written when the program ended");
            ExitCode = ExitFailed;
        }
        if (_screenshots.Failures > 0) ExitCode = ExitFailed;
        _fpsLog?.Dispose();
        _fpsLog = null;
        _audio?.Dispose();
    }

    /// <summary>
    /// Shutdown comes first, so pending screenshots are waited for before the target and graphics
    /// objects go. If OnExiting already ran it, the call returns at once.
    /// </summary>
    protected override void UnloadContent()
    {
        Shutdown();
        _captureTarget?.Dispose();
        _batch?.Dispose();
        _textures?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
