/*
 * Moves and zooms an orthographic camera from touch or mouse input, read once per frame in
 * OnFrame. Two or more fingers zoom; otherwise a single touch or the left mouse button pans. A pan
 * remembers the world point first pressed and shifts the camera until that point is under the
 * pointer again. Releasing may start a glide, which fades out over later frames unless a new press
 * or a pinch ends it.
 */
using System.Numerics;
using Orvalith.Engine;

namespace Orvalith.Game.Ui;

/// <summary>
/// A minimal pan-and-zoom control for the main camera of a scene without selection or dragging of items: drag to
/// pan (with a glide after a quick flick), two fingers or the wheel to zoom within [<see cref="zoomOutMin"/>, <see cref="zoomOutMax"/>].
/// </summary>
public sealed class PanZoom : Component
{
    public const float PinchFactor = 0.02f;
    public const float GlideSpeedThreshold = 5f;

    public Camera? camera { get; set; }
    public Vector3 touchStart { get; private set; }
    public float zoomOutMin { get; set; } = 1;
    public float zoomOutMax { get; set; } = 8;
    private Vector3 _cameraInitialPosition;
    private bool _isPanning;
    private bool _isDecelerating;
    private double _panStartTime;
    private Vector3 _decelerationV;

    public bool isPanning => _isPanning;
    public bool isDecelerating => _isDecelerating;

    /// <summary>
    /// Looks once, in this order: the assigned camera, one on the same object, the main camera. The
    /// result is kept, and finding none throws.
    /// </summary>
    private Camera Cam => camera ??= GetComponent<Camera>() ?? Camera.Main ?? throw new InvalidOperationException("PanZoom needs a camera.");

    protected override void OnStart() => _cameraInitialPosition = Cam.Object.Position;

    private Vector3 WorldUnder(Vector2 screen) => Cam.ScreenToWorld(screen);

    protected override void OnFrame()
    {
        var input = Input;
        var cam = Cam;
        if (input.TouchCount >= 2)
        {
            // A pinch ends the pan. When one finger lifts, the other is past its Began phase, so
            // panning resumes only with a new press.
            _isPanning = false;
            _isDecelerating = false;
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            float now = Vector2.Distance(a.Position, b.Position);
            // Rebuilds last frame's finger distance from the deltas. Fingers going from 200 to 250
            // apart give 50 * 0.02 = 1, so a size of 5 becomes 4.
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            Zoom((now - before) * PinchFactor);
        }
        else
        {
            var pointer = input.PointerPosition;
            // With exactly one touch the state comes from its phase; with none it comes from the
            // mouse button.
            bool pressed = input.TouchCount == 1 ? input.GetTouch(0).Phase == TouchPhase.Began : input.GetMouseButtonDown(0);
            bool held = input.TouchCount == 1 ? input.GetTouch(0).Phase != TouchPhase.Ended : input.GetMouseButton(0);
            bool released = input.TouchCount == 1 ? input.GetTouch(0).Phase == TouchPhase.Ended : input.GetMouseButtonUp(0);
            if (pressed)
            {
                _isPanning = true;
                _isDecelerating = false;
                _decelerationV = Vector3.Zero;
                touchStart = WorldUnder(pointer);
                _panStartTime = Time.RealTime;
            }
            else if (released && _isPanning)
            {
                _isPanning = false;
                // While held, the camera follows each frame, so this is only the offset not yet
                // caught up at release. An offset of 0.6 after 0.1 seconds gives 6, above the
                // threshold of 5, and glides; after 0.2 seconds it gives 3 and stops.
                _decelerationV = touchStart - WorldUnder(pointer);
                // The floor avoids dividing by zero when press and release share a moment.
                double elapsed = Math.Max(1e-3, Time.RealTime - _panStartTime);
                _isDecelerating = _decelerationV.Length() / elapsed > GlideSpeedThreshold;
            }
            else if (held && _isPanning) Move(touchStart - WorldUnder(pointer));
        }
        if (_isDecelerating)
        {
            // Shrinks the glide by twice the frame time, 4% at 0.02 seconds; the cap at 1 keeps a
            // long frame from reversing it.
            _decelerationV = Vector3.Lerp(_decelerationV, Vector3.Zero, Math.Min(1, 2 * Time.UnscaledDeltaTime));
            if (_decelerationV.Length() > 0.05f) Move(_decelerationV);
            else { _isDecelerating = false; _decelerationV = Vector3.Zero; }
        }
        // Outside the branches above, so the wheel also works during a pan or glide.
        if (input.WheelDelta != 0) Zoom(input.WheelDelta);
    }

    /// <summary>Narrows the view by <paramref name="increment"/> (negative widens it), within the limits.</summary>
    public void Zoom(float increment) => Cam.OrthographicSize = Math.Clamp(Cam.OrthographicSize - increment, zoomOutMin, zoomOutMax);

    /// <summary>Moves the camera, keeping its height.</summary>
    public void Move(Vector3 delta)
    {
        var o = Cam.Object;
        var p = o.Position + delta;
        o.Position = new Vector3(p.X, o.Position.Y, p.Z);
    }

    /// <summary>
    /// Restores the position recorded in OnStart, height included, and leaves the zoom as it is.
    /// </summary>
    public void ResetPosition() => Cam.Object.Position = _cameraInitialPosition;
}
