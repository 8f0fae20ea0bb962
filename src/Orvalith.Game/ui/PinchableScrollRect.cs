/*
 * Adds zooming to the base scroll area. Pinch and wheel only set the target _currentZoom; OnFrame
 * then eases the content's scale towards it. Before zooming, PivotAt puts the content's pivot
 * under the fingers or cursor, so that point stays in place while the scale changes. Dragging is
 * blocked from the start of a pinch until all fingers are up.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>
/// A scroll view whose content can also be zoomed with two fingers or the mouse wheel, between its starting scale
/// and twice that. A pinch may overshoot the largest scale while the fingers are down and springs back on release.
/// </summary>
public sealed class PinchableScrollRect : ScrollArea
{
    private float _minZoom = 1;
    private float _maxZoom = 2;
    private bool _zoomPrepared;
    private bool _isPinching;
    private float _startPinchDist;
    private float _startPinchZoom;
    private Vector2 _startPinchScreenPosition;
    private Routine? _elastic;

    public float _zoomLerpSpeed { get; set; } = 10;
    public float _currentZoom { get; private set; } = 1;
    public float _mouseWheelSensitivity { get; set; } = 1;
    public bool blockPan { get; private set; }
    public float minZoom => _minZoom;
    public float maxZoom => _maxZoom;
    public bool isPinching => _isPinching;

    protected override void OnStart()
    {
        base.OnStart();
        PrepareZoom();
    }

    /// <summary>
    /// Takes the limits from the content's own scale, once: a start of 0.8 gives 0.8 to 1.6.
    /// Content may be assigned late, so OnStart, OnFrame and OnScroll all call it.
    /// </summary>
    private void PrepareZoom()
    {
        if (_zoomPrepared || Content is null) return;
        _zoomPrepared = true;
        _minZoom = Content.Object.LocalScale.X;
        _maxZoom = _minZoom * 2;
        _currentZoom = _minZoom;
    }

    private float CanvasScale => ViewRect.Canvas?.ScaleFactor ?? 1f;

    protected override void OnFrame()
    {
        base.OnFrame();
        PrepareZoom();
        if (Content is null) return;
        var input = Input;
        int fingers = input.Touches.Count(t => t.Phase != TouchPhase.Ended);
        if (fingers >= 2)
        {
            var a = input.GetTouch(0).Position;
            var b = input.GetTouch(1).Position;
            float dist = Vector2.Distance(a, b) / CanvasScale;
            if (!_isPinching)
            {
                _isPinching = true;
                // Later distances are divided by this, so it must not be zero.
                _startPinchDist = Math.Max(1e-3f, dist);
                _startPinchZoom = _currentZoom;
                _startPinchScreenPosition = (a + b) / 2;
                PivotAt(_startPinchScreenPosition);
                blockPan = true;
            }
            // Only the lower limit holds while pinching. Starting at zoom 1 and 200 apart,
            // spreading to 500 gives 2.5; release clamps it to a maximum of 2.
            _currentZoom = Math.Max(_minZoom, _startPinchZoom * (dist / _startPinchDist));
        }
        else if (_isPinching)
        {
            _isPinching = false;
            _currentZoom = Math.Clamp(_currentZoom, _minZoom, _maxZoom);
            var before = Movement;
            Movement = ScrollMovement.Elastic;
            // Ends the routine of an earlier pinch, which could otherwise switch the movement mode
            // back too soon.
            StopRoutine(_elastic);
            _elastic = StartRoutine(RestoreMovement(before));
        }
        // Waits for the last finger, so one left over from a pinch can't drag the content.
        if (fingers == 0) blockPan = false;

        var scale = Content.Object.LocalScale.X;
        if (MathF.Abs(scale - _currentZoom) > 0.001f)
        {
            // Covers a share of the remaining distance: speed 10 at 0.02 seconds gives 20%. The
            // cap at 1 prevents overshooting after a long frame.
            float next = scale + (_currentZoom - scale) * Math.Min(1, _zoomLerpSpeed * Time.UnscaledDeltaTime);
            Content.Object.LocalScale = new Vector3(next, next, 1);
        }
    }

    private System.Collections.IEnumerator RestoreMovement(ScrollMovement movement)
    {
        yield return Wait.RealSeconds(0.3);
        Movement = movement;
        _currentZoom = Math.Clamp(_currentZoom, _minZoom, _maxZoom);
    }

    /// <summary>Moves the content's pivot under a window point without moving the content.</summary>
    private void PivotAt(Vector2 screen)
    {
        var content = Content!;
        var local = content.ScreenToLocal(screen);
        var r = content.Rect;
        // An empty rectangle would mean dividing by zero, so the pivot stays where it was.
        if (r.Width <= 0 || r.Height <= 0) return;
        // Turns the point into a fraction of the rectangle: local x 100 in one starting at -100
        // and 400 wide gives 0.5.
        var pivot = new Vector2((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height);
        content.SetPivotKeepingPosition(pivot);
    }

    public override void OnScroll(PointerEventData e)
    {
        float axis = e.ScrollDelta.Y;
        if (MathF.Abs(axis) <= float.Epsilon || Content is null) return;
        PrepareZoom();
        // Each wheel step scales the target by a tenth at sensitivity 1, so 1 becomes 1.1. Unlike
        // a pinch, the wheel can't pass either limit.
        _currentZoom = Math.Clamp(_currentZoom * (1 + axis * _mouseWheelSensitivity * 0.1f), _minZoom, _maxZoom);
        PivotAt(e.Position);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (!blockPan) base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (!blockPan) base.OnDrag(e);
    }

    protected override void MoveContent(Vector2 canvasDelta)
    {
        // The drag overrides stop only pointer drags; this also stops other movement the base
        // class sends through here during a pinch.
        if (_isPinching) return;
        base.MoveContent(canvasDelta);
    }
}
