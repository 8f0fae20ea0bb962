using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Orvalith.Desktop.Fonts;
using Orvalith.Engine.Hosting;
using EngineColor = Orvalith.Engine.Color;

namespace Orvalith.Desktop.Rendering;

/// <summary>
/// Draws the engine's per-frame draw list: quads and text lines in list order, with clip rectangles as
/// scissor rectangles. The list is already sorted, so batching only merges neighbours that share a
/// texture and a clip; nothing is reordered.
/// </summary>
public sealed class DrawListRenderer(MonoGameGraphicsDevice textures, QuadBatch batch, GameFonts fonts)
{
    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => batch.DrawCalls;

    public void Render(ReadOnlySpan<DrawCommand> commands, int width, int height)
    {
        batch.Begin(width, height);
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            batch.SetClip(c.HasClip ? ToScissor(c.Clip) : null);
            if (batch.ClipIsEmpty || c.Color.A <= 0) continue;
            if (c.Kind == DrawKind.Quad) DrawQuad(in c);
            else if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text)) DrawText(in c);
        }
        batch.End();
    }

    private void DrawQuad(in DrawCommand c)
    {
        var texture = textures.Get(c.TextureId);
        if (texture == null) return; // destroyed since the list was built
        batch.SetSampler(SamplerState.LinearClamp);
        var color = Premultiplied(c.Color);
        var v0 = Vertex(c.P0, c.Uv0, color);
        var v1 = Vertex(c.P1, c.Uv1, color);
        var v2 = Vertex(c.P2, c.Uv2, color);
        var v3 = Vertex(c.P3, c.Uv3, color);
        batch.DrawQuad(texture, ref v0, ref v1, ref v3, ref v2);
    }

    private void DrawText(in DrawCommand c)
    {
        var font = fonts.Get(c.FontSize, c.Bold);
        var scale = c.TextScale == System.Numerics.Vector2.Zero ? Vector2.One : new Vector2(c.TextScale.X, c.TextScale.Y);
        var at = new Vector2(c.P0.X, c.P0.Y);
        if (scale == Vector2.One && c.Rotation == 0)
        {
            // Glyphs rasterised at their drawn size: put them on whole pixels and sample them as they are.
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            batch.SetSampler(SamplerState.PointClamp);
        }
        else batch.SetSampler(SamplerState.LinearClamp);
        font.DrawText(batch, c.Text, at, Premultiplied(c.Color), c.Rotation, Vector2.Zero, scale);
    }

    private static VertexPositionColorTexture Vertex(System.Numerics.Vector2 p, System.Numerics.Vector2 uv, Microsoft.Xna.Framework.Color color) =>
        new(new Vector3(p.X, p.Y, 0), color, new Vector2(uv.X, uv.Y));

    internal static Microsoft.Xna.Framework.Color Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Microsoft.Xna.Framework.Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    internal static Rectangle ToScissor(Orvalith.Engine.Rect clip)
    {
        // Round outward so a clip edge on a half pixel never hides a row the element itself covers.
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
