using System.Collections;

namespace Orvalith.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the hooks you need; the engine calls them on the
/// main thread in this order: <see cref="OnCreated"/> (when added), <see cref="OnEnabled"/>,
/// <see cref="OnStart"/> (once, before the first frame it takes part in), then each frame
/// <see cref="OnFixedStep"/> (zero or more times, 0.02 s of game time each), <see cref="OnFrame"/>,
/// <see cref="OnAfterFrame"/>; <see cref="OnDisabled"/> and <see cref="OnDestroyed"/> at the end;
/// <see cref="OnPause"/>/<see cref="OnResume"/> when the application goes to or returns from the background.
/// Frame hooks run only while the component is enabled and its object active in an active scene.
/// An exception thrown by a hook is logged and does not stop the frame.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;
    private bool _enabledState;

    internal bool Started;
    internal bool Removed;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public GameEngine Engine => Object.Engine;
    public Time Time => Engine.Time;
    public Input Input => Engine.Input;
    public bool IsDestroyed => Removed;

    /// <summary>True when the component is enabled, its object active and its scene running.</summary>
    public bool IsActiveAndEnabled => _enabledState && !Removed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    internal void Attach(SceneObject obj) => _object = obj;

    internal void RunCreated()
    {
        Engine.Guard(this, OnCreated);
        RefreshEnabledState();
    }

    internal void RefreshEnabledState()
    {
        if (_object is null) return;
        bool now = _enabled && !Removed && _object.ActiveInHierarchy;
        if (now == _enabledState) return;
        _enabledState = now;
        if (now) Engine.Guard(this, OnEnabled); else Engine.Guard(this, OnDisabled);
    }

    internal void RunDestroyed()
    {
        if (Removed) return;
        if (_enabledState) { _enabledState = false; Engine.Guard(this, OnDisabled); }
        Removed = true;
        Engine.Guard(this, OnDestroyed);
        Engine.Unregister(this);
    }

    /// <summary>Removes just this component from its object.</summary>
    public void Destroy()
    {
        if (Removed || _object is null) return;
        RunDestroyed();
        _object.RemoveComponent(this);
    }

    /// <summary>Whether the frame hooks should run now (scene running, object active, component enabled).</summary>
    internal bool ShouldRun => _enabledState && !Removed && _object!.Scene.IsRunning;

    internal void InvokeStart() => OnStart();
    internal void InvokeFixedStep() => OnFixedStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokePause() => OnPause();
    internal void InvokeResume() => OnResume();
    internal void InvokeParentChanged() => OnParentChanged();

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnPause() { }
    protected virtual void OnResume() { }
    protected virtual void OnParentChanged() { }

    /// <summary>Starts a routine owned by this component's object (stopped when the object is destroyed).</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(routine, Object);

    public void StopRoutine(Routine? routine) => routine?.Cancel();

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => _object is null ? GetType().Name : $"{GetType().Name} on {_object.Path}";
}
