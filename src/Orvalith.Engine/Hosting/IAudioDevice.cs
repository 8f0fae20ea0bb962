namespace Orvalith.Engine.Hosting;

/// <summary>
/// Sound output, supplied by the host. A host without a sound card uses <see cref="SilentAudioDevice"/>.
/// </summary>
/// <remarks>
/// Called on the main thread only, at the end of each engine frame (the engine batches its audio commands;
/// the same commands are listed in <see cref="FrameOutput.Sounds"/> for recording). Unknown voice ids are
/// ignored. <see cref="LoadClip"/> throws <see cref="InvalidDataException"/> for data it cannot decode.
/// </remarks>
public interface IAudioDevice
{
    /// <summary>Decodes WAV (PCM) or Ogg Vorbis bytes.</summary>
    AudioClip LoadClip(ReadOnlySpan<byte> data, string name);

    void UnloadClip(AudioClip clip);

    /// <summary>Starts a new voice and returns its id (non-zero).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is playing or paused (a finished one-shot voice reports false).</summary>
    bool IsAlive(int voice);

    /// <summary>Silences every voice without stopping them (the game's mute switch and app pause).</summary>
    bool Muted { get; set; }

    /// <summary>
    /// Starts a voice that streams <paramref name="track"/> from <paramref name="fromSeconds"/> to its end and
    /// returns its id (0 when the device cannot stream). Stop, pause, resume, volume and liveness work on it as
    /// on any voice.
    /// </summary>
    int PlayStream(Video.AudioTrack track, double fromSeconds, float volume) => 0;

    /// <summary>Seconds into its track that a streamed voice is heard at now; negative for any other voice.</summary>
    double StreamPosition(int voice) => -1;
}
