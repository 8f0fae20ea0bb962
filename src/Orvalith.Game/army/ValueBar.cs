/*
 * Builds a captioned track whose fill and right-aligned text show one figure against a maximum.
 * Create makes the elements and hands the text and fill image to the component; Show then writes
 * both, and the two properties read them back.
 */
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>A labelled figure with a bar from 0 to the kind's highest-level figure.</summary>
public sealed class ValueBar : Component
{
    /// <summary>
    /// Null until Create sets it, so a bar added by AddComponent alone fails on first use.
    /// </summary>
    private Text _value = null!;
    private Image _fill = null!;

    public string ValueText => _value.Value;

    public float Fraction => _fill.FillAmount;

    public static ValueBar Create(string name, SceneObject parent, Vector2 position, float width, string caption)
    {
        var o = UiStyle.Element(name, parent, new Vector2(0, 0), new Vector2(width, 48), position, Vector2.Zero);
        UiStyle.Label("Caption", o, new Vector2(0, 0), new Vector2(width, 22), Vector2.Zero, caption, 18);
        var track = UiStyle.Element("Track", o, new Vector2(0, 0), new Vector2(width, 20), new Vector2(0, 26));
        UiStyle.RoundedImage(track, UiStyle.CardColor, 8);
        var fill = EUi.Stretched("Fill", track, 2, 2, 2, 2);
        var img = EUi.Image(fill, UiStyle.Accent);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        var valueObj = EUi.Stretched("Value", track, 8, 0, 8, 0);
        var bar = o.AddComponent<ValueBar>();
        bar._value = EUi.Text(valueObj, "", 16, Color.White, TextAlign.MiddleRight, bold: true);
        bar._fill = img;
        return bar;
    }

    /// <summary>
    /// A max of zero or less empties the bar instead of dividing by it; 30 of 120 fills 0.25.
    /// </summary>
    public void Show(float value, float max, string unit = "")
    {
        _value.Value = Format(value) + unit;
        _fill.FillAmount = max > 0 ? value / max : 0;
    }

    /// <summary>
    /// Figures within 0.01 of a whole number lose their decimals: 12.995 gives "13", 12.34 one
    /// decimal.
    /// </summary>
    private static string Format(float v) => MathF.Abs(v - MathF.Round(v)) < 0.01f ? ((long)MathF.Round(v)).ToString() : v.ToString("0.#");
}
