using System.Numerics;
using Microsoft.Xna.Framework;
using Orvalith.Engine;
using Orvalith.Engine.Hosting;
using Vector2 = System.Numerics.Vector2;
using Xna = Microsoft.Xna.Framework.Input;

namespace Orvalith.Desktop.Input;

/// <summary>
/// The desktop's mouse and keyboard as the engine's input source. Automation feeds the same source
/// through the Inject methods: once a script has moved the pointer, the scripted pointer stands in for
/// the real mouse, so what a script clicks goes through exactly the path a player's click takes.
/// </summary>
public sealed class MonoGameInputSource : IInputSource
{
    private readonly GameWindow _window;
    private readonly object _gate = new();
    private readonly List<(Key Key, bool Down)> _keyEvents = new(32);
    private readonly System.Text.StringBuilder _typed = new(64);
    private readonly bool[] _held = new bool[(int)Key.Count];
    private MouseButtons _previousButtons;
    private MouseButtons _pressedSincePoll;
    private MouseButtons _releasedSincePoll;
    private int _previousWheel;
    private bool _wheelKnown;

    private bool _pointerInjected;
    private Vector2 _injectedPosition;
    private bool _injectedDown;

    public MonoGameInputSource(GameWindow window)
    {
        _window = window;
        window.KeyDown += (_, e) => QueueKey(KeyMap.ToEngine(e.Key), true);
        window.KeyUp += (_, e) => QueueKey(KeyMap.ToEngine(e.Key), false);
        window.TextInput += (_, e) =>
        {
            if (char.IsControl(e.Character)) return; // Enter, Backspace, Tab arrive as keys
            lock (_gate) _typed.Append(e.Character);
        };
    }

    /// <summary>Called for every key press (real or scripted) as the engine polls, before game code sees it.</summary>
    public Action<Key>? KeyPressed { get; set; }

    /// <summary>True when the window has focus; keys are released when it goes, so none stay stuck.</summary>
    public bool HasFocus { get; set; } = true;

    public Vector2 PointerPosition { get; private set; }

    public void InjectPointer(Vector2 position)
    {
        _pointerInjected = true;
        _injectedPosition = position;
    }

    public void InjectButton(bool down)
    {
        _pointerInjected = true;
        _injectedDown = down;
    }

    public void InjectKey(Key key, bool down) => QueueKey(key, down);

    public void InjectText(string text)
    {
        lock (_gate)
            foreach (char ch in text)
                if (!char.IsControl(ch)) _typed.Append(ch);
    }

    /// <summary>Forgets held keys (focus lost: their key-up events go to another window).</summary>
    public void ReleaseAll()
    {
        lock (_gate)
            for (int k = 0; k < _held.Length; k++)
                if (_held[k]) _keyEvents.Add(((Key)k, false));
    }

    private void QueueKey(Key key, bool down)
    {
        if (key == Key.None) return;
        lock (_gate) _keyEvents.Add((key, down));
    }

    public void Poll(InputSnapshot snapshot)
    {
        PollPointer(snapshot);
        _pressedThisPoll.Clear();
        lock (_gate)
        {
            foreach (var (key, down) in _keyEvents)
            {
                if (down)
                {
                    snapshot.KeysPressed.Add(key);
                    _pressedThisPoll.Add(key);
                }
                _held[(int)key] = down;
            }
            _keyEvents.Clear();
            for (int k = 1; k < _held.Length; k++) snapshot.SetKeyDown((Key)k, _held[k]);
            snapshot.TypedText.Append(_typed);
            _typed.Clear();
        }
        // Outside the lock: a window key may resize the window, which must not meet a half-read queue.
        if (KeyPressed != null)
            foreach (var key in _pressedThisPoll) KeyPressed(key);
    }

    private readonly List<Key> _pressedThisPoll = new(16);

    private void PollPointer(InputSnapshot snapshot)
    {
        var bounds = _window.ClientBounds;
        Vector2 position;
        MouseButtons buttons;
        float wheel = 0;
        if (_pointerInjected)
        {
            position = _injectedPosition;
            buttons = _injectedDown ? MouseButtons.Left : MouseButtons.None;
        }
        else
        {
            var mouse = Xna.Mouse.GetState(_window);
            position = new Vector2(mouse.X, mouse.Y);
            buttons = MouseButtons.None;
            if (HasFocus)
            {
                if (mouse.LeftButton == Xna.ButtonState.Pressed) buttons |= MouseButtons.Left;
                if (mouse.RightButton == Xna.ButtonState.Pressed) buttons |= MouseButtons.Right;
                if (mouse.MiddleButton == Xna.ButtonState.Pressed) buttons |= MouseButtons.Middle;
            }
            if (_wheelKnown) wheel = (mouse.ScrollWheelValue - _previousWheel) / 120f;
            _previousWheel = mouse.ScrollWheelValue;
            _wheelKnown = true;
        }
        _pressedSincePoll = buttons & ~_previousButtons;
        _releasedSincePoll = _previousButtons & ~buttons;
        _previousButtons = buttons;

        PointerPosition = position;
        snapshot.MousePosition = position;
        snapshot.MouseDown = buttons;
        snapshot.MousePressed = _pressedSincePoll;
        snapshot.MouseReleased = _releasedSincePoll;
        snapshot.WheelDelta = HasFocus ? wheel : 0;
        snapshot.MouseInWindow = position.X >= 0 && position.Y >= 0 && position.X < bounds.Width && position.Y < bounds.Height;
    }
}
