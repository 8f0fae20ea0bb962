namespace Orvalith.Engine.Hosting;

public enum SoundEventKind : byte
{
    Play,
    Stop,
    Pause,
    Resume,
    Volume,
    Mute,
    Unmute,
    /// <summary>A voice streaming a long track started (<see cref="SoundEvent.Volume"/> is its volume).</summary>
    Stream,
}

/// <summary>One audio command the engine gave the device this frame (kept for recording and tests).</summary>
public readonly record struct SoundEvent(SoundEventKind Kind, AudioClip? Clip, int Voice, float Volume, bool Loop, SceneObject? Source);
