using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGraphicsDevice = Microsoft.Xna.Framework.Graphics.GraphicsDevice;

namespace Orvalith.Desktop.Rendering;

/// <summary>
/// Draws textured quadrilaterals of any shape (ground diamonds, rotated sprites, glyphs) in submission
/// order. Runs that share a texture and a clip rectangle become one draw call, and the whole frame's
/// vertices go to the GPU in a single upload at <see cref="End"/>: with a software rasteriser a buffer
/// upload per run cost more than the drawing itself. Text reaches it through FontStashSharp's quad
/// interface, so text and sprites interleave in one ordered stream.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxQuadsPerRun = 16384; // 65536 vertices: the most one run can address with 16-bit indices

    private readonly XnaGraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly IndexBuffer _indices;
    private DynamicVertexBuffer? _buffer;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[16384 * 4];
    private Run[] _runs = new Run[256];
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Texture2D? _texture;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Rectangle _scissor;
    private Rectangle _target;
    private int _quads;
    private int _runCount;
    private int _runStart;

    private struct Run
    {
        public Texture2D Texture;
        public SamplerState Sampler;
        public Rectangle Scissor;
        public int FirstQuad;
        public int QuadCount;
    }

    public QuadBatch(XnaGraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        var indices = new short[MaxQuadsPerRun * 6];
        for (int q = 0, i = 0; q < MaxQuadsPerRun; q++)
        {
            int v = q * 4;
            indices[i++] = (short)v; indices[i++] = (short)(v + 1); indices[i++] = (short)(v + 2);
            indices[i++] = (short)v; indices[i++] = (short)(v + 2); indices[i++] = (short)(v + 3);
        }
        _indices = new IndexBuffer(device, IndexElementSize.SixteenBits, indices.Length, BufferUsage.WriteOnly);
        _indices.SetData(indices);
    }

    public XnaGraphicsDevice GraphicsDevice => _device;

    /// <summary>Draw calls issued by the last <see cref="End"/>, for the frame statistics.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame drawn into a target of the given pixel size.</summary>
    public void Begin(int width, int height)
    {
        _target = new Rectangle(0, 0, width, height);
        _scissor = _target;
        _texture = null;
        _sampler = SamplerState.LinearClamp;
        _quads = 0;
        _runCount = 0;
        _runStart = 0;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // Pixel space, origin top-left, y down.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
    }

    /// <summary>Limits drawing to a rectangle (null: the whole target).</summary>
    public void SetClip(Rectangle? clip)
    {
        var next = clip.HasValue ? Rectangle.Intersect(clip.Value, _target) : _target;
        if (next == _scissor) return;
        CloseRun();
        _scissor = next;
    }

    /// <summary>
    /// Texture filtering for what follows: linear for pictures drawn at any scale, point for glyphs placed
    /// texel on pixel, where it looks the same and costs a software rasteriser far less.
    /// </summary>
    public void SetSampler(SamplerState sampler)
    {
        if (ReferenceEquals(sampler, _sampler)) return;
        CloseRun();
        _sampler = sampler;
    }

    /// <summary>True when the current clip leaves nothing visible.</summary>
    public bool ClipIsEmpty => _scissor.Width <= 0 || _scissor.Height <= 0;

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!ReferenceEquals(texture, _texture) || _quads - _runStart == MaxQuadsPerRun)
        {
            CloseRun();
            _texture = texture;
        }
        int v = _quads * 4;
        if (v + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomRight;
        _vertices[v + 3] = bottomLeft;
        _quads++;
    }

    private void CloseRun()
    {
        int count = _quads - _runStart;
        if (count > 0 && _texture != null && !ClipIsEmpty)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Texture = _texture, Sampler = _sampler, Scissor = _scissor, FirstQuad = _runStart, QuadCount = count };
        }
        else if (count > 0)
        {
            _quads = _runStart; // nothing visible: drop the vertices
        }
        _runStart = _quads;
    }

    /// <summary>Uploads the frame's vertices and draws every run in order.</summary>
    public void End()
    {
        CloseRun();
        DrawCalls = 0;
        if (_runCount == 0) return;
        int vertexCount = _quads * 4;
        if (_buffer == null || _buffer.VertexCount < vertexCount)
        {
            _buffer?.Dispose();
            _buffer = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration,
                Math.Max(vertexCount, _vertices.Length), BufferUsage.WriteOnly);
        }
        // Discard lets the driver hand out fresh storage instead of waiting for last frame's draws.
        _buffer.SetData(_vertices, 0, vertexCount, SetDataOptions.Discard);
        _device.SetVertexBuffer(_buffer);
        _device.Indices = _indices;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        SamplerState? sampler = null;
        Texture2D? bound = null;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            _device.ScissorRectangle = run.Scissor;
            if (!ReferenceEquals(sampler, run.Sampler))
            {
                sampler = run.Sampler;
                _device.SamplerStates[0] = sampler;
            }
            if (!ReferenceEquals(bound, run.Texture))
            {
                _effect.Texture = run.Texture;
                _effect.CurrentTechnique.Passes[0].Apply();
                bound = run.Texture;
            }
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, run.FirstQuad * 4, 0, run.QuadCount * 2);
            DrawCalls++;
            run.Texture = null!;
            run.Sampler = null!;
        }
        _runCount = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _indices.Dispose();
        _buffer?.Dispose();
        _rasterizer.Dispose();
    }
}
