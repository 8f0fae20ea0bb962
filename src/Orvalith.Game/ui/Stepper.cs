/*
 * Keeps a whole number inside a range and moves it by a fixed step from two optional buttons.
 * Every change goes through the value setter, which clamps it and then refreshes the text and the
 * buttons.
 */
using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A number chooser: up and down by a step within [min, max]; the text shows the value in the short currency format.</summary>
public sealed class Stepper : Component
{
    private int _minValue;
    private int _maxValue = 100;
    private int _steps = 5;
    private int _value;

    public Button? upButton { get; set; }
    public Button? downButton { get; set; }
    public Text? valueText { get; set; }
    public UiEvent<int> onValueChanged { get; } = new();

    public int minValue => _minValue;
    public int maxValue => _maxValue;
    public int steps => _steps;

    public int value
    {
        get => _value;
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper bound is raised to
        // at least the minimum.
        set { _value = Math.Clamp(value, _minValue, Math.Max(_minValue, _maxValue)); Refresh(); }
    }

    protected override void OnStart()
    {
        upButton?.OnClick.Add(Up);
        downButton?.OnClick.Add(Down);
        Refresh();
    }

    public void update(int min, int max, int value, int steps)
    {
        // The bounds are set before the value, which is clamped against them. This path does not
        // raise onValueChanged.
        _minValue = min;
        _maxValue = Math.Max(min, max);
        _steps = Math.Max(1, steps);
        this.value = value;
    }

    /// <summary>
    /// The setter trims the last step: from 98 with step 5 and maximum 100 the value becomes 100,
    /// and listeners receive 100, not 103.
    /// </summary>
    public void Up() { if (_value < _maxValue) { value = _value + _steps; onValueChanged.Invoke(_value); } }
    public void Down() { if (_value > _minValue) { value = _value - _steps; onValueChanged.Invoke(_value); } }

    private void Refresh()
    {
        if (valueText is not null) valueText.Value = Utility.currencyShortFormate(_value);
        if (upButton is not null) upButton.Interactable = _value < _maxValue;
        if (downButton is not null) downButton.Interactable = _value > _minValue;
    }
}
