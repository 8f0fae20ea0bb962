/*
 * Log lines arrive in the listener's locked queue on whichever thread logs them, and OnFrame moves
 * them into the list that the window draws. The key and the buttons only flip flags or empty that
 * list; OnFrame then compares flags and line count with what was last drawn, and Refresh rebuilds
 * the text. Objects must come from Build, because the frame code uses the window without a null
 * check. Capture follows the component being enabled, not the window being visible.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Startup;

using Ui = Orvalith.Engine.Interface.Ui;

/// <summary>
/// The developer log console: captures every log line while enabled and shows them in a draggable window
/// titled "Console" (back-quote toggles it; in developer mode a "Show Console" button does too), coloured by
/// type, with "Clear" and "Collapse".
/// </summary>
public sealed class LogingScript : Component
{
    public sealed record Entry(string message, string stackTrace, LogLevel type);

    /// <summary>
    /// Caps both the listener's queue and the drained list, each on its own.
    /// </summary>
    public const int MaxEntries = 300;
    public const string ClearTooltip = "Clear the contents of the console.";
    public const string CollapseTooltip = "Hide repeated messages.";

    public Key toggleKey = Key.Tilde;
    public readonly List<Entry> logs = new();
    public bool show;
    public bool collapse;
    /// <summary>
    /// Refresh indexes this directly, so a level that is logged without a colour here throws
    /// KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<LogLevel, Color> logTypeColors = new Dictionary<LogLevel, Color>
    {
        [LogLevel.Info] = Color.White,
        [LogLevel.Warning] = new Color(1f, 0.92f, 0.2f),
        [LogLevel.Error] = new Color(1f, 0.3f, 0.3f),
    };
    /// <summary>
    /// Read once, while the window is built; changing it later moves nothing.
    /// </summary>
    public float margin = 20;

    /// <summary>The purchase test screen, built with the developer's buttons; null otherwise.</summary>
    public Orvalith.Game.Purchases.TestSceneManager? purchaseTest { get; private set; }

    private readonly Listener _listener;
    private SceneObject _window = null!;
    private ScrollArea _scroll = null!;
    private RectTransform _content = null!;
    /// <summary>
    /// No list has -1 lines, so the first showing draws even when the log is empty.
    /// </summary>
    private int _shownCount = -1;
    private bool _shownCollapse;

    public LogingScript() => _listener = new Listener();

    /// <summary>Builds the console (hidden) on its own canvas in the scene being built.</summary>
    public static LogingScript Build(bool showButton)
    {
        var canvas = Ui.Canvas("LogConsole", sortOrder: 2000);
        var console = canvas.AddComponent(new LogingScript());
        console.BuildWindow(canvas, showButton);
        return console;
    }

    private void BuildWindow(SceneObject canvas, bool showButton)
    {
        if (showButton)
        {
            var button = Ui.Button("ShowConsole", canvas, new Vector2(1, 1), new Vector2(120, 30), new Vector2(-80, -25), "Show Console", () => show = !show,
                new Color(0f, 0f, 0f, 0.55f), fontSize: 16);
            // With a centred pivot the 120-wide button at -80 covers 20 to 140 units from the
            // right edge; the test button at -210 covers 150 to 270, leaving a gap of 10.
            button.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            // The purchase test screen comes with the console's button, in developer mode only.
            purchaseTest = Orvalith.Game.Purchases.TestSceneManager.Build();
            var test = Ui.Button("PurchaseTest", canvas, new Vector2(1, 1), new Vector2(120, 30), new Vector2(-210, -25), "Purchase Test", purchaseTest.Toggle,
                new Color(0f, 0f, 0f, 0.55f), fontSize: 16);
            test.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        }
        // The component sits on the canvas rather than on this window, so hiding the window does
        // not stop OnFrame from reading the key.
        _window = Ui.Stretched("ConsoleWindow", canvas, margin, margin, margin, margin);
        Ui.Image(_window, new Color(0.05f, 0.08f, 0.12f, 0.92f));
        var title = Ui.Element("TitleBar", _window, new Vector2(0.5f, 0f), new Vector2(0, 20), Vector2.Zero, new Vector2(0.5f, 0f));
        var titleRect = title.GetComponent<RectTransform>()!;
        titleRect.AnchorMin = new Vector2(0, 0);
        titleRect.AnchorMax = new Vector2(1, 0);
        Ui.Image(title, new Color(0.12f, 0.42f, 0.63f));
        title.AddComponent(new DragWindow { Window = _window.GetComponent<RectTransform>()! });
        var titleText = Ui.Stretched("Title", title);
        Ui.Text(titleText, "Console", 14, Color.White, TextAlign.MiddleCenter, bold: true);

        _scroll = Ui.ScrollArea("Scroll", _window, new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero, new Vector2(100, 0), horizontal: false);
        // The 26 clears the title bar's 20 units plus a gap of 6.
        _scroll.Object.GetComponent<RectTransform>()!.Stretch(6, 26, 6, 40);
        _content = _scroll.Content!;
        // Both vertical anchors are 0, so the height comes from SizeDelta.Y alone, which Refresh
        // sets, while the width follows the scroll area.
        _content.AnchorMin = new Vector2(0, 0);
        _content.AnchorMax = new Vector2(1, 0);

        Ui.Button("Clear", _window, new Vector2(0, 1), new Vector2(100, 28), new Vector2(60, -20), "Clear", () => logs.Clear(), fontSize: 16);
        Ui.Button("Collapse", _window, new Vector2(0, 1), new Vector2(100, 28), new Vector2(170, -20), "Collapse", () => collapse = !collapse, fontSize: 16);
        _window.SetActive(false);
    }

    protected override void OnEnabled() => Engine.Log.AddListener(_listener);

    protected override void OnDisabled() => Engine.Log.RemoveListener(_listener);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(toggleKey))
        {
            show = !show;
        }
        // Runs while hidden too, so earlier lines are there on opening, and before the check
        // below, so that it sees this frame's count.
        _listener.Drain(logs);
        if (_window.ActiveSelf != show)
        {
            _window.SetActive(show);
        }
        if (show && (logs.Count != _shownCount || collapse != _shownCollapse))
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        _shownCount = logs.Count;
        _shownCollapse = collapse;
        _content.Object.DestroyChildren();
        float y = 0;
        Entry? previous = null;
        foreach (var entry in logs)
        {
            // Only neighbouring repeats merge, and the level must match too: A, A, B, A is drawn
            // as A, B, A.
            if (collapse && previous is not null && previous.message == entry.message && previous.type == entry.type)
            {
                continue;
            }
            previous = entry;
            var line = Ui.Element("Line", _content.Object, new Vector2(0, 0), new Vector2(0, 18), new Vector2(4, y), Vector2.Zero);
            var rect = line.GetComponent<RectTransform>()!;
            rect.AnchorMax = new Vector2(1, 0);
            Ui.Text(line, entry.message, 14, logTypeColors[entry.type], TextAlign.MiddleLeft);
            y += 18;
        }
        // After the loop y is the total height, 18 per drawn line: three lines give 54.
        _content.SizeDelta = new Vector2(_content.SizeDelta.X, y);
        _scroll.NormalizedPosition = new Vector2(0, 1);
    }

    /// <summary>Collects lines from any thread; the console takes them on the main thread.</summary>
    private sealed class Listener : ILogListener
    {
        private readonly Queue<Entry> _pending = new();

        public void Write(in LogEntry entry)
        {
            lock (_pending)
            {
                _pending.Enqueue(new Entry(entry.Message, "", entry.Level));
                // Bounds memory when no frame drains the queue: the 301st waiting line pushes out
                // the oldest.
                while (_pending.Count > MaxEntries)
                {
                    _pending.Dequeue();
                }
            }
        }

        public void Drain(List<Entry> into)
        {
            lock (_pending)
            {
                while (_pending.TryDequeue(out var e))
                {
                    into.Add(e);
                }
            }
            // Trimming needs no lock, as logging threads touch only the queue. With 250 lines kept
            // and 120 drained, the oldest 70 of 370 go.
            if (into.Count > MaxEntries)
            {
                into.RemoveRange(0, into.Count - MaxEntries);
            }
        }
    }

    /// <summary>Moves the console window when its title bar is dragged.</summary>
    private sealed class DragWindow : Component, IDragHandler
    {
        public RectTransform Window = null!;

        public void OnDrag(PointerEventData e)
        {
            var scale = Window.Canvas?.ScaleFactor ?? 1f;
            // Dividing by the canvas scale keeps the window under the pointer: a delta of 30 at
            // scale 1.5 moves it 20 units.
            Window.AnchoredPosition += e.Delta / scale;
        }
    }
}
