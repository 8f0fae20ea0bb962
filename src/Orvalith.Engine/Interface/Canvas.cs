using System.Numerics;

namespace Orvalith.Engine.Interface;

/// <summary>
/// The root of an interface tree, drawn over the world and scaled so the layout made for the reference resolution
/// (1280x720 by default) fits any window: the scale blends the width and height ratios by
/// <see cref="MatchWidthOrHeight"/>. Canvases draw in <see cref="SortOrder"/>, then creation order.
/// </summary>
public sealed class Canvas : Component
{
    private static int s_seq;
    internal int Seq { get; } = Interlocked.Increment(ref s_seq);

    public int SortOrder { get; set; }
    public Vector2? ReferenceResolution { get; set; }
    public float? MatchWidthOrHeight { get; set; }

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Canvas size in canvas units (window size / scale factor).</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>A window point in canvas units (to place an element over something in the world).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    internal float ComputeScale(Vector2 screen)
    {
        var reference = ReferenceResolution ?? Engine.Options.ReferenceResolution;
        float match = Math.Clamp(MatchWidthOrHeight ?? Engine.Options.MatchWidthOrHeight, 0f, 1f);
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    protected override void OnEnabled() => Engine.Interface.AddCanvas(this);
    protected override void OnDisabled() => Engine.Interface.RemoveCanvas(this);
}

/// <summary>Fades and gates a whole subtree: alpha multiplies down, and it can stop interaction or hit tests.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    /// <summary>When off, the subtree is ignored by pointer hit tests (clicks go to what lies below).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything below this element to its rectangle (scroll area viewports use it).</summary>
public sealed class ClipRect : Component
{
}
