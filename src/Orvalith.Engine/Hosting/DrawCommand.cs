using System.Numerics;

namespace Orvalith.Engine.Hosting;

/// <summary>What a <see cref="DrawCommand"/> asks the host to draw.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured (or, with texture id 0, plain coloured) quadrilateral given by four corners.</summary>
    Quad,
    /// <summary>One line of text, already wrapped and aligned by the engine.</summary>
    Text,
}

/// <summary>Where a command came from; the host may use it for statistics only, the order is already final.</summary>
public enum DrawLayer : byte
{
    World,
    Interface,
}

/// <summary>
/// One entry of the draw list. All positions are window pixels (origin top-left, y down), already projected
/// by the engine's camera and interface layout, so the host needs no camera of its own.
/// </summary>
/// <remarks>
/// <para><b>Quad</b>: corners <see cref="P0"/>..<see cref="P3"/> run top-left, top-right, bottom-right,
/// bottom-left of the picture (they may form any convex quadrilateral: rotated, flipped, a ground diamond or a
/// triangle with two equal corners). Draw it as the triangles (P0, P1, P2) and (P0, P2, P3) with texture
/// coordinates <see cref="Uv0"/>..<see cref="Uv3"/> (0..1, v down) and multiply the texel by <see cref="Color"/>
/// (straight alpha; the host converts to premultiplied if its blend state wants that).
/// <see cref="TextureId"/> 0 means a solid colour quad.</para>
/// <para><b>Text</b>: draw <see cref="Text"/> with the host's font at <see cref="FontSize"/> pixels
/// (<see cref="Bold"/> selects the bold face) with its top-left corner at <see cref="P0"/>, scaled by
/// <see cref="TextScale"/> and rotated by <see cref="Rotation"/> radians (clockwise, about P0). The engine measured
/// the line with <see cref="ITextMeasurer"/>, so use the same fonts there.</para>
/// <para>When <see cref="HasClip"/> is set, nothing outside <see cref="Clip"/> may be drawn (a scissor rectangle
/// in window pixels). Commands must be drawn in list order; consecutive commands with the same texture and clip
/// can be batched.</para>
/// </remarks>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawLayer Layer;
    public bool Bold;
    public bool HasClip;
    public int TextureId;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Rect Clip;
    public string? Text;
    public float FontSize;
    public Vector2 TextScale;
    public float Rotation;
    /// <summary>The scene object that produced the command (for tests and debugging; hosts ignore it).</summary>
    public SceneObject? Source;
}
