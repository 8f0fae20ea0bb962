namespace Orvalith.Engine.Interface;

/// <summary>
/// Base of pressable widgets: tracks hover and press, tints its target graphic by state, and honours
/// <see cref="Interactable"/> and enclosing canvas groups.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    private Color _normal = Color.White;
    private Color _hover = new(0.96f, 0.96f, 0.96f);
    private Color _pressed = new(0.78f, 0.78f, 0.78f);
    private Color _disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Graphic? TargetGraphic { get; set; }

    // Changing a state's colour shows at once, not only at the next pointer change.
    public Color NormalColor { get => _normal; set { _normal = value; ApplyTint(); } }
    public Color HoverColor { get => _hover; set { _hover = value; ApplyTint(); } }
    public Color PressedColor { get => _pressed; set { _pressed = value; ApplyTint(); } }
    public Color DisabledColor { get => _disabled; set { _disabled = value; ApplyTint(); } }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) IsPressed = false; ApplyTint(); }
    }

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!_interactable || !IsActiveAndEnabled) return false;
            for (var o = Object; o is not null; o = o.Parent)
                if (o.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
            return true;
        }
    }

    protected override void OnCreated()
    {
        TargetGraphic ??= Object.GetComponent<Image>();
    }

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyTint();
    }

    public void OnPointerEnter(PointerEventData e) { IsHovered = true; ApplyTint(); }
    public void OnPointerExit(PointerEventData e) { IsHovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed) return;
        TargetGraphic.Tint = !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;
    }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released on it without dragging away.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Acts as if clicked (for keyboard shortcuts and automation).</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it; its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }
    public ToggleGroup? Group { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && Group is { AllowSwitchOff: false } g && g.ActiveToggle == this) return;
        _isOn = value;
        if (value) Group?.TurnOthersOff(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is null || Graphic.IsDestroyed) return;
        // A mark on the toggle's own object is switched alone; hiding the object would hide the toggle.
        if (Graphic.Object == Object) Graphic.Enabled = _isOn;
        else Graphic.Object.SetActive(_isOn);
    }

    protected override void OnStart() => ShowGraphic();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle t) { _toggles.Add(t); t.Group = this; }
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles) if (t != on && t.IsOn) t.SetIsOnWithoutNotifyForGroup();
    }
}

internal static class ToggleGroupExtensions
{
    internal static void SetIsOnWithoutNotifyForGroup(this Toggle t)
    {
        var g = t.Group;
        t.Group = null; // let the group switch it off even when switching off is not allowed for the user
        t.IsOn = false;
        t.Group = g;
    }
}
