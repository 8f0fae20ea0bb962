using System.Text;
using Orvalith.Engine.Interface;

namespace Orvalith.Engine;

/// <summary>
/// The on-screen developer console: listens to the engine log and shows its last lines in the <see cref="Text"/>
/// of its object (newest at the bottom). Lines from background threads are picked up on the next frame.
/// </summary>
public sealed class LogConsole : Component
{
    private MemoryLogListener? _listener;
    private int _shownVersion = -1;
    private readonly StringBuilder _sb = new();

    /// <summary>How many lines to show.</summary>
    public int VisibleLines { get; set; } = 12;
    public Text? Target { get; set; }

    protected override void OnCreated()
    {
        _listener = new MemoryLogListener(200);
        Engine.Log.AddListener(_listener);
        Target ??= Object.GetComponent<Text>();
    }

    protected override void OnFrame()
    {
        if (_listener is null || Target is null || _listener.Version == _shownVersion) return;
        _shownVersion = _listener.Version;
        var lines = _listener.Snapshot();
        _sb.Clear();
        for (int i = Math.Max(0, lines.Length - VisibleLines); i < lines.Length; i++)
        {
            if (_sb.Length > 0) _sb.Append('\n');
            var l = lines[i];
            if (l.Level != LogLevel.Info) _sb.Append(l.Level == LogLevel.Error ? "[error] " : "[warn] ");
            _sb.Append(l.Message);
        }
        Target.Value = _sb.ToString();
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) Engine.Log.RemoveListener(_listener);
    }
}
