using System.Numerics;
using Orvalith.Engine.Hosting;

namespace Orvalith.Engine.Interface;

/// <summary>Base of what an interface element draws (images, texts). Needs a <see cref="RectTransform"/> on its object.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so be "over the interface" here).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint from the widget that drives this graphic (a button's hover and press colours).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= Object.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"{this} needs a RectTransform on '{Object.Name}'.");

    internal abstract void Build(InterfaceBuilder b);
}

/// <summary>Writes interface draw commands with the current clip and group alpha.</summary>
public sealed class InterfaceBuilder
{
    internal DrawList List = null!;
    internal bool HasClip;
    internal Rect Clip;
    internal float Alpha = 1f;
    internal SceneObject? Source;
    internal ITextMeasurer Measurer = null!;
    internal float ScaleFactor = 1f;

    /// <summary>Adds a quad given in element space (mapped through <paramref name="toScreen"/>).</summary>
    public void Quad(in Matrix3x2 toScreen, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, int textureId, Color color)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0) return;
        ref var cmd = ref List.Add();
        cmd.Kind = DrawKind.Quad;
        cmd.Layer = DrawLayer.Interface;
        cmd.TextureId = textureId;
        cmd.P0 = Vector2.Transform(a, toScreen);
        cmd.P1 = Vector2.Transform(b, toScreen);
        cmd.P2 = Vector2.Transform(c, toScreen);
        cmd.P3 = Vector2.Transform(d, toScreen);
        cmd.Uv0 = uvA; cmd.Uv1 = uvB; cmd.Uv2 = uvC; cmd.Uv3 = uvD;
        cmd.Color = color;
        cmd.HasClip = HasClip;
        cmd.Clip = Clip;
        cmd.Source = Source;
    }

    /// <summary>An axis-aligned rectangle of element space with a texture-coordinate rectangle.</summary>
    public void Rect(in Matrix3x2 toScreen, Rect r, Rect uv, int textureId, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Quad(toScreen, new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom),
            new(uv.X, uv.Y), new(uv.Right, uv.Y), new(uv.Right, uv.Bottom), new(uv.X, uv.Bottom), textureId, color);
    }

    /// <summary>A text line whose top-left corner is at <paramref name="topLeft"/> in element space.</summary>
    public void TextLine(in Matrix3x2 toScreen, Vector2 topLeft, string text, float fontSize, bool bold, Color color)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0 || text.Length == 0) return;
        ref var cmd = ref List.Add();
        cmd.Kind = DrawKind.Text;
        cmd.Layer = DrawLayer.Interface;
        cmd.Text = text;
        cmd.P0 = Vector2.Transform(topLeft, toScreen);
        // Scale and rotation of the element come from the matrix columns, divided by the canvas scale already in FontSize.
        var ax = new Vector2(toScreen.M11, toScreen.M12);
        var ay = new Vector2(toScreen.M21, toScreen.M22);
        cmd.TextScale = new Vector2(ax.Length() / ScaleFactor, ay.Length() / ScaleFactor);
        cmd.Rotation = MathF.Atan2(ax.Y, ax.X);
        cmd.FontSize = fontSize * ScaleFactor;
        cmd.Bold = bold;
        cmd.Color = color;
        cmd.HasClip = HasClip;
        cmd.Clip = Clip;
        cmd.Source = Source;
    }
}
