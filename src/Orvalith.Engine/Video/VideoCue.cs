namespace Orvalith.Engine.Video;

/// <summary>One effect of a clip: a sound started at a point of the picture.</summary>
public sealed record VideoCue(double time, string clip, float volume);
