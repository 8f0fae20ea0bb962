using System.Collections.Concurrent;

namespace Orvalith.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> at its own frame rate on real time, never skipping a frame: when the game
/// falls behind, the clip waits for it. Frames are decoded ahead on a worker
/// thread into a small queue; the main thread only picks the frame due and hands its pixels to the host's
/// graphics device. <see cref="Frame"/> is the picture to draw (an interface image shows it).
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Frames decoded ahead of the one shown; enough to ride out a slow frame of the game.</summary>
    public const int QueueLength = 12;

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

    /// <summary>Play position in seconds; setting it seeks (the picture follows once decoded).</summary>
    public double time
    {
        get => _time;
        set
        {
            var clip = _clip ?? throw new InvalidOperationException("The player has no clip.");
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

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        if (FramesShown > 0 && !_ended)
            LogStatistics("stopped");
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
        if (!_buffering)
            _time += Time.UnscaledDeltaTime;
        int due = (int)(_time * clip.FrameRate);
        if (_shownIndex >= 0 && due > _shownIndex + 1 && due < clip.FrameCount)
        {
            // A slow frame of the game would skip pictures: show the next one and let the clock fall back to
            // it instead, so every frame of the clip is seen (the clips carry no sound to keep in step with).
            due = _shownIndex + 1;
            _time = due / (double)clip.FrameRate;
        }
        if (due >= clip.FrameCount)
        {
            ShowDue(clip.FrameCount - 1);
            End();
            return;
        }
        if (ShowDue(due))
            _buffering = false;
    }

    protected override void OnDestroyed()
    {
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
        StopDecoding();
        LogStatistics("ended");
        foreach (var action in loopPointReached.ToArray())
            action();
    }

    private void LogStatistics(string how) =>
        Engine.Log.Info($"Video {how} at {_time:0.00} s: {FramesShown} frames shown, {FramesDropped} dropped, {LateFrames} late.");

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
