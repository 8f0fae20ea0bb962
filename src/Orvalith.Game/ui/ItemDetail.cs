using System.Globalization;
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A stat row: a label, a bar filled to current / max and a value text.</summary>
public sealed class ItemDetail : Component
{
    public Text? labelText { get; set; }
    public Text? valueText { get; set; }
    public Progress? progressBar { get; set; }

    public static string Number(float v) => ((long)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The value as current "/" max when both are shown, else current followed by the suffix; the bar at current / max.</summary>
    public static string Format(float currentValue, float maxValue, bool showBothValues, string suffix) =>
        showBothValues ? Number(currentValue) + "/" + Number(maxValue) : Number(currentValue) + suffix;

    public void UpdateUI(float currentValue, float maxValue, bool showBothValues = false, string suffix = "")
    {
        if (valueText is not null) valueText.Value = Format(currentValue, maxValue, showBothValues, suffix);
        progressBar?.UpdateProgressBar(maxValue, currentValue);
    }

    /// <summary>An upgrade row: the bar shows the current value and, beyond it, the next level's, against the maximum.</summary>
    public void UpdateUpgradeUI(float currentValue, float nextValue, float maxValue)
    {
        if (valueText is not null) valueText.Value = Number(currentValue) + " + " + Number(nextValue - currentValue);
        progressBar?.UpdateUpgradeProgressBar(maxValue, currentValue, nextValue);
    }

    public static ItemDetail Build(SceneObject parent, string name, string label, string icon, float width, bool upgrade = false)
    {
        var o = UiStyle.Element(name, parent, Vector2.Zero, new Vector2(width, 56));
        var row = o.AddComponent<ItemDetail>();
        UiStyle.Icon("Icon", o, new Vector2(0, 0.5f), new Vector2(40, 40), Vector2.Zero, icon);
        row.labelText = UiStyle.Label("Label", o, new Vector2(0, 0), new Vector2(width - 50, 24), new Vector2(50, 0), label, 18, UiStyle.TextColor);
        row.progressBar = Progress.Build(o, "Bar", new Vector2(0, 1), new Vector2(width - 50, 26), new Vector2(50, -2), UiStyle.Accent, upgrade);
        row.valueText = UiStyle.Label("Value", row.progressBar.Object, new Vector2(0, 0.5f), new Vector2(width - 70, 26), new Vector2(10, 0), "", 18, Color.White, TextAlign.MiddleLeft, true);
        return row;
    }
}
