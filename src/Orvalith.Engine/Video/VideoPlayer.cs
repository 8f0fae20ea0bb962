using System.Collections.Concurrent;

namespace Orvalith.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> at its own frame rate on real time. Frames are decoded ahead on a worker
/// thread into a small queue; the main thread only picks the frame due and hands its pixels to the host's
/// graphics device. <see cref="Frame"/> is the picture to draw (an interface image shows it).
/// </summary>
/// <remarks>
/// Without sound no frame is ever skipped: when the game falls behind, the clip waits for it. With its
/// <see cref="sounds"/> playing, the clock keeps real time instead, as the sound does, so the two stay
/// together; the sounds start, hold, stop and start again with the picture. The clip holds while the game
/// is in the background or its sound is paused (a pausing popup).
/// </remarks>
public sealed class VideoPlayer : Component
{
    /// <summary>Frames decoded ahead of the one shown; enough to ride out a slow frame of the game.</summary>
    public const int QueueLength = 12;

    /// <summary>
    /// With sound, how many frames the picture may trail its clock after a slow frame of the game while it
    /// catches up; further behind, it skips to the frame due (an eighth of a second at 24 frames a second).
    /// </summary>
    public const int CatchUpFrames = 3;

    private readonly ConcurrentQueue<DecodedFrame> _ready = new();
    private readonly ConcurrentBag<byte[]> _pool = new();
    private readonly SemaphoreSlim _space = new(QueueLength, QueueLength);
    private CancellationTokenSource? _decoding;
    private VideoClip? _clip;
    private Texture? _texture;
    private double _time;
    private int _shownIndex = -1;
    private int _dueIndex = -1;
    private bool _ended;
    private int _generation;
    // After a start or a seek the clock holds until the first frame of the new position is up, so a slow
    // first decode never turns into skipped frames.
    private bool _buffering;
    private readonly List<VideoSound> _sounds = new();
    private SoundState _soundState;
    private bool _inBackground;

    private enum SoundState { Stopped, Held, Running }

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
        }
    }

    public bool isPlaying { get; private set; }

    /// <summary>The picture of the frame shown last; null before the first frame.</summary>
    public Sprite? Frame { get; private set; }

    /// <summary>Raised once when the clip has played to its end.</summary>
    public List<Action> loopPointReached { get; } = new();

    /// <summary>Raised with each new picture (to put it into an image).</summary>
    public List<Action<Sprite>> frameReady { get; } = new();

    public int FramesShown { get; private set; }

    /// <summary>Frames that were decoded but skipped because a later one was already due.</summary>
    public int FramesDropped { get; private set; }

    /// <summary>Frames of the game during which the frame due was not decoded yet (the last one stayed up).</summary>
    public int LateFrames { get; private set; }

    public int ShownIndex => _shownIndex;

    /// <summary>The sounds played with the picture.</summary>
    public IReadOnlyList<VideoSound> sounds => _sounds;

    /// <summary>Adds a sound that plays in step with the picture (from the current time when the clip is running).</summary>
    public void AddSound(VideoSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        sound.Attach(this);
        if (_sounds.Contains(sound)) return;
        _sounds.Add(sound);
        if (_soundState == SoundState.Running) sound.Start(_time);
    }

    /// <summary>True while the picture's clock runs with its sounds (playing, not held, not waiting for a frame).</summary>
    public bool IsSounding => _soundState == SoundState.Running;

    // A sound switched on: it joins at once when the clip is running, else when it next runs.
    internal void SoundEnabled(VideoSound sound)
    {
        if (_soundState == SoundState.Running) sound.Start(_time);
    }

    private void SetSoundState(SoundState state)
    {
        if (_soundState == state) return;
        var was = _soundState;
        _soundState = state;
        foreach (var sound in _sounds.ToArray())
        {
            switch (state)
            {
                case SoundState.Stopped: sound.Stop(); break;
                case SoundState.Held: sound.Hold(); break;
                case SoundState.Running:
                    if (was == SoundState.Held && sound.IsActive) sound.Release();
                    else sound.Start(_time);
                    break;
            }
        }
    }

    private bool AnySoundActive()
    {
        foreach (var s in _sounds)
            if (s.IsActive) return true;
        return false;
    }

    /// <summary>Play position in seconds; setting it seeks (the picture follows once decoded).</summary>
    public double time
    {
        get => _time;
        set
        {
            var clip = _clip ?? throw new InvalidOperationException("The player has no clip.");
            if (_soundState == SoundState.Running && _sounds.Count > 0) LogSeek(value);
            SetSoundState(SoundState.Stopped);
            _time = Math.Clamp(value, 0, clip.Duration);
            _ended = false;
            StartDecoding(Math.Min(clip.FrameCount - 1, (int)(_time * clip.FrameRate)));
        }
    }

    public void Play()
    {
        var clip = _clip ?? throw new InvalidOperationException("The player has no clip.");
        if (isPlaying)
            return;
        isPlaying = true;
        if (_decoding == null)
            StartDecoding(Math.Min(clip.FrameCount - 1, (int)(_time * clip.FrameRate)));
    }

    public void Pause()
    {
        isPlaying = false;
        if (_soundState == SoundState.Running) SetSoundState(SoundState.Held);
    }

    public void Stop()
    {
        if (FramesShown > 0 && !_ended)
            LogStatistics("stopped");
        SetSoundState(SoundState.Stopped);
        isPlaying = false;
        StopDecoding();
        _time = 0;
        _ended = false;
        _shownIndex = -1;
    }

    protected override void OnFrame()
    {
        var clip = _clip;
        if (clip == null || !isPlaying)
            return;
        if (_inBackground || Engine.Audio.Paused)
        {
            // The game is away or paused: the picture waits with its sound, which played on up to now.
            if (_soundState == SoundState.Running)
            {
                _time = Math.Min(_time + Time.UnscaledDeltaTime, clip.Duration);
                SetSoundState(SoundState.Held);
            }
            return;
        }
        // The clock moves only once the sound runs with it: a frame that resumes starts both at the same point.
        if (!_buffering && _soundState == SoundState.Running)
            _time += Time.UnscaledDeltaTime;
        int due = (int)(_time * clip.FrameRate);
        bool withSound = AnySoundActive();
        int behind = _shownIndex >= 0 ? Math.Min(due, clip.FrameCount) - _shownIndex : 0;
        if (behind > 1 && !withSound)
        {
            // A slow frame of the game would skip pictures: with no sound to keep in step with, show the next
            // one and let the clock fall back to it instead, so every frame of the clip is seen.
            due = _shownIndex + 1;
            _time = due / (double)clip.FrameRate;
        }
        else if (behind > 1 && behind <= CatchUpFrames)
        {
            // The sound cannot wait: the picture trails it by a frame or two and catches up over the next
            // frames of the game (which come faster than the clip's), rather than skipping any.
            due = _shownIndex + 1;
        }
        if (due >= clip.FrameCount)
        {
            ShowDue(clip.FrameCount - 1);
            End();
            return;
        }
        if (ShowDue(due))
            _buffering = false;
        if (_buffering)
            return;
        SetSoundState(SoundState.Running);
        foreach (var sound in _sounds.ToArray())
            sound.Advance(_time);
    }

    protected override void OnPause()
    {
        _inBackground = true;
        if (_soundState == SoundState.Running) SetSoundState(SoundState.Held);
    }

    protected override void OnResume() => _inBackground = false;

    protected override void OnDisabled()
    {
        if (_soundState == SoundState.Running) SetSoundState(SoundState.Held);
    }

    protected override void OnDestroyed()
    {
        SetSoundState(SoundState.Stopped);
        StopDecoding();
        FreeTexture();
        _space.Dispose();
    }

    private bool ShowDue(int due)
    {
        DecodedFrame? pick = null;
        while (_ready.TryPeek(out var next) && (next.Index <= due || next.Generation != _generation))
        {
            _ready.TryDequeue(out _);
            _space.Release();
            if (next.Generation != _generation)
            {
                // Decoded for the position before a seek.
                _pool.Add(next.Pixels);
                continue;
            }
            if (pick != null)
            {
                FramesDropped++;
                _pool.Add(pick.Pixels);
            }
            pick = next;
        }
        if (pick != null)
        {
            Upload(pick);
            _pool.Add(pick.Pixels);
        }
        else if (!_buffering && due > _shownIndex && due != _dueIndex)
        {
            LateFrames++;
        }
        _dueIndex = due;
        return pick != null;
    }

    private void Upload(DecodedFrame frame)
    {
        var clip = _clip!;
        var texture = Engine.Host.Graphics.CreateTextureFromRgba(clip.Width, clip.Height, frame.Pixels, "video");
        FreeTexture();
        _texture = texture;
        Frame = new Sprite(texture, pixelsPerUnit: 1, name: "video");
        _shownIndex = frame.Index;
        FramesShown++;
        foreach (var action in frameReady.ToArray())
            action(Frame);
    }

    private void End()
    {
        if (_ended)
            return;
        _ended = true;
        isPlaying = false;
        SetSoundState(SoundState.Stopped);
        StopDecoding();
        LogStatistics("ended");
        foreach (var action in loopPointReached.ToArray())
            action();
    }

    private void LogStatistics(string how)
    {
        string sound = "";
        foreach (var s in _sounds)
            if (s is VideoTrackSound t)
                sound += $"; {t.Name}: largest drift {t.MaxDrift * 1000:0} ms, {t.Resyncs} resyncs";
        Engine.Log.Info($"Video {how} at {_time:0.00} s: {FramesShown} frames shown, {FramesDropped} dropped, {LateFrames} late{sound}.");
    }

    // Where the sound was against the picture when the player jumped away (what a viewer would have noticed).
    private void LogSeek(double to)
    {
        string sound = "";
        foreach (var s in _sounds)
            if (s is VideoTrackSound { IsActive: true } t)
                sound += t.Position >= 0 ? $", {t.Name} heard at {t.Position:0.000} s ({(t.Position - _time) * 1000:+0;-0;0} ms)" : $", {t.Name} silent";
        Engine.Log.Info($"Video seek from {_time:0.000} s to {to:0.000} s{sound}.");
    }

    private void StartDecoding(int from)
    {
        StopDecoding();
        var clip = _clip!;
        var cts = new CancellationTokenSource();
        _decoding = cts;
        var token = cts.Token;
        int key = clip.KeyFrameBefore(from);
        int generation = ++_generation;
        _buffering = true;
        _shownIndex = -1;
        Task.Run(() => Decode(clip, key, from, generation, token), token);
    }

    private void StopDecoding()
    {
        if (_decoding != null)
        {
            _decoding.Cancel();
            _decoding = null;
        }
        while (_ready.TryDequeue(out var f))
        {
            _pool.Add(f.Pixels);
            _space.Release();
        }
    }

    // Runs on a worker thread: decodes from the key frame, hands out frames from 'from' on while there is room.
    private void Decode(VideoClip clip, int key, int from, int generation, CancellationToken token)
    {
        try
        {
            var picture = new byte[clip.Width * clip.Height * 4];
            var scratch = clip.NewScratch();
            for (int i = key; i < clip.FrameCount; i++)
            {
                token.ThrowIfCancellationRequested();
                clip.DecodeInto(i, picture, scratch);
                if (i < from)
                    continue;
                _space.Wait(token);
                if (token.IsCancellationRequested)
                {
                    _space.Release();
                    return;
                }
                if (!_pool.TryTake(out var copy) || copy.Length != picture.Length)
                    copy = new byte[picture.Length];
                Buffer.BlockCopy(picture, 0, copy, 0, picture.Length);
                _ready.Enqueue(new DecodedFrame(i, generation, copy));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (InvalidDataException e)
        {
            Engine.Post(() => Engine.Log.Error("The video cannot be decoded: " + e.Message));
        }
    }

    private void FreeTexture()
    {
        if (_texture != null && !_texture.IsDestroyed)
        {
            _texture.IsDestroyed = true;
            Engine.Host.Graphics.DestroyTexture(_texture);
        }
        _texture = null;
    }

    private sealed record DecodedFrame(int Index, int Generation, byte[] Pixels);
}
