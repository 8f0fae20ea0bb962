/*
 * Each enabling schedules Adjust in real time, which totals the children's sizes and writes the
 * sum to the chosen axes.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>Sizes its element to the sum of its direct children's sizes, a short delay after each enabling.</summary>
public sealed class AutoAdjustSize : Component
{
    public bool adjustHeight { get; set; } = true;
    public bool adjustWidth { get; set; }
    public float delay { get; set; } = 0.25f;

    protected override void OnEnabled() => Engine.Tweens.Delay(delay, Adjust, Object).SetRealTime();

    public void Adjust()
    {
        var own = GetComponent<RectTransform>();
        if (own is null) return;
        var sum = Vector2.Zero;
        // Inactive children are skipped, and a zero Size falls back to SizeDelta. Children 40 and
        // 60 high give a height of 100; an axis that is switched off keeps its current size.
        foreach (var child in Object.Children)
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rt) sum += rt.Size == Vector2.Zero ? rt.SizeDelta : rt.Size;
        var size = own.Size == Vector2.Zero ? own.SizeDelta : own.Size;
        own.SetSize(new Vector2(adjustWidth ? sum.X : size.X, adjustHeight ? sum.Y : size.Y));
    }
}
