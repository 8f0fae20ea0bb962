namespace Orvalith.Game.Army;

/// <summary>
/// The tutorial's files as read from its bundle: the clip, its captions, its music bed, its effect cues and the
/// effects' clips by name. Everything but the clip may be missing (the clip then plays without it).
/// </summary>
public sealed record TutorialMedia(byte[] clip, byte[]? captions = null, byte[]? music = null, byte[]? cues = null,
    IReadOnlyList<(string Name, byte[] Wav)>? effectClips = null)
{
    public IReadOnlyList<(string Name, byte[] Wav)> effects => effectClips ?? [];
}
