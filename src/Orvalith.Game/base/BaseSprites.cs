using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>The few plain shapes the base draws itself (grid cells, bars, markers), made once per engine.</summary>
public static class BaseSprites
{
    private const int Size = 64;

    public static Sprite White(GameEngine engine) => Get(engine, "base/white", 4, 4, (_, _) => 255);

    /// <summary>A 2:1 diamond filling its box: one grid cell as the camera shows it.</summary>
    public static Sprite Diamond(GameEngine engine) => Get(engine, "base/diamond", Size, Size / 2, (x, y) =>
    {
        float dx = MathF.Abs(x + 0.5f - Size / 2f) / (Size / 2f);
        float dy = MathF.Abs(y + 0.5f - Size / 4f) / (Size / 4f);
        return dx + dy <= 1f ? (byte)255 : (byte)0;
    });

    /// <summary>The outline of a 2:1 diamond, for the selection grid.</summary>
    public static Sprite DiamondOutline(GameEngine engine) => Get(engine, "base/diamond-outline", Size, Size / 2, (x, y) =>
    {
        float dx = MathF.Abs(x + 0.5f - Size / 2f) / (Size / 2f);
        float dy = MathF.Abs(y + 0.5f - Size / 4f) / (Size / 4f);
        float d = dx + dy;
        return d <= 1f && d >= 0.86f ? (byte)255 : d < 0.86f ? (byte)70 : (byte)0;
    });

    /// <summary>A chevron pointing up its picture (towards +z when laid on the ground).</summary>
    public static Sprite Arrow(GameEngine engine) => Get(engine, "base/arrow", Size, Size, (x, y) =>
    {
        // Rows run from the tip (top) down; the chevron is a triangle with a notch cut out of its base.
        float u = (x + 0.5f) / Size - 0.5f, v = (y + 0.5f) / Size;
        bool inTriangle = v >= 0.1f && v <= 0.9f && MathF.Abs(u) <= (v - 0.1f) * 0.55f;
        bool inNotch = v > 0.62f && MathF.Abs(u) <= (v - 0.62f) * 0.9f;
        return inTriangle && !inNotch ? (byte)255 : (byte)0;
    });

    public static Sprite Circle(GameEngine engine) => Get(engine, "base/circle", Size, Size, (x, y) =>
    {
        float dx = x + 0.5f - Size / 2f, dy = y + 0.5f - Size / 2f;
        return dx * dx + dy * dy <= (Size / 2f - 1) * (Size / 2f - 1) ? (byte)255 : (byte)0;
    });

    private static Sprite Get(GameEngine engine, string name, int w, int h, Func<int, int, byte> alpha)
    {
        if (engine.Assets.TryGet<Sprite>(name + "#sprite", out var sprite))
            return sprite;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = alpha(x, y);
            }
        var texture = engine.Assets.CreateTexture(name, w, h, rgba);
        sprite = new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: w, name: name);
        engine.Assets.Put(name + "#sprite", sprite);
        return sprite;
    }
}
