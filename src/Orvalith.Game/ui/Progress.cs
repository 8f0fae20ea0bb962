/*
 * Draws a value as the width of one or two bars inside a main rectangle, with a label for the
 * number. Build creates the objects and wires the rectangles; the update methods then set widths
 * as a fraction of the main width. The animated update runs a routine that moves the stored value,
 * label and current bar together, and starting another one stops the routine before it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A bar with an optional second bar (the value after an upgrade) and a number label that can count up.</summary>
public sealed class Progress : Component
{
    private float _value;
    private Routine? _animation;

    public RectTransform? mainRect { get; set; }
    public RectTransform? currentRect { get; set; }
    public RectTransform? upgradeRect { get; set; }
    public Image? currentBar { get; set; }
    public Image? upgradeBar { get; set; }
    public Text? ValueLabel { get; set; }
    public float speed { get; set; } = 15;
    public float intervalValue { get; set; }

    /// <summary>
    /// Read afresh for each update, so a resized track counts from the next update on; without a
    /// main rectangle the bars get width 0.
    /// </summary>
    private float FullWidth => mainRect?.SizeDelta.X ?? 0;

    /// <summary>
    /// A maximum of zero or less gives an empty bar instead of a division by zero, and 30 of 20 is
    /// held at a full bar.
    /// </summary>
    private static float Fraction(float max, float current) => max > 0 ? Math.Clamp(current / max, 0, 1) : 0;

    /// <summary>
    /// Changes the width only; the stored value and the label keep what they had.
    /// </summary>
    public void UpdateProgressBar(float maxValue, float currentValue)
    {
        if (currentRect is not null) currentRect.SizeDelta = new Vector2(Fraction(maxValue, currentValue) * FullWidth, currentRect.SizeDelta.Y);
    }

    public void UpdateUpgradeProgressBar(float maxValue, float currentValue, float updgradeValue)
    {
        UpdateProgressBar(maxValue, currentValue);
        if (upgradeRect is not null) upgradeRect.SizeDelta = new Vector2(Fraction(maxValue, updgradeValue) * FullWidth, upgradeRect.SizeDelta.Y);
    }

    public float value
    {
        get => _value;
        set
        {
            _value = value;
            // The label drops the fraction toward zero, so 12.9 reads 12, while the stored value
            // keeps it for the animation.
            if (ValueLabel is not null) ValueLabel.Value = ((long)Math.Truncate(value)).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Counts the label toward <paramref name="changedValue"/> over a few frames, redrawing the bar, and ends exactly there.</summary>
    public void UpdateAnimatedProgressBar(float changedValue, float maxValue, string? text = null)
    {
        StopRoutine(_animation);
        _animation = StartRoutine(Animate(changedValue, maxValue));
    }

    private IEnumerator Animate(float target, float max)
    {
        // The step is fixed at the start, so speed is a number of steps, not a rate: 0 to 150 at
        // speed 15 moves 10 a frame. A speed of 1 or less jumps straight to the target.
        float step = MathF.Abs(target - _value) / Math.Max(1, speed);
        while (MathF.Abs(target - _value) > step && step > 0)
        {
            value = _value + MathF.Sign(target - _value) * step;
            UpdateProgressBar(max, _value);
            yield return null;
        }
        // The loop stops within one step of the target; assigning the target itself closes that
        // gap and removes rounding drift.
        value = target;
        UpdateProgressBar(max, target);
        _animation = null;
    }

    /// <summary>A bar of <paramref name="size"/>: a dark track, an upgrade bar and the current bar, left to right.</summary>
    public static Progress Build(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color fill, bool withUpgrade = false)
    {
        var o = UiStyle.Element(name, parent, anchor, size, position);
        var p = o.AddComponent<Progress>();
        p.mainRect = o.GetComponent<RectTransform>();
        UiStyle.RoundedImage(o, new Color(0, 0, 0, 0.45f), (int)(size.Y / 2)).RaycastTarget = false;
        int r = (int)(size.Y / 2);
        if (withUpgrade)
        {
            // Anchor and pivot both sit at the left middle, so a change of width moves only the
            // right end.
            var up = UiStyle.Element("UpgradeBar", o, new Vector2(0, 0.5f), size, Vector2.Zero, new Vector2(0, 0.5f));
            p.upgradeRect = up.GetComponent<RectTransform>();
            p.upgradeBar = UiStyle.RoundedImage(up, Colors.SetColor(Colors.malachite, 0.8f), r);
            p.upgradeBar.RaycastTarget = false;
        }
        var cur = UiStyle.Element("CurrentBar", o, new Vector2(0, 0.5f), size, Vector2.Zero, new Vector2(0, 0.5f));
        p.currentRect = cur.GetComponent<RectTransform>();
        p.currentBar = UiStyle.RoundedImage(cur, fill, r);
        p.currentBar.RaycastTarget = false;
        return p;
    }
}
