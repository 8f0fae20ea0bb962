namespace Orvalith.Engine.Video;

/// <summary>
/// A long track streamed with the picture (a music bed). The device plays it on its own clock; each frame
/// its heard position is compared with the picture's time and, when they have come apart by more than
/// <see cref="ResyncSeconds"/>, the stream is started again at the picture's time.
/// </summary>
public sealed class VideoTrackSound(AudioTrack track) : VideoSound(track.Name)
{
    /// <summary>The gap between sound and picture that is fixed by restarting the stream (about two frames at 24 a second).</summary>
    public const double ResyncSeconds = 0.08;

    /// <summary>A stream needs a moment to be heard; its position is not judged before this has passed.</summary>
    public const double SettleSeconds = 0.3;

    private int _voice;
    private double _startedAt;
    private bool _unsupported;
    private bool _reported;

    public AudioTrack Track { get; } = track;

    /// <summary>Heard position minus picture time at the last frame (seconds); null while not measured.</summary>
    public double? Drift { get; private set; }

    /// <summary>The largest drift measured once settled, before any resync fixed it.</summary>
    public double MaxDrift { get; private set; }

    public int Resyncs { get; private set; }

    /// <summary>The device's voice, 0 when none.</summary>
    public int Voice => _voice;

    /// <summary>Where the stream is heard now (seconds into the track); negative when it is not playing.</summary>
    public double Position => _voice == 0 ? -1 : Engine.Audio.StreamPosition(_voice);

    protected override void OnStart(double time) => Begin(time);

    private void Begin(double time)
    {
        Drift = null;
        _reported = false;
        if (_unsupported || time >= Track.Duration) return;
        _voice = Engine.Audio.StartStream(Track, time, Volume, Player.Object);
        _startedAt = Engine.Time.RealTime;
        if (_voice == 0)
        {
            _unsupported = true;
            Engine.Log.Warn($"{Name}: the sound device cannot stream; the video plays without it.");
        }
    }

    protected override void OnStop()
    {
        Engine.Audio.StopVoice(_voice, Player.Object);
        _voice = 0;
        Drift = null;
    }

    protected override void OnHold() => Engine.Audio.PauseVoice(_voice, Player.Object);

    protected override void OnRelease()
    {
        Engine.Audio.ResumeVoice(_voice, Player.Object);
        // The device needs a moment to be heard again.
        _startedAt = Engine.Time.RealTime;
    }

    protected override void OnVolume() => Engine.Audio.SetVolume(_voice, Volume, Player.Object);

    protected override void OnAdvance(double time)
    {
        if (_voice == 0) return;
        double position = Engine.Audio.StreamPosition(_voice);
        if (position < 0 || !Engine.Audio.IsAlive(_voice))
        {
            // The stream ran out or the device dropped it: pick it up again unless the track is over (not more
            // than once a settling time, should the device keep dropping it).
            Drift = null;
            if (time < Track.Duration - ResyncSeconds && Engine.Time.RealTime - _startedAt >= SettleSeconds) Resync(time);
            return;
        }
        Drift = position - time;
        if (Engine.Time.RealTime - _startedAt < SettleSeconds) return;
        MaxDrift = Math.Max(MaxDrift, Math.Abs(Drift.Value));
        if (!_reported)
        {
            // Once per start: how closely the sound follows the picture once it is under way.
            _reported = true;
            Engine.Log.Info($"{Name} under way at {time:0.000} s of the picture, heard at {position:0.000} s ({Drift.Value * 1000:+0;-0;0} ms).");
        }
        if (Math.Abs(Drift.Value) > ResyncSeconds) Resync(time);
    }

    private void Resync(double time)
    {
        Resyncs++;
        Engine.Audio.StopVoice(_voice, Player.Object);
        _voice = 0;
        Begin(time);
    }
}
