using Microsoft.Xna.Framework.Audio;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;

namespace Orvalith.Desktop.Audio;

/// <summary>
/// Plays the engine's sounds through the framework's OpenAL output. WAV goes to the framework as it is;
/// Ogg Vorbis is decoded to 16-bit PCM first. Use <see cref="TryCreate"/>: on a machine without a sound
/// device the game runs on silently instead of failing.
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, SoundEffect> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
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
        }
    }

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
        if (_voices.Remove(voice, out var v))
        {
            v.Instance.Stop();
            v.Instance.Dispose();
        }
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Instance.State == SoundState.Playing) v.Instance.Pause();
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Instance.State == SoundState.Paused) v.Instance.Resume();
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (!_muted) v.Instance.Volume = v.Volume;
    }

    public bool IsAlive(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Instance.State != SoundState.Stopped;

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
        foreach (var c in _clips.Values) c.Dispose();
        _clips.Clear();
    }
}
