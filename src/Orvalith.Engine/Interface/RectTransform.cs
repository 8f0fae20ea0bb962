using System.Numerics;

namespace Orvalith.Engine.Interface;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Interface space is in canvas units
/// (the reference resolution), x right and y DOWN: anchor (0,0) is the parent's top-left corner, (1,1) its
/// bottom-right; a pivot of (0.5,0.5) is the centre. As usual for anchored layouts: the element's size is
/// <see cref="SizeDelta"/> plus the anchors' span of the parent; its pivot sits at the anchor point (blended by the
/// pivot) plus <see cref="AnchoredPosition"/>. The object's local scale and rotation turn the element about its
/// pivot (a positive rotation about z turns clockwise on screen).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Bumped on every change, so caches (text wrapping) know to refresh.</summary>
    public int Version { get; private set; }
    private void Changed() => Version++;

    /// <summary>Size in canvas units as of the last layout.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The element's rectangle in its own space (origin at the pivot), from the last layout.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Element space to window pixels, from the last layout.</summary>
    public Matrix3x2 ToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Element space to canvas units (without the canvas scale factor).</summary>
    public Matrix3x2 ToCanvas { get; internal set; } = Matrix3x2.Identity;

    public Canvas? Canvas { get; internal set; }
    internal int LayoutFrame = -1;

    /// <summary>The top-left corner's offset from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>The bottom-right corner's offset from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>Stretches over the parent with the given insets (positive = inside).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Anchors to one point of the parent (e.g. (1,0) top-right) with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        Changed();
        return this;
    }

    /// <summary>Moves the pivot without moving the element on screen (zooming about a point, for example).</summary>
    public void SetPivotKeepingPosition(Vector2 pivot)
    {
        var size = Rect.Size;
        var scale = new Vector2(Object.LocalScale.X, Object.LocalScale.Y);
        _anchoredPosition += (pivot - _pivot) * size * scale;
        _pivot = pivot;
        Changed();
    }

    /// <summary>Sets the size in canvas units, keeping anchors (resolves against the parent's last layout size).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = Object.Parent?.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>The four corners in window pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = ToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
    }

    /// <summary>Axis-aligned bounds in window pixels.</summary>
    public Rect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public Rect CanvasBounds
    {
        get
        {
            var r = Rect;
            var m = ToCanvas;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
            var c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Centre of the element in window pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, ToScreen);

    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        var r = Rect;
        return p.X >= r.X && p.Y >= r.Y && p.X <= r.Right && p.Y <= r.Bottom;
    }

    /// <summary>A window point in this element's own space (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
        => Matrix3x2.Invert(ToScreen, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;

    protected override void OnParentChanged() => Changed();
}
