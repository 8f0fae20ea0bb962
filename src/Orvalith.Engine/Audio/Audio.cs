using Orvalith.Engine.Hosting;

namespace Orvalith.Engine;

/// <summary>
/// The engine's side of sound: sends voices to the host's device, records what it sent in the frame output,
/// and implements the global mute and the global pause (voices of sources that ignore the pause keep playing).
/// </summary>
public sealed class Audio
{
    private readonly GameEngine _engine;
    private readonly List<AudioSource> _sources = new();
    private bool _paused;

    internal Audio(GameEngine engine) => _engine = engine;

    private IAudioDevice Device => _engine.Host.Audio;

    /// <summary>Silences all sound (the player's sound switch).</summary>
    public bool Muted
    {
        get => Device.Muted;
        set
        {
            if (Device.Muted == value) return;
            Device.Muted = value;
            Record(value ? SoundEventKind.Mute : SoundEventKind.Unmute, null, 0, 0, false, null);
        }
    }

    /// <summary>Pauses every playing source except those with <see cref="AudioSource.IgnorePause"/>.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var s in _sources.ToArray()) s.ApplyGlobalPause(value);
        }
    }

    /// <summary>Plays a clip once, not tied to any object.</summary>
    public int PlayOneShot(AudioClip clip, float volume = 1f) => StartVoice(clip, volume, false, null);

    internal int StartVoice(AudioClip clip, float volume, bool loop, SceneObject? source)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volume = Math.Clamp(volume, 0f, 1f);
        int voice = Device.Play(clip, volume, loop);
        Record(SoundEventKind.Play, clip, voice, volume, loop, source);
        return voice;
    }

    /// <summary>Streams a track from a point in it; 0 when the device cannot stream.</summary>
    internal int StartStream(Video.AudioTrack track, double fromSeconds, float volume, SceneObject? source)
    {
        ArgumentNullException.ThrowIfNull(track);
        volume = Math.Clamp(volume, 0f, 1f);
        int voice = Device.PlayStream(track, fromSeconds, volume);
        Record(SoundEventKind.Stream, null, voice, volume, false, source);
        return voice;
    }

    /// <summary>Where in its track a streaming voice is heard now; negative when unknown.</summary>
    internal double StreamPosition(int voice) => voice == 0 ? -1 : Device.StreamPosition(voice);

    internal void StopVoice(int voice, SceneObject? source)
    {
        if (voice == 0) return;
        Device.Stop(voice);
        Record(SoundEventKind.Stop, null, voice, 0, false, source);
    }

    internal void PauseVoice(int voice, SceneObject? source)
    {
        if (voice == 0) return;
        Device.Pause(voice);
        Record(SoundEventKind.Pause, null, voice, 0, false, source);
    }

    internal void ResumeVoice(int voice, SceneObject? source)
    {
        if (voice == 0) return;
        Device.Resume(voice);
        Record(SoundEventKind.Resume, null, voice, 0, false, source);
    }

    internal void SetVolume(int voice, float volume, SceneObject? source)
    {
        if (voice == 0) return;
        Device.SetVolume(voice, volume);
        Record(SoundEventKind.Volume, null, voice, volume, false, source);
    }

    internal bool IsAlive(int voice) => voice != 0 && Device.IsAlive(voice);

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void StopAll()
    {
        foreach (var s in _sources.ToArray()) s.Stop();
    }

    private readonly List<SoundEvent> _pending = new(32);

    /// <summary>Hands the commands given since the last frame (including between frames) to the frame output.</summary>
    internal void Update()
    {
        var sounds = _engine.Output.Sounds;
        sounds.Clear();
        sounds.AddRange(_pending);
        _pending.Clear();
    }

    private void Record(SoundEventKind kind, AudioClip? clip, int voice, float volume, bool loop, SceneObject? source)
        => _pending.Add(new SoundEvent(kind, clip, voice, volume, loop, source));
}

/// <summary>
/// Plays a clip from a scene object: one looping or one-shot voice (<see cref="Play"/>), plus any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). Disabling or destroying the object stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private bool _pausedByUser;
    private bool _pausedGlobally;
    private float _volume = 1f;
    private bool _mute;
    private readonly List<int> _oneShots = new(2);

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    /// <summary>Keeps playing while <see cref="Audio.Paused"/> is set (e.g. a pause popup's own sounds).</summary>
    public bool IgnorePause { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Engine.Audio.SetVolume(_voice, EffectiveVolume, Object);
        }
    }

    /// <summary>Silences this source only (it keeps its place).</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (_voice != 0) Engine.Audio.SetVolume(_voice, EffectiveVolume, Object);
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying => _voice != 0 && !_pausedByUser && !_pausedGlobally && Engine.Audio.IsAlive(_voice);
    public bool IsPaused => _voice != 0 && (_pausedByUser || _pausedGlobally) && Engine.Audio.IsAlive(_voice);

    protected override void OnCreated() => Engine.Audio.Add(this);

    protected override void OnStart()
    {
        if (PlayOnStart && Clip is not null) Play();
    }

    /// <summary>Starts the clip from the beginning (stopping what this source played before).</summary>
    public void Play()
    {
        if (Clip is null) { Engine.Log.Warn($"{this}: Play without a clip."); return; }
        if (!IsActiveAndEnabled) { Engine.Log.Warn($"{this}: Play on a disabled source is ignored."); return; }
        StopMain();
        _pausedByUser = false;
        _voice = Engine.Audio.StartVoice(Clip, EffectiveVolume, Loop, Object);
        _pausedGlobally = false;
        if (Engine.Audio.Paused && !IgnorePause) { _pausedGlobally = true; Engine.Audio.PauseVoice(_voice, Object); }
    }

    /// <summary>Plays a clip once over whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--) if (!Engine.Audio.IsAlive(_oneShots[i])) _oneShots.RemoveAt(i);
        if (Engine.Audio.Paused && !IgnorePause) return;
        _oneShots.Add(Engine.Audio.StartVoice(clip, EffectiveVolume * volumeScale, false, Object));
    }

    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) Engine.Audio.StopVoice(v, Object);
        _oneShots.Clear();
    }

    private void StopMain()
    {
        if (_voice == 0) return;
        Engine.Audio.StopVoice(_voice, Object);
        _voice = 0;
        _pausedByUser = false;
        _pausedGlobally = false;
    }

    public void Pause()
    {
        if (_voice == 0 || _pausedByUser) return;
        _pausedByUser = true;
        if (!_pausedGlobally) Engine.Audio.PauseVoice(_voice, Object);
    }

    public void UnPause()
    {
        if (_voice == 0 || !_pausedByUser) return;
        _pausedByUser = false;
        if (!_pausedGlobally) Engine.Audio.ResumeVoice(_voice, Object);
    }

    internal void ApplyGlobalPause(bool paused)
    {
        if (IgnorePause || _voice == 0) return;
        if (paused && !_pausedGlobally)
        {
            _pausedGlobally = true;
            if (!_pausedByUser) Engine.Audio.PauseVoice(_voice, Object);
        }
        else if (!paused && _pausedGlobally)
        {
            _pausedGlobally = false;
            if (!_pausedByUser) Engine.Audio.ResumeVoice(_voice, Object);
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        Engine.Audio.Remove(this);
    }
}
