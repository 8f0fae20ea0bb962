/*
 * Covers the game with a busy overlay and switches it on and off. Template builds the window root
 * and hangs the veil, disc, ring and hole below the one object stored as indicator. Show and
 * IsIndicatorShown work on that object alone, so the root and this component stay in place between
 * requests.
 */
using EUi = Orvalith.Engine.Interface.Ui;
using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>The busy indicator: a turning ring over a faint veil that keeps clicks off the game while a request runs.</summary>
public sealed class Preloader : WindowScript
{
    public const string TemplateName = "preloader";

    public SceneObject indicator { get; private set; } = null!;

    public override bool ClosesOnEscape => false;

    public void Show(bool visible) => indicator.SetActive(visible);

    public bool IsIndicatorShown => indicator.ActiveSelf;

    public static Preloader Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot("Preloader", parent);
        var loader = root.AddComponent<Preloader>();
        var ind = EUi.Stretched("Indicator", root);
        loader.indicator = ind;
        EUi.Image(ind, UiStyle.Dim.WithAlpha(0.25f));
        var disc = UiStyle.Element("Spinner", ind, new Vector2(0.5f, 0.5f), new Vector2(84, 84));
        UiStyle.RoundedImage(disc, UiStyle.PanelColor.WithAlpha(0.9f), 42).RaycastTarget = false;
        var ring = UiStyle.Element("Ring", disc, new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        var arc = EUi.Image(ring, UiStyle.Accent, UiStyle.Rounded(root.Engine, 30), ImageType.Filled);
        // The filled arc covers 70% of the circle, and the 42-wide hole over the 60-wide ring
        // leaves a band 9 wide.
        arc.FillMethod = FillMethod.Radial360;
        arc.FillAmount = 0.7f;
        arc.RaycastTarget = false;
        var hole = UiStyle.Element("Hole", ring, new Vector2(0.5f, 0.5f), new Vector2(42, 42));
        UiStyle.RoundedImage(hole, UiStyle.PanelColor, 21).RaycastTarget = false;
        var spin = ring.AddComponent<RotateGlowScript>();
        // One full turn a second; RotateGlowScript steps on unscaled time, so the ring turns even
        // while game time is stopped.
        spin.degreesPerSecond = -360;
        return loader;
    }
}
