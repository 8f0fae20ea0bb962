using System.Numerics;
using Orvalith.Engine.Hosting;

namespace Orvalith.Engine.Rendering;

/// <summary>
/// Collects the world's drawables each frame through the main camera, culls what lies outside the window and
/// sorts back to front: sorting layer, then sorting order, then distance from the camera (farther first), with
/// sorting groups keeping their members together. Works on pooled arrays; a steady scene allocates nothing.
/// </summary>
public sealed class WorldRenderer
{
    private readonly GameEngine _engine;
    private readonly List<WorldDrawable> _drawables = new(4096);
    private readonly List<Camera> _cameras = new(2);
    private Item[] _items = new Item[4096];
    private int _count;
    private int _seq;
    private int[] _order = new int[4096];
    private int[] _scratch = new int[4096];

    internal WorldRenderer(GameEngine engine) => _engine = engine;

    internal struct Item
    {
        public int Layer, Order, GroupId, InnerLayer, InnerOrder, Seq;
        public float Depth, InnerDepth;
        public int TextureId;
        public Vector2 P0, P1, P2, P3, Uv0, Uv1, Uv2, Uv3;
        public Color Color;
        public SceneObject Source;
    }

    private static int Compare(ref Item a, ref Item b)
    {
        int c = a.Layer.CompareTo(b.Layer); if (c != 0) return c;
        c = a.Order.CompareTo(b.Order); if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth); if (c != 0) return c;
        c = a.GroupId.CompareTo(b.GroupId); if (c != 0) return c;
        c = a.InnerLayer.CompareTo(b.InnerLayer); if (c != 0) return c;
        c = a.InnerOrder.CompareTo(b.InnerOrder); if (c != 0) return c;
        c = b.InnerDepth.CompareTo(a.InnerDepth); if (c != 0) return c;
        return a.Seq.CompareTo(b.Seq);
    }

    /// <summary>
    /// Sorts the index array. Frames mostly repeat the previous order, so an already sorted list is detected in
    /// one pass; otherwise a bottom-up merge sort over pooled buffers (the library sorts allocate a comparison
    /// delegate per call).
    /// </summary>
    private void SortOrder(int n)
    {
        var items = _items;
        var a = _order;
        bool sorted = true;
        for (int i = 1; i < n; i++)
            if (Compare(ref items[a[i - 1]], ref items[a[i]]) > 0) { sorted = false; break; }
        if (sorted) return;
        var b = _scratch;
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) b[k++] = Compare(ref items[a[j]], ref items[a[i]]) < 0 ? a[j++] : a[i++];
                while (i < mid) b[k++] = a[i++];
                while (j < hi) b[k++] = a[j++];
            }
            (a, b) = (b, a);
        }
        _order = a;
        _scratch = b;
    }

    /// <summary>The camera the world is drawn with, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.Object.Scene.IsRunning) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>How many world quads the last frame drew (after culling).</summary>
    public int LastDrawnCount { get; private set; }

    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void Add(WorldDrawable d) => _drawables.Add(d);
    internal void Remove(WorldDrawable d) => _drawables.Remove(d);

    private SortingGroup? _currentGroup;
    private bool _orderValid;
    private int _lastCount;
    private CameraView _view;

    internal void Build(FrameOutput output)
    {
        _count = 0;
        _seq = 0;
        var cam = MainCamera;
        if (cam is null) { LastDrawnCount = 0; return; }
        output.ClearColor = cam.BackgroundColor;
        var view = cam.View;
        _view = view;
        int mask = cam.CullingMask;
        for (int i = 0; i < _drawables.Count; i++)
        {
            var d = _drawables[i];
            if (!d.IsActiveAndEnabled || !d.Object.Scene.IsRunning || (mask & (1 << d.Object.Layer)) == 0) continue;
            _currentGroup = FindGroup(d.Object);
            try { d.Collect(this, view); }
            catch (Exception e) { _engine.Log.Error($"{d}: {e}"); }
        }
        _currentGroup = null;
        if (_order.Length < _count) { _order = new int[_items.Length]; _scratch = new int[_items.Length]; }
        // Items are collected in the same order each frame, so the previous order is a good starting guess.
        if (!_orderValid || _lastCount != _count) for (int i = 0; i < _count; i++) _order[i] = i;
        SortOrder(_count);
        _orderValid = true;
        _lastCount = _count;
        var list = output.Draws;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[_order[i]];
            ref var c = ref list.Add();
            c.Kind = DrawKind.Quad;
            c.Layer = DrawLayer.World;
            c.TextureId = it.TextureId;
            c.P0 = it.P0; c.P1 = it.P1; c.P2 = it.P2; c.P3 = it.P3;
            c.Uv0 = it.Uv0; c.Uv1 = it.Uv1; c.Uv2 = it.Uv2; c.Uv3 = it.Uv3;
            c.Color = it.Color;
            c.Source = it.Source;
            it.Source = null!;
        }
        LastDrawnCount = _count;
    }

    private static SortingGroup? FindGroup(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is SortingGroup g && g.IsActiveAndEnabled) return g;
        }
        return null;
    }

    /// <summary>Adds one screen-space quad for the drawable being collected; quads fully outside the window are dropped.</summary>
    internal void AddQuad(WorldDrawable owner, int textureId, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color, float depth)
    {
        var screen = _engine.Host.Platform.WindowSize;
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (maxX < 0 || maxY < 0 || minX > screen.X || minY > screen.Y) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[_count++];
        var g = _currentGroup;
        if (g is null)
        {
            it.Layer = owner.SortingLayerOrder; it.Order = owner.SortingOrder; it.Depth = depth;
            it.GroupId = 0; it.InnerLayer = 0; it.InnerOrder = 0; it.InnerDepth = 0;
        }
        else
        {
            it.Layer = g.SortingLayerOrder; it.Order = g.SortingOrder;
            it.Depth = _view.Depth(g.Object.Position);
            it.GroupId = g.Id; it.InnerLayer = owner.SortingLayerOrder; it.InnerOrder = owner.SortingOrder; it.InnerDepth = depth;
        }
        it.Seq = _seq++;
        it.TextureId = textureId;
        it.P0 = p0; it.P1 = p1; it.P2 = p2; it.P3 = p3;
        it.Uv0 = uv0; it.Uv1 = uv1; it.Uv2 = uv2; it.Uv3 = uv3;
        it.Color = color;
        it.Source = owner.Object;
    }
}
