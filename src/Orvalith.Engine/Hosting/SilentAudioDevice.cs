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
        public required AudioClip Clip;
        public bool Loop;
        public double StartedAt;
        public double PausedAt = -1;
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
        _voices[id] = new Voice { Clip = clip, Loop = loop, StartedAt = _clock() };
        return id;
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
            v.StartedAt += _clock() - v.PausedAt;
            v.PausedAt = -1;
        }
    }

    public virtual void SetVolume(int voice, float volume) { }

    public virtual bool IsAlive(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || v.PausedAt >= 0) return true;
        if (_clock() - v.StartedAt < v.Clip.LengthSeconds) return true;
        _voices.Remove(voice);
        return false;
    }
}
