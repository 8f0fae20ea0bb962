using System.Numerics;
using Orvalith.Engine.Hosting;

namespace Orvalith.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger this frame; an ended touch is reported for exactly one frame after it was lifted.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// This frame's input, read from the host's <see cref="IInputSource"/> once per frame. Positions are window pixels
/// (origin top-left, y down). Mouse button 0 is left, 1 right, 2 middle.
/// </summary>
public sealed class Input
{
    private readonly GameEngine _engine;
    private readonly bool[] _keysDown = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly List<Touch> _touches = new(10);
    private readonly Dictionary<int, Vector2> _prevTouches = new(10);
    private readonly Dictionary<int, Vector2> _nowTouches = new(10);
    private readonly List<Key> _keysPressed = new(16);
    private MouseButtons _down, _pressed, _released;
    private string _typed = "";
    private readonly System.Text.StringBuilder _typedBuffer = new();

    internal Input(GameEngine engine) => _engine = engine;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public bool MouseInWindow { get; private set; } = true;
    /// <summary>Wheel notches this frame (positive = away from the user).</summary>
    public float WheelDelta { get; private set; }
    /// <summary>Trackpad pinch this frame (positive = spread).</summary>
    public float PinchDelta { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typed;
    public IReadOnlyList<Key> KeysPressed => _keysPressed;
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer the interface and the world follow: the first touch when fingers are down, else the mouse.</summary>
    public Vector2 PointerPosition => _touches.Count > 0 ? _touches[0].Position : MousePosition;

    public bool GetMouseButton(int button) => (_down & ToFlag(button)) != 0;
    public bool GetMouseButtonDown(int button) => (_pressed & ToFlag(button)) != 0;
    public bool GetMouseButtonUp(int button) => (_released & ToFlag(button)) != 0;

    public bool GetKey(Key key) => (uint)key < (uint)_keysDown.Length && _keysDown[(int)key];

    /// <summary>True on the frame the key went down, and on each auto-repeat while it is held.</summary>
    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < _keysPressed.Count; i++) if (_keysPressed[i] == key) return true;
        return false;
    }

    public bool GetKeyUp(Key key) => (uint)key < (uint)_keysDown.Length && _keysPrev[(int)key] && !_keysDown[(int)key];

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);

    private static MouseButtons ToFlag(int button) => button switch
    {
        0 => MouseButtons.Left,
        1 => MouseButtons.Right,
        2 => MouseButtons.Middle,
        _ => MouseButtons.None,
    };

    internal void Update(InputSnapshot s)
    {
        MouseDelta = s.MousePosition - MousePosition;
        MousePosition = s.MousePosition;
        MouseInWindow = s.MouseInWindow;
        _down = s.MouseDown;
        _pressed = s.MousePressed | (s.MouseDown & ~_downPrev);
        _released = s.MouseReleased | (_downPrev & ~s.MouseDown);
        _downPrev = s.MouseDown;
        WheelDelta = s.WheelDelta;
        PinchDelta = s.PinchDelta;

        Array.Copy(_keysDown, _keysPrev, _keysDown.Length);
        for (int k = 0; k < _keysDown.Length; k++) _keysDown[k] = s.IsKeyDown((Key)k);
        _keysPressed.Clear();
        _keysPressed.AddRange(s.KeysPressed);
        for (int k = 0; k < _keysDown.Length; k++)
            if (_keysDown[k] && !_keysPrev[k] && !_keysPressed.Contains((Key)k)) _keysPressed.Add((Key)k);

        if (s.TypedText.Length == 0) _typed = "";
        else
        {
            _typedBuffer.Clear();
            for (int i = 0; i < s.TypedText.Length; i++) if (!char.IsControl(s.TypedText[i])) _typedBuffer.Append(s.TypedText[i]);
            _typed = _typedBuffer.ToString();
        }

        // Keep fingers in the order they touched down, so touch 0 stays the first finger until it is lifted.
        _touches.Clear();
        _nowTouches.Clear();
        foreach (var t in s.Touches) _nowTouches.TryAdd(t.Id, t.Position);
        for (int i = 0; i < _order.Count; i++)
        {
            int id = _order[i];
            var before = _prevTouches[id];
            if (_nowTouches.TryGetValue(id, out var now))
                _touches.Add(new Touch(id, now, now - before, now == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _touches.Add(new Touch(id, before, Vector2.Zero, TouchPhase.Ended));
        }
        for (int i = _order.Count - 1; i >= 0; i--) if (!_nowTouches.ContainsKey(_order[i])) _order.RemoveAt(i);
        foreach (var t in s.Touches)
        {
            if (_prevTouches.ContainsKey(t.Id) || _order.Contains(t.Id)) continue;
            _touches.Add(new Touch(t.Id, t.Position, Vector2.Zero, TouchPhase.Began));
            _order.Add(t.Id);
        }
        _prevTouches.Clear();
        foreach (var (id, pos) in _nowTouches) _prevTouches[id] = pos;
    }

    private readonly List<int> _order = new(10);
    private MouseButtons _downPrev;

    internal GameEngine Engine => _engine;
}
