namespace Orvalith.Engine;

/// <summary>
/// Plays a list of sprites on the <see cref="SpriteRenderer"/> of its object at a fixed rate, once or looping,
/// on game time (or real time when asked).
/// </summary>
public sealed class SpriteFlipbook : Component
{
    private float _timer;
    private SpriteRenderer? _renderer;

    public Sprite[] Frames { get; set; } = [];
    public float FramesPerSecond { get; set; } = 15f;
    public bool Loop { get; set; } = true;
    public bool Playing { get; set; } = true;
    public bool UseRealTime { get; set; }
    public int CurrentFrame { get; private set; }
    /// <summary>Raised when a non-looping flipbook shows its last frame.</summary>
    public event Action? Finished;

    public SpriteRenderer? Renderer
    {
        get => _renderer ??= Object.GetComponent<SpriteRenderer>();
        set => _renderer = value;
    }

    /// <summary>Shows a frame now (clamped into range) and restarts its timer.</summary>
    public void SetFrame(int index)
    {
        if (Frames.Length == 0) return;
        CurrentFrame = Math.Clamp(index, 0, Frames.Length - 1);
        _timer = 0;
        if (Renderer is { } r) r.Sprite = Frames[CurrentFrame];
    }

    public void Play(bool fromStart = true)
    {
        Playing = true;
        if (fromStart) SetFrame(0);
    }

    protected override void OnStart() => SetFrame(CurrentFrame);

    protected override void OnFrame()
    {
        if (!Playing || Frames.Length < 2 || FramesPerSecond <= 0) return;
        _timer += UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = 1f / FramesPerSecond;
        if (_timer < step) return;
        int advance = (int)(_timer / step);
        _timer -= advance * step;
        int next = CurrentFrame + advance;
        if (next >= Frames.Length)
        {
            if (Loop) next %= Frames.Length;
            else
            {
                next = Frames.Length - 1;
                Playing = false;
                Finished?.Invoke();
            }
        }
        CurrentFrame = next;
        if (Renderer is { } r) r.Sprite = Frames[CurrentFrame];
    }
}
