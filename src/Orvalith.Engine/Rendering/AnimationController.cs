namespace Orvalith.Engine;

/// <summary>One state of an <see cref="AnimationController"/>: frames shown at a rate, looping or holding the last.</summary>
public sealed class AnimationState(string name, Sprite[] frames, float framesPerSecond = 10f, bool loop = true)
{
    public string Name { get; } = name;
    public Sprite[] Frames { get; } = frames ?? [];
    public float FramesPerSecond { get; } = framesPerSecond;
    public bool Loop { get; } = loop;
}

/// <summary>
/// A small state machine over named parameters ("level", "fill", "state", …). Each frame the transitions from the
/// current state (and those from any state) are checked in the order they were added and the first whose
/// condition holds switches state; the state's frames play on the object's <see cref="SpriteRenderer"/> at
/// <see cref="Speed"/> times their rate. Parameters are stored as numbers; booleans are 0 or 1.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<string> _declared = new();
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly List<(string? From, string To, Func<AnimationController, bool> When)> _transitions = new();
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private SpriteRenderer? _renderer;
    private float _timer;

    public float Speed { get; set; } = 1f;
    public AnimationState? Current { get; private set; }
    public int CurrentFrame { get; private set; }
    public IReadOnlyList<string> Parameters => _declared;

    public SpriteRenderer? Renderer
    {
        get => _renderer ??= Object.GetComponent<SpriteRenderer>();
        set => _renderer = value;
    }

    /// <summary>Declares a parameter with its starting value.</summary>
    public AnimationController AddParameter(string name, float initial = 0)
    {
        if (!_parameters.ContainsKey(name)) _declared.Add(name);
        _parameters[name] = initial;
        return this;
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    /// <summary>Adds a state; the first one added is where the controller starts.</summary>
    public AnimationController AddState(AnimationState state)
    {
        _states[state.Name] = state;
        if (Current is null) Enter(state);
        return this;
    }

    /// <summary>A transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/>.</summary>
    public AnimationController AddTransition(string? from, string to, Func<AnimationController, bool> when)
    {
        if (!_states.ContainsKey(to)) throw new ArgumentException($"Unknown animation state '{to}'.", nameof(to));
        if (from is not null && !_states.ContainsKey(from)) throw new ArgumentException($"Unknown animation state '{from}'.", nameof(from));
        _transitions.Add((from, to, when));
        return this;
    }

    public void SetFloat(string name, float value) => Set(name, value);
    public void SetInteger(string name, int value) => Set(name, value);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0);
    public void SetTrigger(string name) { Set(name, 1); _triggers.Add(name); }

    public float GetFloat(string name) => _parameters.TryGetValue(name, out var v) ? v : 0;
    public int GetInteger(string name) => (int)MathF.Round(GetFloat(name));
    public bool GetBool(string name) => GetFloat(name) != 0;

    private void Set(string name, float value)
    {
        if (!_parameters.ContainsKey(name))
        {
            Engine.Log.Warn($"{this}: no animation parameter '{name}'.");
            return;
        }
        _parameters[name] = value;
    }

    /// <summary>Switches to a state now, from its first frame.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) throw new ArgumentException($"Unknown animation state '{state}'.", nameof(state));
        Enter(s);
    }

    private void Enter(AnimationState s)
    {
        Current = s;
        CurrentFrame = 0;
        _timer = 0;
        Show();
    }

    private void Show()
    {
        if (Current is { Frames.Length: > 0 } c && Renderer is { } r) r.Sprite = c.Frames[Math.Min(CurrentFrame, c.Frames.Length - 1)];
    }

    protected override void OnStart() => Show();

    protected override void OnFrame()
    {
        if (Current is null) return;
        foreach (var (from, to, when) in _transitions)
        {
            if (from is not null && from != Current.Name) continue;
            if (to == Current.Name && from is null) continue;
            bool go;
            try { go = when(this); }
            catch (Exception e) { Engine.Log.Error($"{this}: transition to '{to}' failed: {e}"); continue; }
            if (!go) continue;
            Enter(_states[to]);
            break;
        }
        foreach (var t in _triggers) _parameters[t] = 0;
        _triggers.Clear();

        var c = Current;
        if (c.Frames.Length < 2 || c.FramesPerSecond <= 0 || Speed <= 0) return;
        _timer += Time.DeltaTime * Speed;
        float step = 1f / c.FramesPerSecond;
        if (_timer < step) return;
        int adv = (int)(_timer / step);
        _timer -= adv * step;
        int next = CurrentFrame + adv;
        CurrentFrame = c.Loop ? next % c.Frames.Length : Math.Min(next, c.Frames.Length - 1);
        Show();
    }
}
