using System.Collections;

namespace Orvalith.Engine;

/// <summary>
/// Something a routine can yield to wait for. Yielding <c>null</c> waits one frame; yielding another
/// <see cref="IEnumerator"/> runs it as a sub-routine; yielding a <see cref="Routine"/> waits for it to end.
/// </summary>
public abstract class Wait
{
    /// <summary>Called once when the routine yields this; <paramref name="engine"/> gives the clocks.</summary>
    internal abstract void Begin(GameEngine engine);
    internal abstract bool IsOver(GameEngine engine);

    /// <summary>Waits the given seconds of game time (stops while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new WaitGameSeconds(seconds);

    /// <summary>Waits the given seconds of real time (unaffected by the time scale).</summary>
    public static Wait RealSeconds(double seconds) => new WaitRealSeconds(seconds);

    public static Wait Frames(int frames) => new WaitFrames(frames);

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits until the fixed step after the current point (as walking code wants).</summary>
    public static Wait FixedStep() => new WaitFixedStep();
}

/// <summary>A reusable wait for game seconds; keep one per routine to avoid an allocation per wait.</summary>
public sealed class WaitGameSeconds(double seconds) : Wait
{
    private double _until;
    public double Duration { get; set; } = seconds;
    internal override void Begin(GameEngine e) => _until = e.Time.GameTime + Duration;
    internal override bool IsOver(GameEngine e) => e.Time.GameTime >= _until - 1e-9;
}

/// <summary>A reusable wait for real seconds.</summary>
public sealed class WaitRealSeconds(double seconds) : Wait
{
    private double _until;
    public double Duration { get; set; } = seconds;
    internal override void Begin(GameEngine e) => _until = e.Time.RealTime + Duration;
    internal override bool IsOver(GameEngine e) => e.Time.RealTime >= _until - 1e-9;
}

internal sealed class WaitFrames(int frames) : Wait
{
    private long _until;
    internal override void Begin(GameEngine e) => _until = e.Time.FrameCount + Math.Max(1, frames);
    internal override bool IsOver(GameEngine e) => e.Time.FrameCount >= _until;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override void Begin(GameEngine e) { }
    internal override bool IsOver(GameEngine e) => condition();
}

internal sealed class WaitFixedStep : Wait
{
    private long _after;
    internal override void Begin(GameEngine e) => _after = e.FixedStepCount;
    internal override bool IsOver(GameEngine e) => e.FixedStepCount > _after;
}

/// <summary>A running routine; the handle cancels it. Cancelling a finished routine does nothing.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal long ResumeFrame;

    internal Routine(IEnumerator body, SceneObject? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public SceneObject? Owner { get; }

    /// <summary>False once the routine ended, was cancelled, or its owner was destroyed.</summary>
    public bool IsRunning => _running && Owner is not { IsDestroyed: true };
    private bool _running = true;
    public bool IsCancelled { get; private set; }

    public void Cancel()
    {
        if (!_running) return;
        IsCancelled = true;
        Finish();
    }

    internal void Finish()
    {
        if (!_running) return;
        _running = false;
        while (Stack.Count > 0) (Stack.Pop() as IDisposable)?.Dispose();
        Waiting = null;
        WaitingFor = null;
    }
}

/// <summary>
/// Runs routines once per frame after the frame updates. A routine owned by an object is stopped when the object
/// is destroyed and holds still while the object is inactive. A routine that throws is logged and ended.
/// </summary>
public sealed class Routines
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new(256);
    private readonly List<Routine> _added = new(32);

    internal Routines(GameEngine engine) => _engine = engine;

    public int Count => _running.Count + _added.Count;

    /// <summary>Starts a routine; its first step runs right away (up to its first yield).</summary>
    public Routine Start(IEnumerator body, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        Advance(r);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    public void StopAllFor(SceneObject owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Cancel();
        foreach (var r in _added) if (r.Owner == owner) r.Cancel();
    }

    public void StopAll()
    {
        foreach (var r in _running) r.Cancel();
        foreach (var r in _added) r.Cancel();
    }

    internal void Update()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        long frame = _engine.Time.FrameCount;
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Owner is { IsDestroyed: true }) r.Cancel();
            if (r.IsRunning && (r.Owner is null || (r.Owner.ActiveInHierarchy && r.Owner.Scene.IsRunning)) && r.ResumeFrame <= frame && Ready(r))
                Advance(r);
            if (r.IsRunning) _running[write++] = r;
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    private bool Ready(Routine r)
    {
        if (r.WaitingFor is { } other)
        {
            if (other.IsRunning) return false;
            r.WaitingFor = null;
        }
        if (r.Waiting is { } w)
        {
            bool over;
            try { over = w.IsOver(_engine); }
            catch (Exception e) { _engine.Log.Error($"Routine wait condition failed: {e}"); r.Finish(); return false; }
            if (!over) return false;
            r.Waiting = null;
        }
        return true;
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.Log.Error($"Routine{(r.Owner is null ? "" : " on " + r.Owner.Path)} failed: {e}");
                r.Finish();
                return;
            }
            if (!r.IsRunning) return; // cancelled from inside its own step
            if (!more)
            {
                (r.Stack.Pop() as IDisposable)?.Dispose();
                if (r.Stack.Count == 0) { r.Finish(); return; }
                continue; // the parent resumes in the same frame, as a call would
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _engine.Time.FrameCount + 1;
                    return;
                case Wait w:
                    w.Begin(_engine);
                    r.Waiting = w;
                    r.ResumeFrame = _engine.Time.FrameCount + 1;
                    if (w.IsOver(_engine) && w is not WaitFrames) { r.Waiting = null; }
                    return;
                case Routine other:
                    if (other.IsRunning) { r.WaitingFor = other; r.ResumeFrame = _engine.Time.FrameCount + 1; return; }
                    continue;
                case IEnumerator sub:
                    r.Stack.Push(sub);
                    continue;
                default:
                    r.ResumeFrame = _engine.Time.FrameCount + 1;
                    return;
            }
        }
    }
}
