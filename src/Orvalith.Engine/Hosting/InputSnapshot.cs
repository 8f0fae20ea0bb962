using System.Numerics;
using System.Text;

namespace Orvalith.Engine.Hosting;

/// <summary>One finger on the screen as the host sees it this frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// Everything the input source reports for one frame. The engine owns one instance and hands it to
/// <see cref="IInputSource.Poll"/> after <see cref="Clear"/>; the host fills it in. Positions are window pixels,
/// origin top-left, y down. Edges (pressed/released) are "since the previous poll", so a click shorter than a
/// frame is still seen; the engine derives touch phases itself from the ids present in consecutive snapshots.
/// </summary>
public sealed class InputSnapshot
{
    private readonly bool[] _keysDown = new bool[(int)Key.Count];

    public Vector2 MousePosition;
    /// <summary>Buttons held at the moment of the poll.</summary>
    public MouseButtons MouseDown;
    /// <summary>Buttons that went down since the previous poll (even if already released again).</summary>
    public MouseButtons MousePressed;
    /// <summary>Buttons that went up since the previous poll.</summary>
    public MouseButtons MouseReleased;
    /// <summary>Wheel movement since the previous poll in notches (positive = away from the user).</summary>
    public float WheelDelta;
    /// <summary>Trackpad pinch since the previous poll (positive = spread, in zoom notches), 0 when unsupported.</summary>
    public float PinchDelta;
    /// <summary>False when the pointer left the window.</summary>
    public bool MouseInWindow = true;

    /// <summary>Fingers currently on the screen; an id disappearing means that finger was lifted.</summary>
    public readonly List<TouchPoint> Touches = new(10);

    /// <summary>Key presses since the previous poll, in order, including auto-repeats of held keys.</summary>
    public readonly List<Key> KeysPressed = new(16);

    /// <summary>Characters typed since the previous poll (control characters left out).</summary>
    public readonly StringBuilder TypedText = new(32);

    public bool IsKeyDown(Key key) => (uint)key < (uint)_keysDown.Length && _keysDown[(int)key];

    public void SetKeyDown(Key key, bool down)
    {
        if ((uint)key < (uint)_keysDown.Length) _keysDown[(int)key] = down;
    }

    /// <summary>Resets the per-poll parts. Held keys and buttons are kept: the host updates them.</summary>
    public void Clear()
    {
        MousePressed = MouseButtons.None;
        MouseReleased = MouseButtons.None;
        WheelDelta = 0;
        PinchDelta = 0;
        Touches.Clear();
        KeysPressed.Clear();
        TypedText.Clear();
    }

    internal void ClearKeysDown() => Array.Clear(_keysDown);
}

/// <summary>The host's keyboard, mouse and touch screen, polled once per engine frame on the main thread.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="snapshot"/> (already cleared of per-poll data) with this frame's input.</summary>
    void Poll(InputSnapshot snapshot);
}
