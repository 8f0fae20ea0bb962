using Microsoft.Xna.Framework.Audio;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;
using Orvalith.Engine.Video;

namespace Orvalith.Desktop.Audio;

/// <summary>
/// Plays the engine's sounds through the framework's OpenAL output. WAV goes to the framework as it is;
/// Ogg Vorbis is decoded to 16-bit PCM first. Use <see cref="TryCreate"/>: on a machine without a sound
/// device the game runs on silently instead of failing. Long tracks stream in short buffers kept a few ahead
/// of what is heard, so a seek costs nothing and the heard position is known.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, SoundEffect> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<int, StreamVoice> _streams = new();
    private readonly List<int> _finished = new();
    private int _nextClip;
    private int _nextVoice;
    private bool _muted;

    private sealed class Voice(SoundEffectInstance instance, int clip, float volume)
    {
        public readonly SoundEffectInstance Instance = instance;
        public readonly int Clip = clip;
        public float Volume = volume;
    }

    /// <summary>
    /// A track fed to the output a buffer at a time from the main thread (the framework asks for buffers there).
    /// Its position is the time it has played, kept within the buffer being heard (so a stall of the output
    /// shows as the position standing still).
    /// </summary>
    private sealed class StreamVoice : IDisposable
    {
        // 0.1 s buffers, five ahead: half a second of sound queued rides out a slow frame of the game.
        private const double BufferSeconds = 0.1;
        private const int BuffersAhead = 5;
        private const int RiseSamples = 256;

        private readonly AudioTrack _track;
        private readonly int _bufferSamples;
        private readonly byte[] _bytes;
        private readonly Queue<int> _queued = new();
        private readonly System.Diagnostics.Stopwatch _heard = new();
        private readonly int _from;
        private int _next;
        private int _playing;

        public StreamVoice(AudioTrack track, int from, float volume)
        {
            _track = track;
            _next = _playing = _from = from;
            _bufferSamples = Math.Max(256, (int)(track.SampleRate * BufferSeconds));
            _bytes = new byte[_bufferSamples * 2];
            Volume = volume;
            Instance = new DynamicSoundEffectInstance(track.SampleRate, AudioChannels.Mono);
            Instance.BufferNeeded += (_, _) => Fill();
            Fill();
        }

        public DynamicSoundEffectInstance Instance { get; }
        public float Volume;
        public bool Paused;

        public bool Finished => _next >= _track.Samples.Length && Instance.PendingBufferCount == 0;

        public void Start()
        {
            Instance.Play();
            _heard.Restart();
        }

        public void Pause()
        {
            if (Paused) return;
            Paused = true;
            Instance.Pause();
            _heard.Stop();
        }

        public void Resume()
        {
            if (!Paused) return;
            Paused = false;
            Instance.Resume();
            _heard.Start();
        }

        public double Position
        {
            get
            {
                int pending = Instance.PendingBufferCount;
                while (_queued.Count > pending)
                    _playing += _queued.Dequeue();
                int current = _queued.Count > 0 ? _queued.Peek() : 0;
                double played = _from + _heard.Elapsed.TotalSeconds * _track.SampleRate;
                return Math.Clamp(played, _playing, _playing + current) / _track.SampleRate;
            }
        }

        private void Fill()
        {
            var samples = _track.Samples;
            while (Instance.PendingBufferCount < BuffersAhead && _next < samples.Length)
            {
                int n = Math.Min(_bufferSamples, samples.Length - _next);
                for (int i = 0; i < n; i++)
                {
                    short v = samples[_next + i];
                    // A stream starts anywhere in a wave (after a jump): a few milliseconds' rise keeps it from clicking.
                    int into = _next + i - _from;
                    if (into < RiseSamples) v = (short)(v * into / RiseSamples);
                    _bytes[2 * i] = (byte)v;
                    _bytes[2 * i + 1] = (byte)(v >> 8);
                }
                Instance.SubmitBuffer(_bytes, 0, n * 2);
                _queued.Enqueue(n);
                _next += n;
            }
        }

        public void Dispose()
        {
            Instance.Stop();
            Instance.Dispose();
        }
    }

    private MonoGameAudioDevice() { }

    /// <summary>Opens the sound output; null (with the reason) when there is none.</summary>
    public static MonoGameAudioDevice? TryCreate(out string? reason)
    {
        try
        {
            // Touching the master volume opens the device, so a missing one is found here and not mid-game.
            SoundEffect.MasterVolume = 1f;
            using var probe = new SoundEffect(new byte[4410], 22050, AudioChannels.Mono);
            reason = null;
            return new MonoGameAudioDevice();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or DllNotFoundException
                                      or TypeInitializationException or InvalidOperationException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            foreach (var v in _voices.Values) v.Instance.Volume = value ? 0 : v.Volume;
            foreach (var s in _streams.Values) s.Instance.Volume = value ? 0 : s.Volume;
        }
    }

    public int PlayStream(AudioTrack track, double fromSeconds, float volume)
    {
        StreamVoice stream;
        try
        {
            stream = new StreamVoice(track, track.SampleAt(fromSeconds), Math.Clamp(volume, 0f, 1f));
        }
        catch (InstancePlayLimitException)
        {
            return 0;
        }
        stream.Instance.Volume = _muted ? 0 : stream.Volume;
        stream.Start();
        int id = ++_nextVoice;
        _streams[id] = stream;
        return id;
    }

    public double StreamPosition(int voice) => _streams.TryGetValue(voice, out var s) ? s.Position : -1;

    public AudioClip LoadClip(ReadOnlySpan<byte> data, string name)
    {
        double length = SoundHeader.ReadLengthSeconds(data); // also refuses data that is neither format
        SoundEffect effect;
        try
        {
            effect = data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)
                ? OggDecoder.Decode(data, name)
                : SoundEffect.FromStream(new MemoryStream(data.ToArray(), writable: false));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or FormatException or IOException)
        {
            throw new InvalidDataException($"{name}: the sound cannot be decoded ({e.Message})", e);
        }
        effect.Name = name;
        int id = ++_nextClip;
        _clips[id] = effect;
        return new AudioClip(id, name, effect.Duration.TotalSeconds > 0 ? effect.Duration.TotalSeconds : length);
    }

    public void UnloadClip(AudioClip clip)
    {
        foreach (var (id, voice) in _voices.ToArray())
            if (voice.Clip == clip.Id)
            {
                voice.Instance.Dispose();
                _voices.Remove(id);
            }
        if (_clips.Remove(clip.Id, out var effect)) effect.Dispose();
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!_clips.TryGetValue(clip.Id, out var effect)) return 0;
        Sweep();
        SoundEffectInstance instance;
        try
        {
            instance = effect.CreateInstance();
        }
        catch (InstancePlayLimitException)
        {
            return 0; // too many voices at once: drop this one rather than a running one
        }
        volume = Math.Clamp(volume, 0f, 1f);
        instance.IsLooped = loop;
        instance.Volume = _muted ? 0 : volume;
        instance.Play();
        int id = ++_nextVoice;
        _voices[id] = new Voice(instance, clip.Id, volume);
        return id;
    }

    public void Stop(int voice)
    {
        if (_streams.Remove(voice, out var s)) s.Dispose();
        if (_voices.Remove(voice, out var v))
        {
            v.Instance.Stop();
            v.Instance.Dispose();
        }
    }

    public void Pause(int voice)
    {
        if (_streams.TryGetValue(voice, out var s)) s.Pause();
        if (_voices.TryGetValue(voice, out var v) && v.Instance.State == SoundState.Playing) v.Instance.Pause();
    }

    public void Resume(int voice)
    {
        if (_streams.TryGetValue(voice, out var s)) s.Resume();
        if (_voices.TryGetValue(voice, out var v) && v.Instance.State == SoundState.Paused) v.Instance.Resume();
    }

    public void SetVolume(int voice, float volume)
    {
        if (_streams.TryGetValue(voice, out var s))
        {
            s.Volume = Math.Clamp(volume, 0f, 1f);
            if (!_muted) s.Instance.Volume = s.Volume;
        }
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (!_muted) v.Instance.Volume = v.Volume;
    }

    public bool IsAlive(int voice) =>
        _voices.TryGetValue(voice, out var v) ? v.Instance.State != SoundState.Stopped
        : _streams.TryGetValue(voice, out var s) && !s.Finished;

    // Finished one-shot voices hold an OpenAL source each; give them back before starting another.
    private void Sweep()
    {
        foreach (var (id, v) in _voices)
            if (v.Instance.State == SoundState.Stopped) _finished.Add(id);
        foreach (int id in _finished)
        {
            _voices[id].Instance.Dispose();
            _voices.Remove(id);
        }
        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Instance.Dispose();
        _voices.Clear();
        foreach (var s in _streams.Values) s.Dispose();
        _streams.Clear();
        foreach (var c in _clips.Values) c.Dispose();
        _clips.Clear();
    }
}
