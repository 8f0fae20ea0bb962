namespace Orvalith.Data.Assets;

/// <summary>
/// What the tutorial's bundle holds, named once for the content tool that writes it and the window that reads
/// it (the window plays on silently when a sound asset is missing, so a name drifting apart would go unseen).
/// </summary>
public static class TutorialAssets
{
    public const string Bundle = "tutorial";

    /// <summary>The clip, in our video format (also its manifest type).</summary>
    public const string Clip = "video", ClipType = "video";

    public const string Still = "still", Captions = "captions";

    /// <summary>The music bed (of type <see cref="AssetTypes.Track"/>), the effect cues, and the effects' clips ("fx_" + clip name).</summary>
    public const string Music = "music", Cues = "cues", EffectPrefix = "fx_";

    /// <summary>How loud the music bed plays under the effects (the content tool's preview mixes at it too).</summary>
    public const float MusicVolume = 0.6f;
}
