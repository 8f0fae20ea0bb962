using System.Numerics;

namespace Orvalith.Engine.Interface;

/// <summary>
/// The pointer's state handed to handlers. One instance is reused for every event, so copy what you need to keep.
/// Positions and deltas are window pixels.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The element the pointer went down on (its first press handler), or null.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The topmost hit element under the pointer, or null.</summary>
    public SceneObject? Hovered { get; internal set; }
    public SceneObject? DragTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Cleared once a drag begins: a press that became a drag is not a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>Wheel notches for scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Set by a handler to stop the event reaching handlers further up.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Elements that take keyboard focus (text fields). The event system tells them when they gain or lose it.</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}

/// <summary>A list of callbacks an interface widget raises (clicks, value changes).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(1);
    public void Add(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void Remove(Action listener) => _listeners.Remove(listener);
    public void Clear() => _listeners.Clear();
    public int Count => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A list of callbacks with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(1);
    public void Add(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void Remove(Action<T> listener) => _listeners.Remove(listener);
    public void Clear() => _listeners.Clear();
    public int Count => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
