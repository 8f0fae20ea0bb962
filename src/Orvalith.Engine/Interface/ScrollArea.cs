using System.Numerics;

namespace Orvalith.Engine.Interface;

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// A scrolling view: drag or wheel moves <see cref="Content"/> inside <see cref="Viewport"/> (which clips it), a
/// released drag glides on with <see cref="DecelerationRate"/>, and elastic edges spring back. The content is
/// expected to be a direct child of the viewport without rotation.
/// </summary>
public class ScrollArea : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _lastPosition;

    public RectTransform? Content { get; set; }
    /// <summary>Defaults to this element.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic return takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of speed kept per second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    protected RectTransform ViewRect => Viewport ?? Object.GetComponent<RectTransform>()!;

    protected override void OnCreated() => PrepareViewport();

    protected override void OnStart()
    {
        // The viewport may have been chosen after the component was added.
        if (Viewport is not null) PrepareViewport();
    }

    private void PrepareViewport()
    {
        var view = Viewport?.Object ?? Object;
        view.GetOrAddComponent<ClipRect>();
        if (view.GetComponent<Graphic>() is null)
        {
            // Something has to take hits across the whole view, or drags between items would fall through.
            var hit = view.AddComponent<Image>();
            hit.Color = Color.Clear;
        }
    }

    /// <summary>Content bounds relative to the view, in canvas units: (offset of the content's top-left from the view's top-left, content size).</summary>
    private (Vector2 min, Vector2 size, Vector2 viewSize) Bounds()
    {
        var view = ViewRect.CanvasBounds;
        var content = Content!.CanvasBounds;
        return (content.Position - view.Position, content.Size, view.Size);
    }

    /// <summary>How far the content must move (canvas units) to sit inside the allowed range.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var (min, size, viewSize) = Bounds();
        min += delta;
        var off = Vector2.Zero;
        if (Horizontal) off.X = Axis(min.X, size.X, viewSize.X);
        if (Vertical) off.Y = Axis(min.Y, size.Y, viewSize.Y);
        return off;

        static float Axis(float min, float size, float view)
        {
            // Content smaller than the view stays at its start (top or left) edge.
            float lowest = MathF.Min(0, view - size);
            if (min > 0) return -min;
            if (min < lowest) return lowest - min;
            return 0;
        }
    }

    private float ParentScale
    {
        get
        {
            var p = Content!.Object.Parent?.GetComponent<RectTransform>();
            if (p is null) return 1;
            var m = p.ToCanvas;
            return MathF.Max(1e-6f, new Vector2(m.M11, m.M12).Length());
        }
    }

    /// <summary>Moves the content by a step in canvas units (only along the enabled axes).</summary>
    protected virtual void MoveContent(Vector2 canvasDelta)
    {
        if (Content is null || canvasDelta == Vector2.Zero) return;
        if (!Horizontal) canvasDelta.X = 0;
        if (!Vertical) canvasDelta.Y = 0;
        Content.AnchoredPosition += canvasDelta / ParentScale;
        // Keep the cached layout in step so bounds read in the same frame are right.
        Engine.Interface.RelayoutSubtree(Content);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>0..1 per axis: (0,0) shows the content's top-left end, (1,1) its bottom-right end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (min, size, view) = Bounds();
            float nx = size.X > view.X ? Math.Clamp(-min.X / (size.X - view.X), 0, 1) : 0;
            float ny = size.Y > view.Y ? Math.Clamp(-min.Y / (size.Y - view.Y), 0, 1) : 0;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content is null) return;
            var (min, size, view) = Bounds();
            var target = new Vector2(
                size.X > view.X ? -Math.Clamp(value.X, 0, 1) * (size.X - view.X) : 0,
                size.Y > view.Y ? -Math.Clamp(value.Y, 0, 1) * (size.Y - view.Y) : 0);
            _velocity = Vector2.Zero;
            MoveContent(target - min);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStartLocal = ToCanvas(e.Position);
        _contentStart = Bounds().min;
        _lastPosition = _contentStart;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var pointerDelta = ToCanvas(e.Position) - _pointerStartLocal;
        var target = _contentStart + pointerDelta;
        var current = Bounds().min;
        var step = target - current;
        var off = Offset(step);
        if (Movement == ScrollMovement.Clamped) step += off;
        else if (Movement == ScrollMovement.Elastic && off != Vector2.Zero)
        {
            var view = Bounds().viewSize;
            var pulled = target + off; // inside position
            target = pulled + new Vector2(Rubber(-off.X, view.X), Rubber(-off.Y, view.Y));
            step = target - current;
        }
        MoveContent(step);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        var delta = Vertical ? new Vector2(0, d.Y * ScrollSensitivity) : new Vector2(d.Y * ScrollSensitivity, 0);
        var step = delta;
        var off = Offset(step);
        if (Movement != ScrollMovement.Unrestricted) step += off;
        _velocity = Vector2.Zero;
        MoveContent(step);
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var canvas = ViewRect.Canvas;
        return screen / (canvas?.ScaleFactor ?? 1f);
    }

    private static float Rubber(float overStretch, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    protected override void OnAfterFrame()
    {
        if (Content is null || _dragging) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var off = Offset(Vector2.Zero);
        var step = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? off.X : off.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            float s;
            if (Movement == ScrollMovement.Elastic && o != 0)
            {
                // Critically damped spring back towards the edge.
                float pos = 0;
                s = SmoothDamp(pos, o, ref v, Elasticity, dt);
                if (MathF.Abs(o - s) < 0.5f) { s = o; v = 0; }
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                s = v * dt;
            }
            else { v = 0; s = 0; }
            if (axis == 0) { _velocity.X = v; step.X = s; } else { _velocity.Y = v; step.Y = s; }
        }
        if (Movement == ScrollMovement.Clamped)
        {
            var clampOff = Offset(step);
            step += clampOff;
            if (clampOff.X != 0) _velocity.X = 0;
            if (clampOff.Y != 0) _velocity.Y = 0;
        }
        MoveContent(step);
    }

    protected override void OnFrame()
    {
        if (!_dragging || Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var now = Bounds().min;
        var v = (now - _lastPosition) / dt;
        _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
        _lastPosition = now;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0 == result > target) { result = target; velocity = 0; }
        return result;
    }
}
