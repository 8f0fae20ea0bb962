/*
 * Runs one pass per frame over the pointer: item tap, item drag, ground tap, scene pan, zoom, key
 * pan and hover, in that order. The steps share flags for the selected item, a running drag and a
 * running pan, and each reads them to decide whether the pointer belongs to it, so one press ends
 * as a single kind of gesture. Distances are measured between ground points found by raycast, not
 * in pixels, which makes the thresholds independent of window size. Pan, zoom and focus all finish
 * in ClampCamera, which pushes the view back over the camera bound. Item selection can also be set
 * from outside, and the camera must be assigned before frames have any effect. Shaking is a
 * separate routine that moves this component's own object.
 */
using System.Collections;
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;
using Orvalith.Game.Base;

namespace Orvalith.Game.Input;

/// <summary>
/// Turns the pointer on the world into five notifications (item tapped, item drag start / drag / stop,
/// ground tapped) and otherwise pans and zooms the world camera. The mouse stands for the finger: the
/// left button taps and drags, the wheel and pinch zoom towards the pointer, arrow keys and WASD pan.
/// </summary>
public sealed class CameraManager : Component
{
    /// <summary>
    /// Marks a raycast that found no ground. Test with IsNoHit before doing arithmetic, since
    /// subtracting two such points gives NaN.
    /// </summary>
    public static readonly Vector3 positiveInfinityVector = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public const string GroundColliderLayer = "GroundCollider";

    /// <summary>Camera height over the ground: focusing puts it 44 cells back on both axes, 30° above the horizon.</summary>
    public static readonly float CameraHeight = 44f * MathF.Sqrt(2f) * MathF.Tan(MathF.PI / 6f);

    /// <summary>
    /// Ground units the pointer must travel before a press on the selected item becomes a drag. It
    /// is shorter than the pan distance, and the drag step runs first, so the item wins over the
    /// scene.
    /// </summary>
    private const float _minimumMoveDistanceForItemMove = 0.2f;
    private const float _minimumPanDistance = 1.0f;
    /// <summary>
    /// Hard limits of the orthographic size: 20 is the widest view, 2 the closest.
    /// </summary>
    private float _maxZoomFactor = 20f;
    private float _minZoomFactor = 2f;
    /// <summary>
    /// Width of the soft band inside each hard limit. With limits 2 and 20 the size may enter 2 to
    /// 3 or 19 to 20, but eases back to 3 or 19.
    /// </summary>
    private float _clampZoomOffset = 1f;
    private int _layerMaskBaseItemCollider;

    private Vector3 _tapItemStartPos = positiveInfinityVector;
    /// <summary>
    /// Ground point where the current number of fingers first touched; the pan threshold is
    /// measured from here.
    /// </summary>
    private Vector3 _tapGroundStartPosition = positiveInfinityVector;
    private bool _isTappedBaseItem;
    private bool _isDraggingBaseItem;
    private bool _isPanningScene;
    private BaseItemScript? _selectedBaseItem;
    /// <summary>
    /// Item hit by the latest press. A drag needs it to equal the selected item, so dragging across
    /// an item after pressing elsewhere does not move it.
    /// </summary>
    private BaseItemScript? _tapStartRaycastedItem;
    private bool _isDragItemStarted;
    private int _previousTouchCount;
    private bool _touchCountChanged;
    private Vector2 _touchPosition;
    private bool _canPan;
    private bool _isPanningSceneStarted;
    private Vector3 _touchPoint1, _touchPoint2;
    private bool _isZoomingStarted;
    private float _previousPinchDistance;
    /// <summary>
    /// Size last applied by zoom or focus. The start value of -1 can never equal a clamped size, so
    /// the first zoom pass always applies its result and clamps the camera.
    /// </summary>
    private float _oldZoom = -1;
    /// <summary>
    /// Ground point held under the pointer during a pan.
    /// </summary>
    private Vector3 _previousPanPoint;
    /// <summary>
    /// Camera shift per frame, not per second; it feeds the glide after a pan.
    /// </summary>
    private Vector3 _panVelocity;
    private float _shakeAmount = 5f;
    private float _shakeDuration = 1f;
    private bool _isShaking;
    private Vector3 _originalPos;
    private BaseItemScript? _hovered;

    public static CameraManager? instance { get; private set; }

    /// <summary>The orthographic world camera that pans and zooms.</summary>
    public Camera MainCamera { get; set; } = null!;

    public event Action<CameraEvent>? OnItemTap;
    public event Action<CameraEvent>? OnItemDragStart;
    public event Action<CameraEvent>? OnItemDrag;

    /// <summary>Sent with no event at all.</summary>
    public event Action<CameraEvent?>? OnItemDragStop;

    public event Action<CameraEvent>? OnTapGround;

    /// <summary>While set, only ground taps are reported (a spell or air strike is being placed).</summary>
    public bool allowGroundTapOnly { get; set; }

    /// <summary>Screen width over height as a whole number, taken once.</summary>
    public float screenRatio { get; private set; } = 1;

    /// <summary>Camera units per second the keys pan at one unit of zoom.</summary>
    public float KeyPanSpeed { get; set; } = 1.6f;

    /// <summary>Orthographic size change per wheel notch.</summary>
    public float WheelStep { get; set; } = 0.75f;

    public bool isTappedBaseItem => _isTappedBaseItem;
    public bool isDraggingBaseItem => _isDraggingBaseItem;
    public bool isPanningSceneStarted => _isPanningSceneStarted;
    public BaseItemScript? selectedBaseItem => _selectedBaseItem;
    public Vector3 panVelocity => _panVelocity;
    public bool isShaking => _isShaking;

    /// <summary>The item under the pointer, highlighted.</summary>
    public BaseItemScript? hoveredItem => _hovered;

    public float minZoom => _minZoomFactor;
    public float maxZoom => _maxZoomFactor;

    /// <summary>What a notification is about.</summary>
    public sealed class CameraEvent
    {
        /// <summary>
        /// Filled for drags and ground taps; an item tap leaves it at zero.
        /// </summary>
        public Vector3 point;
        /// <summary>
        /// Null for ground taps.
        /// </summary>
        public BaseItemScript? baseItem;
    }

    public enum RaycastTarget
    {
        BASE_ITEM = 0,
        GROUND = 1,
    }

    protected override void OnCreated()
    {
        instance = this;
        _layerMaskBaseItemCollider = Layers.Mask(BaseItemScript.ColliderLayer);
    }

    protected override void OnStart()
    {
        var screen = Engine.Host.Platform.WindowSize;
        // Rounds down and never goes below 1: 1920 by 1080 gives 1, 2560 by 1080 gives 2, and a
        // portrait window gives 1. It divides the pinch zoom, so it must not be zero.
        screenRatio = screen.Y > 0 ? MathF.Max(1, MathF.Floor(screen.X / screen.Y)) : 1;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Selects without raising OnItemTap, so the next press on the item can drag it without a tap
    /// first. Null clears the item and the flag together.
    /// </summary>
    public void setBaseItemSelected(BaseItemScript? item)
    {
        _selectedBaseItem = item;
        _isTappedBaseItem = item != null;
    }

    public void unselectItem()
    {
        _isTappedBaseItem = false;
        _selectedBaseItem = null;
    }

    /// <summary>
    /// Drops the running gesture without raising OnItemDragStop. The selected item reference stays,
    /// but with the tapped flag cleared no drag can start from it. The closing refresh records the
    /// present pointer count, so the next pan step does not take a finger already down for a new
    /// one.
    /// </summary>
    public void Reset()
    {
        allowGroundTapOnly = false;
        _isTappedBaseItem = false;
        _isDraggingBaseItem = false;
        _isPanningScene = false;
        _isDragItemStarted = false;
        _isPanningSceneStarted = false;
        _isZoomingStarted = false;
        _isShaking = false;
        _tapStartRaycastedItem = null;
        SetHovered(null);
        _RefreshTouchValues();
    }

    // ---- frame ----

    protected override void OnFrame()
    {
        if (MainCamera == null)
            return;
        // Skips every step while the interface has the pointer, so the pan glide and the zoom
        // easing pause as well.
        if (IsUsingUI())
        {
            SetHovered(null);
            return;
        }
        // The order matters on release. The tap step must still see the drag flag that the move
        // step clears, and both tap steps must still see the pan flag that the pan step clears;
        // otherwise the end of a drag or pan would also count as a tap.
        UpdateBaseItemTap();
        UpdateBaseItemMove();
        UpdateGroundTap();
        UpdateScenePan();
        UpdateSceneZoom();
        UpdateKeyPan();
        UpdateHover();
    }

    /// <summary>
    /// Touch outranks the mouse here and in the next two properties: with a finger present, mouse
    /// buttons are not read.
    /// </summary>
    private bool PrimaryPressed => Input.TouchCount > 0 ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);

    private bool PrimaryHeld => Input.TouchCount > 0 ? Input.GetTouch(0).Phase != TouchPhase.Ended : Input.GetMouseButton(0);

    private bool PrimaryReleased => Input.TouchCount > 0 ? Input.GetTouch(0).Phase == TouchPhase.Ended : Input.GetMouseButtonUp(0);

    private Vector2 PrimaryPosition => Input.PointerPosition;

    /// <summary>A drag or pan that slides over a panel goes on; otherwise the interface takes the pointer.</summary>
    private bool IsUsingUI()
    {
        if (_isDraggingBaseItem || _isPanningSceneStarted)
            return false;
        return Engine.Interface.IsPointerOverInterface;
    }

    private void UpdateBaseItemTap()
    {
        if (!PrimaryReleased || allowGroundTapOnly || _isPanningSceneStarted || _isDraggingBaseItem)
            return;
        // A temporary item keeps its selection whatever the release hits, so a tap elsewhere
        // neither replaces nor clears it.
        if (_selectedBaseItem != null && _selectedBaseItem.isTemp)
            return;
        var item = TryGetRaycastHitBaseItem(PrimaryPosition);
        if (item != null)
        {
            // Selection is stored before the event, so handlers already see the new item.
            _selectedBaseItem = item;
            _isTappedBaseItem = true;
            OnItemTap?.Invoke(new CameraEvent { baseItem = item });
        }
        else
        {
            _isTappedBaseItem = false;
            _selectedBaseItem = null;
        }
    }

    private void UpdateBaseItemMove()
    {
        if (allowGroundTapOnly)
            return;
        // Records the start of a possible drag. Nothing moves yet; the item must already be
        // selected, so an unselected item takes one tap to select and a second press to drag.
        if (PrimaryPressed)
        {
            _tapItemStartPos = TryGetRaycastHitBaseGround(PrimaryPosition);
            _tapStartRaycastedItem = TryGetRaycastHitBaseItem(PrimaryPosition);
            _isDraggingBaseItem = false;
            _isDragItemStarted = false;
        }
        else if (PrimaryHeld)
        {
            if (!IsNoHit(_tapItemStartPos) && _isTappedBaseItem && _selectedBaseItem != null
                && _tapStartRaycastedItem == _selectedBaseItem)
            {
                var point = TryGetRaycastHitBaseGround(PrimaryPosition);
                // The distance is tested on each held frame, so a pointer brought back within 0.2
                // of its start sends no drag event for that frame, although the drag stays active.
                if (!IsNoHit(point) && Vector3.Distance(point, _tapItemStartPos) >= _minimumMoveDistanceForItemMove)
                {
                    var evt = new CameraEvent { point = point, baseItem = _selectedBaseItem };
                    // Start is raised once per drag, and the first drag event follows in the same
                    // frame with the same point.
                    if (!_isDragItemStarted)
                    {
                        _isDragItemStarted = true;
                        OnItemDragStart?.Invoke(evt);
                    }
                    _isDraggingBaseItem = true;
                    OnItemDrag?.Invoke(evt);
                }
            }
        }
        // Not an else branch, so a press and release that fall in one frame are both handled.
        if (PrimaryReleased)
        {
            _tapItemStartPos = positiveInfinityVector;
            if (_isDragItemStarted)
            {
                _isDragItemStarted = false;
                _isDraggingBaseItem = false;
                OnItemDragStop?.Invoke(null);
            }
        }
    }

    private void UpdateGroundTap()
    {
        // The tap step ran just before, so the tapped flag is set if this release hit an item.
        // When only ground taps are allowed that step leaves the flag alone, and a selection still
        // in place holds back the ground tap too.
        if (!PrimaryReleased || _isTappedBaseItem || _isDraggingBaseItem || _isPanningScene || _isPanningSceneStarted)
            return;
        var point = TryGetRaycastHitBaseGround(PrimaryPosition);
        if (!IsNoHit(point))
            OnTapGround?.Invoke(new CameraEvent { point = point });
    }

    /// <summary>
    /// Reduces touch or mouse to a finger count and one position, the midpoint when there are two
    /// or more fingers. The change flag is raised only for a new nonzero count, which tells the pan
    /// step to take fresh reference points.
    /// </summary>
    private void _RefreshTouchValues()
    {
        _touchCountChanged = false;
        int count;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended)
        {
            _canPan = false;
            // Forgetting the count makes the next touch register as a change even if it is again a
            // single finger.
            _previousTouchCount = 0;
            return;
        }
        if (Input.TouchCount > 0)
            count = Input.TouchCount;
        else
            count = Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) ? 1 : 0;
        if (count != 0 && count != _previousTouchCount)
            _touchCountChanged = true;
        if (Input.TouchCount == 0)
            _touchPosition = Input.MousePosition;
        else if (Input.TouchCount == 1)
            _touchPosition = Input.GetTouch(0).Position;
        else
            _touchPosition = (Input.GetTouch(0).Position + Input.GetTouch(1).Position) / 2f;
        _canPan = count > 0;
        _previousTouchCount = count;
    }

    private void UpdateScenePan()
    {
        // Must run even during an item drag, to keep the finger count current.
        _RefreshTouchValues();
        if (_isDraggingBaseItem)
            return;
        if (_touchCountChanged)
            _tapGroundStartPosition = TryGetRaycastHitBaseGround(_touchPosition);
        _isPanningScene = false;
        if (_canPan)
        {
            var p = TryGetRaycastHitBaseGround(_touchPosition);
            if (!IsNoHit(p))
            {
                // Going from one finger to two moves the position to their midpoint; taking the
                // point again stops the camera from jumping by that distance.
                if (_touchCountChanged)
                    _previousPanPoint = p;
                if (!_isPanningSceneStarted && !IsNoHit(_tapGroundStartPosition)
                    && Vector3.Distance(p, _tapGroundStartPosition) >= _minimumPanDistance)
                {
                    // Starts the pan from the present point, so the unit of travel spent reaching
                    // the threshold is not applied as a sudden shift.
                    _previousPanPoint = p;
                    _isPanningSceneStarted = true;
                }
                if (_isPanningSceneStarted)
                {
                    _isPanningScene = true;
                    // Moving the camera by this difference brings the held ground point back under
                    // the pointer, which is why the held point is not updated afterwards. Holding
                    // still gives zero, so a pan that stops before release leaves no glide.
                    var d = _previousPanPoint - p;
                    d.Y = 0;
                    MoveCamera(d);
                    _panVelocity = d;
                }
            }
        }
        else
        {
            _isPanningSceneStarted = false;
        }
        if (!_isPanningScene)
            UpdatePanInertia();
    }

    private void UpdatePanInertia()
    {
        if (_panVelocity.Length() < 0.05f)
        {
            _panVelocity = Vector3.Zero;
            return;
        }
        // Loses 2 times the frame time of its speed each frame: at 60 frames per second a shift of
        // 1 becomes about 0.967. The cap at 1 keeps a frame longer than half a second from
        // reversing the direction.
        _panVelocity = Vector3.Lerp(_panVelocity, Vector3.Zero, Math.Min(1f, 2f * Time.DeltaTime));
        MoveCamera(_panVelocity);
    }

    private void UpdateSceneZoom()
    {
        if (_isDraggingBaseItem)
            return;
        float size = MainCamera.OrthographicSize;
        float notches = Input.WheelDelta + Input.PinchDelta;
        if (Input.GetKeyDown(Key.Plus) || Input.GetKeyDown(Key.Add) || Input.GetKeyDown(Key.PageUp))
            notches += 1;
        if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.Subtract) || Input.GetKeyDown(Key.PageDown))
            notches -= 1;
        // Half a step, because it is subtracted twice below, in the target and again in the
        // result. One notch at 0.75 takes a size of 10 to 9.625 and then 9.25.
        float wheel = notches * WheelStep / 2f;
        float target;
        if (Input.TouchCount == 0)
            _isZoomingStarted = false;
        if (Input.TouchCount == 2)
        {
            _touchPoint1 = TryGetRaycastHitBaseGround(Input.GetTouch(0).Position);
            _touchPoint2 = TryGetRaycastHitBaseGround(Input.GetTouch(1).Position);
            if (!_isZoomingStarted && !IsNoHit(_touchPoint1) && !IsNoHit(_touchPoint2))
            {
                _isZoomingStarted = true;
                _previousPinchDistance = Vector3.Distance(_touchPoint1, _touchPoint2);
            }
        }
        // Compares ground distances, which shrink as the view zooms in, so the starting distance
        // remains the goal during the pinch. With a start of 6, a present distance of 8 and a
        // ratio of 1, a size of 10 becomes 9.
        if (_isZoomingStarted && !IsNoHit(_touchPoint1) && !IsNoHit(_touchPoint2))
            target = size + (_previousPinchDistance - Vector3.Distance(_touchPoint1, _touchPoint2)) / (2f * screenRatio);
        else
            target = size - wheel;
        float result = Math.Clamp(target - wheel, _minZoomFactor, _maxZoomFactor);
        float lowSoft = _minZoomFactor + _clampZoomOffset, highSoft = _maxZoomFactor - _clampZoomOffset;
        float dt = Math.Min(1f, 2f * Time.DeltaTime);
        // Eases out of the soft band a little each frame, even without input.
        if (result < lowSoft)
            result = Lerp(result, lowSoft, dt);
        else if (result > highSoft)
            result = Lerp(result, highSoft, dt);
        // Easing alone only creeps towards the soft limit; snapping lets the size settle so that
        // the early return below can apply.
        if (MathF.Abs(lowSoft - result) < 0.001f)
            result = lowSoft;
        if (MathF.Abs(highSoft - result) < 0.001f)
            result = highSoft;
        // Also compares with the camera's real size, so a change made elsewhere is not overlooked.
        if (result == _oldZoom && result == size)
            return;
        // The ground point under the pointer stays where it is (towards the pointer for the wheel).
        Vector2 focus = _isZoomingStarted ? _touchPosition : Input.MousePosition;
        var before = TryGetRaycastHitBaseGround(focus);
        MainCamera.OrthographicSize = result;
        // Shifts unclamped, because the single clamp below then corrects the zoom and the shift
        // together.
        if (wheel != 0 && !IsNoHit(before))
        {
            var after = TryGetRaycastHitBaseGround(focus);
            if (!IsNoHit(after))
                MoveCamera(new Vector3(before.X - after.X, 0, before.Z - after.Z), clamp: false);
        }
        ClampCamera();
        _oldZoom = result;
    }

    private void UpdateKeyPan()
    {
        float x = 0, y = 0;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) x -= 1;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) x += 1;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) y += 1;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) y -= 1;
        if (x == 0 && y == 0)
            return;
        // Scaling by the size keeps the apparent speed equal at every zoom: at size 10 the keys
        // pan 16 units per second.
        float speed = KeyPanSpeed * MainCamera.OrthographicSize * Time.DeltaTime;
        // Screen right and screen up, both on the ground.
        var right = Vector3.Normalize(new Vector3(1, 0, -1));
        // Doubled because the tilted view shows movement along this diagonal at half its length.
        var up = Vector3.Normalize(new Vector3(1, 0, 1)) * 2f;
        MoveCamera((right * x + up * y) * speed);
    }

    private void UpdateHover()
    {
        if (_isDraggingBaseItem || _isPanningSceneStarted || Input.TouchCount > 0 || !Input.MouseInWindow)
        {
            SetHovered(null);
            return;
        }
        SetHovered(allowGroundTapOnly ? null : TryGetRaycastHitBaseItem(Input.MousePosition));
    }

    private void SetHovered(BaseItemScript? item)
    {
        if (item == _hovered)
            return;
        // The old item may have been destroyed while highlighted, so its renderer is touched only
        // if it still exists.
        if (_hovered != null && !_hovered.IsDestroyed)
            _hovered.Renderer.SetHighlighted(false);
        _hovered = item;
        _hovered?.Renderer.SetHighlighted(true);
    }

    // ---- camera moves ----

    private void MoveCamera(Vector3 delta, bool clamp = true)
    {
        MainCamera.Object.LocalPosition += delta;
        if (clamp)
            ClampCamera();
    }

    /// <summary>Keeps the view over the bound: the view's edges inside it, or centred on it when the view is larger.</summary>
    public void ClampCamera()
    {
        var bound = CameraBoundScript.instance;
        if (bound == null || MainCamera == null)
            return;
        var view = MainCamera.View;
        Span<Vector3> corners = stackalloc Vector3[4];
        bound.GetCorners(corners);
        // Measures the bound along the view's own right and up axes, since the ground rectangle
        // appears turned on screen. For a bound from -6 to 50, the right axis spans about -39.6 to
        // 39.6; a half width of 16 then leaves the centre between -23.6 and 23.6.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            float px = Vector3.Dot(c, view.Right), py = Vector3.Dot(c, view.Up);
            minX = MathF.Min(minX, px); maxX = MathF.Max(maxX, px);
            minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py);
        }
        var centre = view.Position;
        float cx = Vector3.Dot(centre, view.Right), cy = Vector3.Dot(centre, view.Up);
        float halfH = MainCamera.OrthographicSize, halfW = halfH * MainCamera.Aspect;
        float nx = ClampInto(cx, minX + halfW, maxX - halfW);
        float ny = ClampInto(cy, minY + halfH, maxY - halfH);
        if (nx == cx && ny == cy)
            return;
        // Moving along the ground diagonal keeps the camera's height: one unit up the view is two along it.
        float upShift = Vector3.Dot(Vector3.Normalize(new Vector3(1, 0, 1)), view.Up);
        var move = view.Right * (nx - cx);
        move.Y = 0;
        // Skips the vertical correction when the diagonal hardly moves the view upwards, which
        // would make the division explode.
        if (upShift > 1e-4f)
            move += Vector3.Normalize(new Vector3(1, 0, 1)) * ((ny - cy) / upShift);
        MainCamera.Object.LocalPosition += move;
    }

    /// <summary>
    /// The midpoint covers a view larger than the bound, where Math.Clamp would throw because the
    /// lower limit exceeds the upper.
    /// </summary>
    private static float ClampInto(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2f : Math.Clamp(v, lo, hi);

    /// <summary>Centres the view on a world position at a middle zoom.</summary>
    public void FocusItem(Vector3 position)
    {
        var local = MainCamera.Object.LocalPosition;
        // Keeps the camera's height, so the position lands in the centre only if the camera
        // already stands at CameraHeight above it.
        MainCamera.Object.LocalPosition = new Vector3(position.X - 44, local.Y, position.Z - 44);
        // A third of the way from closest to widest: 2 + 18 / 3 = 8.
        float size = _minZoomFactor + (_maxZoomFactor - _minZoomFactor) / 3f;
        // Stops a glide left from an earlier pan from carrying the view off the target.
        _panVelocity = Vector3.Zero;
        if (size != _oldZoom)
        {
            MainCamera.OrthographicSize = size;
            _oldZoom = size;
        }
        ClampCamera();
    }

    public void ShakeCamera() => ShakeCamera(0.5f, 0.5f);

    public void ShakeCamera(float amount, float duration)
    {
        // The rest position is taken only when no shake runs; taking it mid-shake would store a
        // displaced one. A further call just replaces the strength and time of the running shake.
        if (!_isShaking)
            _originalPos = Object.LocalPosition;
        _shakeAmount = amount;
        _shakeDuration = duration;
        if (!_isShaking)
            StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        _isShaking = true;
        var random = SceneManager.instance?.Random ?? Random.Shared;
        // Clearing the shaking flag, as Reset does, ends the loop when the routine resumes, and
        // the rest position is still restored.
        while (_shakeDuration > 0.01f && _isShaking)
        {
            Vector3 r;
            // Draws points in a cube until one falls inside the unit sphere, so no direction is
            // favoured and the offset never exceeds the shake amount.
            do
                r = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            while (r.LengthSquared() > 1);
            Object.LocalPosition = _originalPos + r * _shakeAmount;
            _shakeDuration -= Time.DeltaTime;
            yield return null;
        }
        _shakeDuration = 0;
        Object.LocalPosition = _originalPos;
        _isShaking = false;
    }

    // ---- picking ----

    private BaseItemScript? TryGetRaycastHitBaseItem(Vector2 screen)
    {
        // Only the item layer is tested, so other colliders do not block the pick. A hit object
        // without a BaseItemScript yields null, the same as a miss.
        var ray = MainCamera.ScreenPointToRay(screen);
        if (!Engine.Physics.Raycast(ray, out var hit, 1000f, _layerMaskBaseItemCollider))
            return null;
        return hit.Object.GetComponent<BaseItemScript>();
    }

    /// <summary>The ground point under a screen point, or the no-hit marker.</summary>
    public Vector3 TryGetRaycastHitBaseGround(Vector2 screen)
    {
        if (MainCamera == null)
            return positiveInfinityVector;
        var ray = MainCamera.ScreenPointToRay(screen);
        return Physics.RaycastGround(ray, out var point) ? point : positiveInfinityVector;
    }

    private static bool IsNoHit(Vector3 p) => float.IsPositiveInfinity(p.X);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
