namespace Orvalith.Engine.Video;

/// <summary>
/// A sound that a <see cref="VideoPlayer"/> plays in step with its picture: started at the picture's time when
/// the clock runs, held with it, stopped on a seek and started again at the new time.
/// </summary>
public abstract class VideoSound
{
    private bool _enabled = true;
    private float _volume = 1f;

    protected VideoSound(string name) => Name = name;

    public string Name { get; }

    private VideoPlayer? _player;

    /// <summary>The player it belongs to (set when added).</summary>
    protected VideoPlayer Player => _player ?? throw new InvalidOperationException($"{Name} is not added to a video player.");

    /// <summary>True between a start and the stop that follows; held sounds stay active.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Whether the sound plays at all (a sound switch). Changed while the clip plays, it starts or stops at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Stop();
            else _player?.SoundEnabled(this);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsActive) OnVolume();
        }
    }

    internal void Attach(VideoPlayer player)
    {
        if (_player != null && _player != player) throw new InvalidOperationException($"{Name} already plays with another video.");
        _player = player;
    }

    internal void Start(double time)
    {
        if (!_enabled || IsActive) return;
        IsActive = true;
        OnStart(time);
    }

    internal void Stop()
    {
        if (!IsActive) return;
        IsActive = false;
        OnStop();
    }

    internal void Hold()
    {
        if (IsActive) OnHold();
    }

    internal void Release()
    {
        if (IsActive) OnRelease();
    }

    internal void Advance(double time)
    {
        if (IsActive) OnAdvance(time);
    }

    protected GameEngine Engine => Player.Engine;

    /// <summary>Start sounding from <paramref name="time"/> seconds into the clip.</summary>
    protected abstract void OnStart(double time);
    /// <summary>Stop every voice; the next start may be anywhere.</summary>
    protected abstract void OnStop();
    /// <summary>Pause every voice where it is.</summary>
    protected abstract void OnHold();
    protected abstract void OnRelease();
    /// <summary>Once a frame while the picture's clock runs, with its time.</summary>
    protected abstract void OnAdvance(double time);
    protected abstract void OnVolume();
}
