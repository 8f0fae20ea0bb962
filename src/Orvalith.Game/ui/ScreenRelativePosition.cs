using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Ui;

public enum ScreenEdgeX { LEFT, RIGHT, CENTER }

public enum ScreenEdgeY { TOP, BOTTOM, CENTER }

/// <summary>Places a world sprite against an edge of what the orthographic camera shows, when it starts.</summary>
public sealed class ScreenRelativePosition : Component
{
    public ScreenEdgeX screenEdgeX { get; set; } = ScreenEdgeX.CENTER;
    public ScreenEdgeY screenEdgeY { get; set; } = ScreenEdgeY.CENTER;
    /// <summary>Offsets in hundredths of a world unit.</summary>
    public float xOffset { get; set; }
    public float yOffset { get; set; }
    public Vector2 renderSize { get; set; }
    public SpriteRenderer? spriteRenderer { get; set; }
    public Camera? camera { get; set; }

    protected override void OnStart() => Place();

    public void Place()
    {
        var cam = camera;
        if (cam is null) return;
        float h = cam.OrthographicSize;
        var screen = Engine.ScreenSize;
        float a = screen.Y > 0 ? screen.X / screen.Y : 1;
        var size = spriteRenderer is { Sprite: { } s } r ? (r.Size ?? s.WorldSize) : renderSize;
        float x = Position(screenEdgeX == ScreenEdgeX.LEFT, screenEdgeX == ScreenEdgeX.RIGHT, size.X, a * h, xOffset);
        float y = Position(screenEdgeY == ScreenEdgeY.BOTTOM, screenEdgeY == ScreenEdgeY.TOP, size.Y, h, yOffset);
        Object.LocalPosition = new Vector3(x, y, Object.LocalPosition.Z);
    }

    /// <summary>The low edge: half the size in from −extent plus the offset; the high edge: mirrored.</summary>
    public static float Position(bool low, bool high, float size, float extent, float offset)
    {
        if (low) return size / 2 - extent + offset / 100;
        if (high) return extent - size / 2 - offset / 100;
        return 0;
    }
}
