/*
 * Shows a fraction as the width of an inner bar. The full width is captured once, at start or at
 * the first progress set, whichever finds a bar first, and each later width is computed from it.
 * Build creates track and bar and links them.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A simple bar: its width is the designed width times <see cref="progress"/> (0..1).</summary>
public sealed class ProgressBar : Component
{
    private float _value = 1;
    private bool _started;

    public RectTransform? barTrans { get; set; }
    public Vector2 initialSize { get; private set; }

    protected override void OnStart() => Capture();

    private void Capture()
    {
        // A second capture would take an already shortened bar as full width. Without a bar
        // nothing is marked, so a later call can still capture.
        if (_started || barTrans is null) return;
        _started = true;
        initialSize = barTrans.SizeDelta;
    }

    public float progress
    {
        get => _value;
        set
        {
            // NaN is turned into 0 first because Math.Clamp would let it through.
            _value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            Capture();
            if (barTrans is not null) barTrans.SizeDelta = new Vector2(initialSize.X * _value, initialSize.Y);
        }
    }

    public static ProgressBar Build(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color fill)
    {
        var o = UiStyle.Element(name, parent, anchor, size, position);
        UiStyle.RoundedImage(o, new Color(0, 0, 0, 0.5f), (int)(size.Y / 2)).RaycastTarget = false;
        // A 2-unit margin all round: a 100 by 20 track holds a 96 by 16 bar with radius 8.
        var bar = UiStyle.Element("Bar", o, new Vector2(0, 0.5f), size - new Vector2(4, 4), new Vector2(2, 0), new Vector2(0, 0.5f));
        UiStyle.RoundedImage(bar, fill, (int)(size.Y / 2 - 2)).RaycastTarget = false;
        var pb = o.AddComponent<ProgressBar>();
        pb.barTrans = bar.GetComponent<RectTransform>();
        return pb;
    }
}
