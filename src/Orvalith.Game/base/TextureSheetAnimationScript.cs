using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>Animates a textured quad through a sheet of tiles, left to right and top row first.</summary>
public sealed class TextureSheetAnimationScript : Component
{
    private int _tilesX = 1;
    private int _tilesY = 1;
    private int _framesCount = 1;
    private float _fps;
    private int _currentFrame = -1;
    private double _playStartTime;

    public SpriteRenderer? RenderQuad { get; set; }

    public int currentFrame => _currentFrame;

    protected override void OnCreated() => _playStartTime = Time.GameTime;

    public void SetTextureSheetData(int tilesX, int tilesY, int frames, float fps)
    {
        _tilesX = Math.Max(1, tilesX);
        _tilesY = Math.Max(1, tilesY);
        _framesCount = Math.Max(0, frames);
        _fps = fps;
        SetFrame(0);
    }

    /// <summary>Texture coordinates of a tile in vertex order (u, v), (u + w, v + h), (u + w, v), (u, v + h).</summary>
    public (Vector2, Vector2, Vector2, Vector2) TileCoordinates(int frame)
    {
        float w = 1f / _tilesX, h = 1f / _tilesY;
        float u = frame % _tilesX * w;
        float v = (_tilesY - frame / _tilesX - 1) * h;
        return (new Vector2(u, v), new Vector2(u + w, v + h), new Vector2(u + w, v), new Vector2(u, v + h));
    }

    public void SetFrame(int frame)
    {
        if (frame == _currentFrame)
            return;
        _currentFrame = frame;
        if (RenderQuad == null)
            return;
        // The renderer's corners run top-left, top-right, bottom-right, bottom-left with v growing down.
        var (a, b, _, _) = TileCoordinates(frame);
        float top = 1f - b.Y, bottom = 1f - a.Y;
        RenderQuad.UvOverride = (new Vector2(a.X, top), new Vector2(b.X, top), new Vector2(b.X, bottom), new Vector2(a.X, bottom));
    }

    protected override void OnFrame()
    {
        if (RenderQuad == null || _framesCount <= 1)
            return;
        int frame = (int)Math.Floor((Time.GameTime - _playStartTime) * _fps) % _framesCount;
        SetFrame(frame);
    }
}
