/*
 * Stands in for an audio output by keeping one record per voice and judging progress from the
 * clock given to the constructor. Play and PlayStream each store a record under a fresh id, and
 * later calls look it up by that id. No timer ends a voice: an expired one stays stored until
 * IsAlive, called directly or through IsSounding, finds its time used up and removes it.
 */
namespace Orvalith.Engine.Hosting;

/// <summary>
/// Plays nothing but keeps the bookkeeping a real device has: clips get their length from the WAV or Ogg
/// header, voices "finish" when their length has passed on the given clock.
/// </summary>
public class SilentAudioDevice : IAudioDevice
{
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextClip;
    private int _nextVoice;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Video.AudioTrack? Track;
        public required string Name;
        public double Length;
        public double From;
        public bool Loop;
        public double StartedAt;
        /// <summary>
        /// Clock reading at the pause, or -1 while running; tests use &gt;= 0 because a pause at
        /// clock 0 is valid.
        /// </summary>
        public double PausedAt = -1;

        public double Elapsed(double now) => (PausedAt >= 0 ? PausedAt : now) - StartedAt;
    }

    /// <param name="clock">Seconds of real time; defaults to a monotonic stopwatch.</param>
    public SilentAudioDevice(Func<double>? clock = null)
    {
        if (clock is null)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            clock = () => sw.Elapsed.TotalSeconds;
        }
        _clock = clock;
    }

    public bool Muted { get; set; }

    public virtual AudioClip LoadClip(ReadOnlySpan<byte> data, string name)
    {
        double length = SoundHeader.ReadLengthSeconds(data);
        return new AudioClip(++_nextClip, name, length);
    }

    public virtual void UnloadClip(AudioClip clip)
    {
        foreach (var (id, v) in _voices.ToArray()) if (v.Clip == clip) _voices.Remove(id);
    }

    public virtual int Play(AudioClip clip, float volume, bool loop)
    {
        int id = ++_nextVoice;
        _voices[id] = new Voice { Clip = clip, Name = clip.Name, Length = clip.LengthSeconds, Loop = loop, StartedAt = _clock() };
        return id;
    }

    public virtual int PlayStream(Video.AudioTrack track, double fromSeconds, float volume)
    {
        int id = ++_nextVoice;
        // A start past the end is pulled back: 130 in a 100-second track gives From 100 and Length
        // 0, so the next IsAlive drops the voice.
        double from = Math.Clamp(fromSeconds, 0, track.Duration);
        _voices[id] = new Voice { Track = track, Name = track.Name, From = from, Length = track.Duration - from, StartedAt = _clock() };
        return id;
    }

    public virtual double StreamPosition(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Track is null) return -1;
        // Clamped so a finished voice that is still stored reports the track's end rather than
        // running past it.
        return v.From + Math.Clamp(v.Elapsed(_clock()), 0, v.Length);
    }

    /// <summary>True while a voice of a clip or track of this name is alive and not paused.</summary>
    public bool IsSounding(string name)
    {
        // Loops over a copy because IsAlive may remove entries.
        foreach (var (id, v) in _voices.ToArray())
            if (v.Name == name && v.PausedAt < 0 && IsAlive(id)) return true;
        return false;
    }

    public virtual void Stop(int voice) => _voices.Remove(voice);

    public virtual void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.PausedAt < 0) v.PausedAt = _clock();
    }

    public virtual void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.PausedAt >= 0)
        {
            // Moves the start forward by the pause, so paused time does not count: started at 10,
            // paused at 12, resumed at 15 gives a start of 13 and 2 seconds elapsed.
            v.StartedAt += _clock() - v.PausedAt;
            v.PausedAt = -1;
        }
    }

    public virtual void SetVolume(int voice, float volume) { }

    public virtual bool IsAlive(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || v.PausedAt >= 0) return true;
        if (_clock() - v.StartedAt < v.Length) return true;
        _voices.Remove(voice);
        return false;
    }
}
