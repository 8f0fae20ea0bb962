using System.Numerics;

namespace Orvalith.Engine;

/// <summary>Base of everything the world renderer draws (sprites, particles).</summary>
public abstract class WorldDrawable : Component
{
    private string _sortingLayer = "Default";

    private int _layerVersion = -1;
    private int _layerOrder;

    /// <summary>Order of the sorting layer, cached from the name until the layer order is redefined.</summary>
    internal int SortingLayerOrder => SortingLayers.CachedOrderOf(_sortingLayer, ref _layerVersion, ref _layerOrder);

    public string SortingLayer
    {
        get => _sortingLayer;
        set
        {
            _sortingLayer = value ?? "Default";
            _layerVersion = -1;
        }
    }

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Multiplies the colour of everything drawn.</summary>
    public Color Color { get; set; } = Color.White;

    protected override void OnEnabled() => Engine.World.Add(this);
    protected override void OnDisabled() => Engine.World.Remove(this);

    internal abstract void Collect(Rendering.WorldRenderer renderer, in CameraView view);
}

/// <summary>
/// Draws a sprite at its object. By default the picture faces the camera (a billboard) at the object's
/// position, sized by the sprite's world size times the object's scale; with <see cref="Billboard"/> off it lies
/// in the object's local x/y plane (turn the object to lay it on the ground).
/// </summary>
public sealed class SpriteRenderer : WorldDrawable
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public bool Billboard { get; set; } = true;

    /// <summary>Overrides the sprite's world size when set.</summary>
    public Vector2? Size { get; set; }

    /// <summary>Overrides the sprite's texture coordinates (a tile of a sheet): top-left, top-right, bottom-right, bottom-left.</summary>
    public (Vector2, Vector2, Vector2, Vector2)? UvOverride { get; set; }

    internal override void Collect(Rendering.WorldRenderer r, in CameraView view)
    {
        var s = Sprite;
        if (s is null || Color.A <= 0) return;
        var size = Size ?? s.WorldSize;
        var left = -s.Pivot.X * size.X;
        var top = s.Pivot.Y * size.Y; // local y grows up, sprite y grows down
        var right = left + size.X;
        var bottom = top - size.Y;
        Vector3 p0, p1, p2, p3;
        var o = Object;
        if (Billboard)
        {
            var pos = o.Position;
            var sc = o.LossyScale;
            var rx = view.Right * sc.X;
            var uy = view.Up * sc.Y;
            p0 = pos + rx * left + uy * top;
            p1 = pos + rx * right + uy * top;
            p2 = pos + rx * right + uy * bottom;
            p3 = pos + rx * left + uy * bottom;
        }
        else
        {
            var m = o.WorldMatrix;
            p0 = Vector3.Transform(new Vector3(left, top, 0), m);
            p1 = Vector3.Transform(new Vector3(right, top, 0), m);
            p2 = Vector3.Transform(new Vector3(right, bottom, 0), m);
            p3 = Vector3.Transform(new Vector3(left, bottom, 0), m);
        }
        Vector2 uv0, uv1, uv2, uv3;
        if (UvOverride is { } uv) (uv0, uv1, uv2, uv3) = uv;
        else
        {
            var u = s.UvRect;
            uv0 = new(u.X, u.Y); uv1 = new(u.Right, u.Y); uv2 = new(u.Right, u.Bottom); uv3 = new(u.X, u.Bottom);
        }
        if (FlipX) { (uv0, uv1) = (uv1, uv0); (uv2, uv3) = (uv3, uv2); }
        if (FlipY) { (uv0, uv3) = (uv3, uv0); (uv1, uv2) = (uv2, uv1); }
        r.AddQuad(this, s.Texture.Id, view.WorldToScreen(p0), view.WorldToScreen(p1), view.WorldToScreen(p2), view.WorldToScreen(p3),
            uv0, uv1, uv2, uv3, Color, view.Depth(o.Position));
    }
}

/// <summary>
/// Makes every drawable below its object sort as one unit at the group's own layer, order and depth, so a
/// building's parts never interleave with a neighbour's.
/// </summary>
public sealed class SortingGroup : Component
{
    private string _sortingLayer = "Default";
    private static int s_nextId;

    private int _layerVersion = -1;
    private int _layerOrder;

    internal int Id { get; } = Interlocked.Increment(ref s_nextId);
    internal int SortingLayerOrder => SortingLayers.CachedOrderOf(_sortingLayer, ref _layerVersion, ref _layerOrder);

    public string SortingLayer
    {
        get => _sortingLayer;
        set { _sortingLayer = value ?? "Default"; _layerVersion = -1; }
    }

    public int SortingOrder { get; set; }
}
