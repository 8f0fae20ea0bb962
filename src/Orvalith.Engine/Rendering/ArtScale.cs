namespace Orvalith.Engine;

/// <summary>
/// Which of the two painted resolutions pictures should be loaded at. Art comes at scale 1 and at
/// scale 2; the double one is worth its memory once the window shows a reference pixel across more than
/// one and a half window pixels (a large or fullscreen window, or a high-density display).
/// </summary>
public static class ArtScale
{
    /// <summary>Window scale above which double-resolution art is used.</summary>
    public const float DoubleAbove = 1.5f;

    /// <summary>
    /// Window pixels per reference pixel: the interface's canvas scale for the current window (reference
    /// resolution and width/height match of the engine options) times the display's density.
    /// </summary>
    public static float WindowScale(GameEngine engine)
    {
        var screen = engine.Host.Platform.WindowSize;
        var reference = engine.Options.ReferenceResolution;
        float density = Math.Max(1f, engine.Host.Platform.DpiScale);
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return density;
        float match = Math.Clamp(engine.Options.MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match) * density;
    }

    /// <summary>1 or 2: the pixel scale of the art to load now.</summary>
    public static int Pick(GameEngine engine) => WindowScale(engine) > DoubleAbove ? 2 : 1;
}
