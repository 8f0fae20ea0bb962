/*
 * Computes element rectangles and matrices in UpdateLayout, draws them in Build and turns input
 * into handler calls in ProcessEvents. All three rely on _sorted, the outermost active canvases in
 * draw order, and on _layoutFrame, a stamp that layout writes to the elements it reaches. Drawing
 * and hit testing skip elements with an older stamp, so both depend on an earlier UpdateLayout.
 * Pointer state lives in one reused event object and a few private fields that Press fills and
 * Release clears.
 */
using System.Numerics;
using Orvalith.Engine.Hosting;

namespace Orvalith.Engine.Interface;

/// <summary>
/// Lays out every canvas, draws the interface over the world, and routes the pointer: it finds the topmost
/// element under the pointer (the hit), answers <see cref="IsPointerOverInterface"/>, and delivers enter/exit,
/// press, release, click, drag and scroll to the nearest handler on the hit element or its ancestors. The pointer
/// is the first finger when fingers are down, else the mouse (left button). Keyboard focus goes to the
/// <see cref="IFocusHandler"/> pressed last.
/// </summary>
public sealed class InterfaceSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new(8);
    /// <summary>
    /// Rebuilt by SortCanvases at each UpdateLayout. Drawing walks it forward and hit testing
    /// backward, so the canvas drawn last is hit first.
    /// </summary>
    private readonly List<Canvas> _sorted = new(8);
    private readonly InterfaceBuilder _builder = new();
    private readonly PointerEventData _pointer = new();
    /// <summary>
    /// The element hit in the last event pass and its ancestors, innermost first. UpdateHover
    /// compares it with _newChain to find what was entered and left.
    /// </summary>
    private readonly List<SceneObject> _hoverChain = new(16);
    private readonly List<SceneObject> _newChain = new(16);
    /// <summary>
    /// The click handler's object found at press time. Release compares it with the one under the
    /// pointer to decide whether the press was a click.
    /// </summary>
    private SceneObject? _clickTarget;
    private bool _held;
    private bool _wasTouch;
    private int _layoutFrame;
    /// <summary>
    /// List.Sort is not stable, so Seq breaks ties and keeps canvases of equal SortOrder from
    /// swapping places.
    /// </summary>
    private static readonly Comparison<Canvas> s_canvasOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Seq.CompareTo(b.Seq);

    internal InterfaceSystem(GameEngine engine) => _engine = engine;

    /// <summary>Pixels the pointer must travel before a press becomes a drag (times the display scale).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True when the pointer is over an interface element that takes hits (or a drag on one is under way).</summary>
    public bool IsPointerOverInterface { get; private set; }

    /// <summary>The topmost element under the pointer this frame, or null.</summary>
    public SceneObject? Hovered => _pointer.Hovered;

    public PointerEventData Pointer => _pointer;

    /// <summary>The element with keyboard focus, or null.</summary>
    public SceneObject? Focused { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True while a text field has the keyboard: game shortcuts should leave keys alone then.</summary>
    public bool IsTypingText => Focused is { IsDestroyed: false } f && f.GetComponent<InputField>() is { IsFocused: true };

    private readonly List<ListLayout> _layouts = new();

    /// <summary>
    /// Set when a list is added. Removing one leaves the others in order, so it needs no new sort.
    /// </summary>
    private bool _layoutsUnsorted;

    internal void AddLayout(ListLayout l) { _layouts.Add(l); _layoutsUnsorted = true; }
    internal void RemoveLayout(ListLayout l) => _layouts.Remove(l);

    internal void AddCanvas(Canvas c) => _canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    public void SetFocus(SceneObject? target)
    {
        if (Focused == target) return;
        var old = Focused;
        // Stored before the callbacks run, because a handler may call SetFocus again from OnFocus,
        // as an InputField that is not interactable does. The old holder hears OnBlur before the
        // new one hears OnFocus.
        Focused = target;
        if (old is not null && !old.IsDestroyed) old.GetComponent<IFocusHandler>()?.OnBlur();
        if (target is not null) target.GetComponent<IFocusHandler>()?.OnFocus();
    }

    // ---- layout -----------------------------------------------------------------------------------------

    internal void UpdateLayout()
    {
        // A new stamp makes every earlier layout out of date, so elements this pass does not reach
        // drop out of drawing and hit testing.
        _layoutFrame++;
        var screen = _engine.Host.Platform.WindowSize;
        SortCanvases();
        LayoutCanvases(screen);
        if (_layouts.Count == 0) return;
        // Lists place their children from sizes known after one pass, then everything is laid out again.
        // Inner lists go first so an outer list sees their fitted sizes.
        if (_layoutsUnsorted)
        {
            _layouts.Sort(static (a, b) => Depth(b.Object).CompareTo(Depth(a.Object)));
            _layoutsUnsorted = false;
        }
        for (int i = 0; i < _layouts.Count; i++) _layouts[i].Arrange();
        _layoutFrame++;
        LayoutCanvases(screen);
    }

    /// <summary>
    /// Counts ancestors: 0 for a root, 2 for a grandchild. UpdateLayout sorts by it in descending
    /// order.
    /// </summary>
    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void LayoutCanvases(Vector2 screen)
    {
        foreach (var canvas in _sorted)
        {
            var root = canvas.Object;
            float scale = canvas.ComputeScale(screen);
            canvas.ScaleFactor = scale;
            // The canvas is measured in its own units: a 1920x1080 window at scale 2 gives
            // 960x540, and ToScreen multiplies by 2 again. A scale of zero or less skips the
            // division.
            canvas.Size = scale > 0 ? screen / scale : screen;
            var rt = root.GetComponent<RectTransform>();
            if (rt is null) continue;
            rt.Canvas = canvas;
            rt.Rect = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            rt.ToCanvas = Matrix3x2.Identity;
            rt.ToScreen = Matrix3x2.CreateScale(scale);
            rt.LayoutFrame = _layoutFrame;
            var children = root.Children;
            for (int i = 0; i < children.Count; i++) Layout(children[i], rt, canvas, scale);
        }
    }

    /// <summary>Recomputes one element's subtree from its parent's current layout (after moving it mid-frame).</summary>
    public void RelayoutSubtree(RectTransform rt)
    {
        var parent = rt.Object.Parent?.GetComponent<RectTransform>();
        // Needs a parent that the latest pass laid out. Otherwise its rectangle is out of date and
        // the call does nothing.
        if (parent is null || parent.Canvas is null || parent.LayoutFrame != _layoutFrame) return;
        Layout(rt.Object, parent, parent.Canvas, parent.Canvas.ScaleFactor);
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        // A canvas nested inside another is left out, because the outer canvas lays out and draws
        // it as part of its own tree.
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.Object.Scene.IsRunning && c.Object.GetComponentInParentExcludingSelf<Canvas>() is null) _sorted.Add(c);
        _sorted.Sort(s_canvasOrder);
    }

    private void Layout(SceneObject o, RectTransform parent, Canvas canvas, float scale)
    {
        // An inactive element, or one without a RectTransform, ends the walk here, so its whole
        // subtree keeps an old stamp and stays out of drawing and hit testing.
        if (!o.ActiveSelf) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) return;
        var pr = parent.Rect;
        // The anchors set what share of the parent the element spans and SizeDelta adds to it. In
        // a parent 400 wide, anchors 0 and 1 with a delta of -20 give 380; equal anchors give the
        // delta alone.
        var size = pr.Size * (rt.AnchorMax - rt.AnchorMin) + rt.SizeDelta;
        var anchorMinPt = new Vector2(pr.X, pr.Y) + pr.Size * rt.AnchorMin;
        var anchorMaxPt = new Vector2(pr.X, pr.Y) + pr.Size * rt.AnchorMax;
        var pivotPos = Vector2.Lerp(anchorMinPt, anchorMaxPt, rt.Pivot) + rt.AnchoredPosition;
        // The rectangle is stored relative to the pivot, so a 100x40 element with a centred pivot
        // starts at (-50, -20). Scale and rotation below therefore act around the pivot.
        rt.Rect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        var s = o.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        if (o.LocalRotation != Quaternion.Identity)
        {
            // Drop depth from the 3D turn: a turn about y narrows the element as a card flip does.
            var m3 = Matrix4x4.CreateFromQuaternion(o.LocalRotation);
            local *= new Matrix3x2(m3.M11, m3.M12, m3.M21, m3.M22, 0, 0);
        }
        // Matrices here apply from left to right: scale, turn, move to the pivot, then the
        // parent's transform. Another order would also scale or turn the offset.
        local *= Matrix3x2.CreateTranslation(pivotPos);
        rt.ToCanvas = local * parent.ToCanvas;
        rt.ToScreen = rt.ToCanvas * Matrix3x2.CreateScale(scale);
        rt.Canvas = canvas;
        rt.LayoutFrame = _layoutFrame;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Layout(children[i], rt, canvas, scale);
    }

    // ---- drawing -----------------------------------------------------------------------------------------

    internal void Build(DrawList list)
    {
        var b = _builder;
        b.List = list;
        b.Measurer = _engine.Host.Text;
        foreach (var canvas in _sorted)
        {
            b.ScaleFactor = canvas.ScaleFactor;
            b.HasClip = false;
            b.Alpha = 1f;
            Draw(canvas.Object, b);
        }
        b.Source = null;
    }

    private void Draw(SceneObject o, InterfaceBuilder b)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        // Alpha and clip live in the one shared builder, so they are saved here and restored on
        // the way out. Without that, siblings would inherit them.
        float savedAlpha = b.Alpha;
        bool savedHasClip = b.HasClip;
        var savedClip = b.Clip;
        RectTransform? rt = null;
        // Group alpha is gathered before any graphic is built, so the order of the components does
        // not matter. Nested groups multiply: 0.5 inside 0.5 draws at 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g.Enabled: b.Alpha *= Math.Clamp(g.Alpha, 0, 1); break;
            }
        }
        // The clip has not been touched yet, so restoring alpha is enough here.
        if (rt is null || rt.LayoutFrame != _layoutFrame) { b.Alpha = savedAlpha; return; }
        if (b.Alpha > 0)
        {
            b.Source = o;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled)
                {
                    // An exception from one graphic is logged and the rest of the interface still
                    // draws.
                    try { g.Build(b); }
                    catch (Exception e) { _engine.Log.Error($"{g}: {e}"); }
                }
            // Applied after the element's own graphics, so the clip limits its children and not
            // itself. Nested clips intersect.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ClipRect c && c.Enabled)
                {
                    var bounds = rt.ScreenBounds;
                    b.Clip = b.HasClip ? b.Clip.Intersect(bounds) : bounds;
                    b.HasClip = true;
                }
            var children = o.Children;
            for (int i = 0; i < children.Count; i++) Draw(children[i], b);
        }
        b.Alpha = savedAlpha;
        b.HasClip = savedHasClip;
        b.Clip = savedClip;
    }

    // ---- hit testing --------------------------------------------------------------------------------------

    /// <summary>The topmost element that takes hits at a window point, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var hit = Hit(_sorted[i].Object, screen, null);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Searches in the reverse of the drawing order: last child first, and children before the
    /// element itself. A child that sticks out of its parent can still be hit, since the parent's
    /// rectangle is tested after the children unless a ClipRect cuts it off.
    /// </summary>
    private SceneObject? Hit(SceneObject o, Vector2 p, Rect? clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null || rt.LayoutFrame != _layoutFrame) return null;
        var comps = o.Components;
        // One such group takes the element and its whole subtree out of hit testing.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ClipRect { Enabled: true })
            {
                var bounds = rt.ScreenBounds;
                // The clip is a parameter, so narrowing it affects this subtree and needs no
                // restoring, unlike in Draw.
                clip = clip is { } c ? c.Intersect(bounds) : bounds;
            }
        if (clip is { } cr && !cr.Contains(p)) return null;
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(children[i], p, clip);
            if (hit is not null) return hit;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && rt.ContainsScreenPoint(p)) return o;
        return null;
    }

    /// <summary>The nearest component of type <typeparamref name="T"/> on the object or its ancestors.</summary>
    public static T? FindHandler<T>(SceneObject? start) where T : class
    {
        // Disabled handlers are passed over and the search goes on upward, so an ancestor can
        // answer in their place.
        for (var o = start; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    private static SceneObject? HandlerObject<T>(SceneObject? start) where T : class
        => (FindHandler<T>(start) as Component)?.Object;

    // ---- events ----------------------------------------------------------------------------------------------

    internal void ProcessEvents()
    {
        var input = _engine.Input;
        bool touch = input.TouchCount > 0;
        Vector2 pos;
        bool pressed, released, down;
        // A finger takes priority over the mouse, and touch 0 is the one followed.
        if (touch)
        {
            var t = input.GetTouch(0);
            pos = t.Position;
            pressed = t.Phase == TouchPhase.Began;
            released = t.Phase == TouchPhase.Ended;
            down = !released;
            _pointer.PointerId = t.Id;
        }
        else
        {
            pos = input.MousePosition;
            pressed = input.GetMouseButtonDown(0);
            released = input.GetMouseButtonUp(0);
            down = input.GetMouseButton(0);
            _pointer.PointerId = -1;
            // Turning this into a release lets the press end through Release; otherwise _held
            // would stay set.
            if (_wasTouch && _held) { released = true; } // a finger lifted with no end frame seen
        }
        _wasTouch = touch;

        // Must be computed before Position is overwritten.
        _pointer.Delta = pos - _pointer.Position;
        _pointer.Position = pos;
        var hit = touch || input.MouseInWindow ? HitTest(pos) : null;
        _pointer.Hovered = hit;
        // Hover changes are sent before the press, so enter handlers have run by the time
        // OnPointerDown arrives.
        UpdateHover(hit);
        _pointer.Used = false;

        if (pressed) Press(hit, pos);

        if (_held && !released)
        {
            // The threshold grows with the display scale but does not shrink below it: 10 becomes
            // 20 pixels at scale 2 and stays 10 at scale 0.5. Without a drag target no drag
            // starts, and the press stays eligible for a click.
            if (!_pointer.Dragging && _pointer.DragTarget is not null &&
                Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold * Math.Max(1f, _engine.Host.Platform.DpiScale))
            {
                _pointer.Dragging = true;
                _pointer.EligibleForClick = false;
                Send<IBeginDragHandler>(_pointer.DragTarget, h => h.OnBeginDrag(_pointer));
            }
            // Also runs in the frame the drag begins, so OnDrag can directly follow OnBeginDrag.
            if (_pointer.Dragging && _pointer.Delta != Vector2.Zero && _pointer.DragTarget is not null)
                Send<IDragHandler>(_pointer.DragTarget, h => h.OnDrag(_pointer));
        }

        // Runs after Press, so a press and release reported in the same frame still make a click.
        if (released && _held) Release(hit);
        // Ends a press whose button is up although no release was reported. Release clears _held,
        // so this cannot repeat the line above.
        if (!down && !released && _held && !touch && !input.GetMouseButton(0)) Release(hit);

        if (input.WheelDelta != 0 && hit is not null)
        {
            _pointer.ScrollDelta = new Vector2(0, input.WheelDelta);
            Send<IScrollHandler>(hit, h => h.OnScroll(_pointer));
        }

        // A press that began on a handler here keeps this true while held, even if the pointer
        // slides off the interface.
        IsPointerOverInterface = hit is not null || (_held && _pointer.PressTarget is not null && _pressedOnInterface) || _pointer.Dragging;
    }

    private bool _pressedOnInterface;

    private void Press(SceneObject? hit, Vector2 pos)
    {
        _held = true;
        _pressedOnInterface = hit is not null;
        _pointer.PressPosition = pos;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = true;
        // Prefers a press handler and falls back to a click handler. Release later sends
        // OnPointerUp starting from this object.
        _pointer.PressTarget = HandlerObject<IPointerDownHandler>(hit) ?? HandlerObject<IPointerClickHandler>(hit);
        _clickTarget = HandlerObject<IPointerClickHandler>(hit);
        // Chosen by IDragHandler alone. Begin and end events start from this object and go up, so
        // they may reach a different one.
        _pointer.DragTarget = HandlerObject<IDragHandler>(hit);
        var focus = HandlerObject<IFocusHandler>(hit);
        // Must come before OnPointerDown, because InputField ignores a press until it has focus.
        // Pressing where no focus handler is found passes null, which ends any edit under way.
        SetFocus(focus);
        if (_pointer.PressTarget is { } pt) Send<IPointerDownHandler>(pt, h => h.OnPointerDown(_pointer));
        if (_pointer.DragTarget is { } dt) Send<IInitializePotentialDragHandler>(dt, h => h.OnInitializePotentialDrag(_pointer));
    }

    private void Release(SceneObject? hit)
    {
        _held = false;
        var pressTarget = _pointer.PressTarget;
        if (pressTarget is { IsDestroyed: false }) Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(_pointer));
        // Compares handlers, not hit elements. Sliding from a button's icon to its label still
        // clicks, since both lead to the button, while sliding onto another button does not.
        var clickNow = HandlerObject<IPointerClickHandler>(hit);
        if (_pointer.EligibleForClick && _clickTarget is not null && clickNow == _clickTarget && !_clickTarget.IsDestroyed)
            Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_pointer));
        if (_pointer.Dragging && _pointer.DragTarget is { } dt && !dt.IsDestroyed)
            Send<IEndDragHandler>(dt, h => h.OnEndDrag(_pointer));
        // Cleared after the callbacks, so handlers can still read the targets and the drag flag
        // from the event data.
        _pointer.Dragging = false;
        _pointer.PressTarget = null;
        _pointer.DragTarget = null;
        _clickTarget = null;
        _pressedOnInterface = false;
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every enabled <typeparamref name="T"/> component of the nearest object, from
    /// <paramref name="target"/> up, that has one (so a button and its press effect on one object both hear it).
    /// </summary>
    public void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        var holder = HandlerObject<T>(target);
        if (holder is null) return;
        var comps = holder.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { _engine.Log.Error($"{comps[i]}: {e}"); }
        }
    }

    /// <summary>
    /// Ancestors count as hovered too. Moving from a label to the button around it sends an exit to
    /// the label alone, since the button is in both chains. Exits go out before enters, innermost
    /// object first.
    /// </summary>
    private void UpdateHover(SceneObject? hit)
    {
        _newChain.Clear();
        for (var o = hit; o is not null; o = o.Parent) _newChain.Add(o);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var o = _hoverChain[i];
            if (_newChain.Contains(o) || o.IsDestroyed) continue;
            var comps = o.Components;
            // Exit is sent even to a component disabled since it was entered, so it can undo its
            // hover state. Enter below requires an enabled one.
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is IPointerExitHandler h)
                {
                    try { h.OnPointerExit(_pointer); } catch (Exception e) { _engine.Log.Error($"{comps[k]}: {e}"); }
                }
        }
        for (int i = 0; i < _newChain.Count; i++)
        {
            var o = _newChain[i];
            if (_hoverChain.Contains(o)) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is IPointerEnterHandler h && comps[k].IsActiveAndEnabled)
                {
                    try { h.OnPointerEnter(_pointer); } catch (Exception e) { _engine.Log.Error($"{comps[k]}: {e}"); }
                }
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }
}

internal static class SceneObjectInterfaceExtensions
{
    /// <summary>
    /// Starts at the parent and gives null for a root, which is how SortCanvases recognises an
    /// outermost canvas.
    /// </summary>
    internal static T? GetComponentInParentExcludingSelf<T>(this SceneObject o) where T : class
        => o.Parent?.GetComponentInParent<T>();
}
