using System.Numerics;

namespace Orvalith.Engine;

/// <summary>
/// An animation of one value over time. The setter receives the eased progress mapped onto from..to; the last
/// call always receives exactly the end value. Owned tweens stop (without completing) when the owner is destroyed.
/// </summary>
public sealed class Tween
{
    internal Action<float>? Apply;
    internal float Elapsed;

    internal Tween() { }

    public float Duration { get; internal set; }
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.Linear;
    /// <summary>Runs on real time instead of game time (keeps animating while the game is paused).</summary>
    public bool UseRealTime { get; set; }
    public SceneObject? Owner { get; internal set; }
    /// <summary>False once finished or cancelled, or when its owner was destroyed.</summary>
    public bool IsRunning { get => _running && Owner is not { IsDestroyed: true }; internal set => _running = value; }
    private bool _running = true;
    public bool IsCancelled { get; private set; }
    public Action? OnComplete { get; set; }

    /// <summary>Repeats <paramref name="count"/> more times (-1: forever); with <paramref name="yoyo"/> every other run goes backwards.</summary>
    public Tween SetLoops(int count, bool yoyo = false) { LoopsLeft = count; Yoyo = yoyo; return this; }

    internal int LoopsLeft;
    internal bool Yoyo;
    internal bool Backwards;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetRealTime(bool real = true) { UseRealTime = real; return this; }
    public Tween Then(Action onComplete) { OnComplete += onComplete; return this; }

    /// <summary>Stops where it is; the completion callback does not run.</summary>
    public void Cancel()
    {
        if (!_running) return;
        _running = false;
        IsCancelled = true;
    }

    /// <summary>Jumps to the end value and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Apply?.Invoke(1f);
        OnComplete?.Invoke();
    }
}

/// <summary>Runs tweens each frame after routines. A tween whose setter throws is logged and dropped.</summary>
public sealed class Tweens
{
    private readonly GameEngine _engine;
    private readonly List<Tween> _running = new(256);

    internal Tweens(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    /// <summary>Animates a float; <paramref name="set"/> gets values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> set, SceneObject? owner = null, Ease ease = Ease.Linear)
        => Add(p => set(from + (to - from) * p), duration, owner, ease);

    public Tween Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> set, SceneObject? owner = null, Ease ease = Ease.Linear)
        => Add(p => set(p >= 1f ? to : from + (to - from) * p), duration, owner, ease);

    public Tween Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> set, SceneObject? owner = null, Ease ease = Ease.Linear)
        => Add(p => set(p >= 1f ? to : from + (to - from) * p), duration, owner, ease);

    public Tween Color(Color from, Color to, float duration, Action<Color> set, SceneObject? owner = null, Ease ease = Ease.Linear)
        => Add(p => set(p >= 1f ? to : new Color(from.R + (to.R - from.R) * p, from.G + (to.G - from.G) * p, from.B + (to.B - from.B) * p, from.A + (to.A - from.A) * p)), duration, owner, ease);

    public Tween Rotation(Quaternion from, Quaternion to, float duration, Action<Quaternion> set, SceneObject? owner = null, Ease ease = Ease.Linear)
        => Add(p => set(p >= 1f ? to : Quaternion.Slerp(from, to, p)), duration, owner, ease);

    public Tween LocalScale(SceneObject target, Vector3 to, float duration, Ease ease = Ease.Linear)
    {
        var from = target.LocalScale;
        return Vector3(from, to, duration, v => target.LocalScale = v, target, ease);
    }

    public Tween LocalPosition(SceneObject target, Vector3 to, float duration, Ease ease = Ease.Linear)
    {
        var from = target.LocalPosition;
        return Vector3(from, to, duration, v => target.LocalPosition = v, target, ease);
    }

    public Tween LocalRotation(SceneObject target, Quaternion to, float duration, Ease ease = Ease.Linear)
    {
        var from = target.LocalRotation;
        return Rotation(from, to, duration, q => target.LocalRotation = q, target, ease);
    }

    /// <summary>Calls <paramref name="action"/> after a delay (a tween of nothing).</summary>
    public Tween Delay(float seconds, Action action, SceneObject? owner = null)
        => Add(_ => { }, seconds, owner, Ease.Linear).Then(action);

    private Tween Add(Action<float> apply, float duration, SceneObject? owner, Ease ease)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be 0 or more.");
        var t = new Tween { Apply = apply, Duration = duration, Owner = owner, Ease = ease };
        _running.Add(t);
        return t;
    }

    public void StopAllFor(SceneObject owner)
    {
        foreach (var t in _running) if (t.Owner == owner) t.Cancel();
    }

    internal void Update()
    {
        int count = _running.Count; // tweens added by callbacks start next frame
        for (int i = 0; i < count; i++)
        {
            var t = _running[i];
            if (t.Owner is { IsDestroyed: true }) { t.Cancel(); continue; }
            if (!t.IsRunning) continue;
            if (t.Owner is { } o)
            {
                if (!o.ActiveInHierarchy || !o.Scene.IsRunning) continue;
            }
            float dt = t.UseRealTime ? _engine.Time.UnscaledDeltaTime : _engine.Time.FrameDeltaTime;
            t.Elapsed += dt;
            float active = t.Elapsed - t.Delay;
            if (active < 0) continue;
            try
            {
                if (active >= t.Duration && t.LoopsLeft != 0 && t.Duration > 0)
                {
                    // Carry the overshoot into the next run so a looping tween keeps its rhythm.
                    t.Apply!(t.Backwards ? 0f : 1f);
                    if (t.LoopsLeft > 0) t.LoopsLeft--;
                    t.Elapsed -= t.Duration;
                    active -= t.Duration;
                    if (t.Yoyo) t.Backwards = !t.Backwards;
                }
                if (t.Duration <= 0 || active >= t.Duration)
                {
                    if (t.Backwards) { t.IsRunning = false; t.Apply!(0f); t.OnComplete?.Invoke(); }
                    else t.Complete();
                }
                else
                {
                    float p = Easing.Evaluate(t.Ease, active / t.Duration);
                    t.Apply!(t.Backwards ? 1f - p : p);
                }
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Tween{(t.Owner is null ? "" : " on " + t.Owner.Path)} failed: {e}");
                t.Cancel();
            }
        }
        _running.RemoveAll(static t => !t.IsRunning);
    }
}
